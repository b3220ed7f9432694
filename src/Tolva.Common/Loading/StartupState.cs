namespace Tolva;

/// <summary>Where the start-up sequence of <see cref="TolvaLoading"/> stands.</summary>
public enum StartupState
{
    /// <summary>Not started yet, or naming the game and making the transports.</summary>
    SetUp = 0,
    WaitingForDocuments = 1,
    /// <summary>A must-update or offline popup is shown; nothing further runs.</summary>
    Blocked = 2,
    WaitingForCountry = 3,
    ControllerStage = 4,
    Complete = 5,
    /// <summary>Stopped before any request (no game name).</summary>
    Failed = 6,
}
