namespace Quizora.Engine.Devices.Testing;

/// <summary>Network state as a test sets it; online by default.</summary>
public sealed class TestReachability : IReachability
{
    public ReachabilityStatus Status { get; set; } = ReachabilityStatus.ReachableViaLocalAreaNetwork;

    public bool BackendReachable { get; set; } = true;
}
