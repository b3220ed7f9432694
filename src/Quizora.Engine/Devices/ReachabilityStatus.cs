namespace Quizora.Engine.Devices;

/// <summary>How the machine can reach the internet; a desktop with a working connection reads as a local network.</summary>
public enum ReachabilityStatus
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
