namespace Quizora.Engine.Devices;

/// <summary>Whether the game can go online: the operating system's network state and the backend's health.</summary>
public interface IReachability
{
    ReachabilityStatus Status { get; }

    /// <summary>Whether the backend answered its last health check; the game sets it. True until told otherwise.</summary>
    bool BackendReachable { get; set; }
}
