namespace Tolva;

/// <summary>Where a controller is in its start-up.</summary>
public enum ControllerStatus
{
    Pending = 0,
    Initializing = 1,
    Initialized = 2,
    Error = 3,
}
