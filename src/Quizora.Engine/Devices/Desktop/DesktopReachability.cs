using System.Net.NetworkInformation;
using Quizora.Engine.Diagnostics;

namespace Quizora.Engine.Devices.Desktop;

/// <summary>
/// Network state from the operating system: reachable when any network interface other than loopback is up.
/// A machine with only loopback (a build server, a sandbox) reads as not reachable unless <see cref="AssumeReachable"/>
/// is set, which the game does when its backend runs inside the process or on this machine.
/// </summary>
public sealed class DesktopReachability : IReachability
{
    /// <summary>Listing the interfaces costs about half a millisecond and allocates, so the answer is kept this long.</summary>
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(1);

    private readonly Func<bool> _hasNetwork;
    private readonly TimeProvider _time;
    private bool _checked;
    private bool _lastAnswer;
    private long _checkedAt;
    private bool _warnedUnknown;

    public DesktopReachability()
        : this(null, null)
    {
    }

    /// <param name="hasNetwork">Whether a network is up; default asks the operating system.</param>
    /// <param name="timeProvider">Clock of the refresh interval; the system clock when null.</param>
    internal DesktopReachability(Func<bool>? hasNetwork, TimeProvider? timeProvider)
    {
        _hasNetwork = hasNetwork ?? AnyNetworkInterfaceUp;
        _time = timeProvider ?? TimeProvider.System;
    }

    /// <summary>Report a network whatever the interfaces say (a backend on loopback or inside the process).</summary>
    public bool AssumeReachable { get; set; }

    public bool BackendReachable { get; set; } = true;

    public ReachabilityStatus Status =>
        AssumeReachable || HasNetwork() ? ReachabilityStatus.ReachableViaLocalAreaNetwork : ReachabilityStatus.NotReachable;

    private bool HasNetwork()
    {
        if (!_checked || _time.GetElapsedTime(_checkedAt) >= RefreshInterval)
        {
            _lastAnswer = _hasNetwork();
            _checkedAt = _time.GetTimestamp();
            _checked = true;
        }
        return _lastAnswer;
    }

    private bool AnyNetworkInterfaceUp()
    {
        try
        {
            foreach (var network in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (network.OperationalStatus == OperationalStatus.Up && network.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return true;
            }
            return false;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            // Not knowing must not lock the player out: let the requests themselves find out.
            if (!_warnedUnknown)
            {
                _warnedUnknown = true;
                EngineLog.Warning($"Could not read the network state, assuming a network is up: {e.Message}");
            }
            return true;
        }
    }
}
