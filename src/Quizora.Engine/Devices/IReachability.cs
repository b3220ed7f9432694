namespace Quizora.Engine.Devices;

/// <summary>
/// Whether the game can go online. Reading never blocks: <see cref="Status"/> is the last answer found, and a
/// fresh one is looked for in the background when it has grown old. Main thread only.
/// </summary>
public interface IReachability
{
    /// <summary>The last answer; reachable until a check has said otherwise, so not knowing never locks the player out.</summary>
    ReachabilityStatus Status { get; }

    /// <summary>True while a check started by <see cref="Refresh"/> or by a read of an old answer has not ended.</summary>
    bool IsChecking { get; }

    /// <summary>Starts a check now (unless one is running), whatever the age of the last answer.</summary>
    void Refresh();
}
