namespace Tolva;

/// <summary>When a controller is started.</summary>
public enum InitializationTime
{
    /// <summary>By the controller stage, in its first group.</summary>
    OnSetup = -2,

    /// <summary>By the controller stage, in its second group.</summary>
    DuringLoad = -1,

    /// <summary>By itself, as soon as loading is complete.</summary>
    OnLoadComplete = 0,

    /// <summary>Never by the framework; its owner calls <see cref="TolvaPackageController.InitializeController"/>.</summary>
    ManualInitialization = 1,
}
