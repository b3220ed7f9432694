namespace Quizora.Engine.Devices;

/// <summary>Whether the machine has a network to reach the internet through.</summary>
public enum ReachabilityStatus
{
    NotReachable,
    ReachableViaLocalAreaNetwork,
}
