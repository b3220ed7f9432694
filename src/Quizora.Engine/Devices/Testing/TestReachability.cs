namespace Quizora.Engine.Devices.Testing;

/// <summary>Network state as a test sets it; online by default. Counts the fresh checks asked for.</summary>
public sealed class TestReachability : IReachability
{
    public ReachabilityStatus Status { get; set; } = ReachabilityStatus.ReachableViaLocalAreaNetwork;

    /// <summary>A test holds a check "running" to see what waits on it.</summary>
    public bool IsChecking { get; set; }

    public int Refreshes { get; private set; }

    public void Refresh() => Refreshes++;
}
