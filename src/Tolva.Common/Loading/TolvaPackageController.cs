using Quizora.Engine.Objects;

namespace Tolva;

/// <summary>
/// The base of every controller. A controller starts at most once (<see cref="InitializeController"/>), does its
/// start-up in <see cref="Init"/>, and reports the end of it by calling the base <see cref="Init"/>, which completes
/// one loading step.
/// </summary>
public abstract class TolvaPackageController : Component
{
    /// <summary>A scene setting: when the controller is started. Set it before the object becomes active.</summary>
    public InitializationTime InitializationTime { get; set; }

    /// <summary>Written by the controller itself and by the controller stage.</summary>
    public ControllerStatus Status { get; protected internal set; } = ControllerStatus.Pending;

    /// <summary>Does nothing unless <see cref="Status"/> is <see cref="ControllerStatus.Pending"/>.</summary>
    public void InitializeController()
    {
        if (Status != ControllerStatus.Pending)
            return;
        Status = ControllerStatus.Initializing;
        // Controllers outlive the scene that made them: at the top of the tree, in the persistent scene.
        Transform.SetParent(null);
        GameObject.DontDestroyOnLoad(GameObject);
        Init();
    }

    /// <summary>The controller's start-up; an override calls the base once it is done.</summary>
    protected virtual void Init() => CompleteInitialization();

    protected void CompleteInitialization()
    {
        Status = ControllerStatus.Initialized;
        Debug.Log(GameObject.Name + " Initialized", LogLevel.Info);
        TolvaLoading.OnControllerInitialized();
    }

    /// <summary>Marks the controller as failed; it completes no step.</summary>
    public void OnError() => Status = ControllerStatus.Error;

    // Sealed: Init is the one thing a controller overrides, so the wait for loading cannot be skipped by mistake.
    protected sealed override void OnCreate()
    {
        if (InitializationTime == InitializationTime.OnLoadComplete)
            TolvaCommon.GetGameLoaded(_ => InitializeController());
    }
}
