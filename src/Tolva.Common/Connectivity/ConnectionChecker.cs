using Quizora.Engine.Devices;
using Quizora.Engine.Objects;

namespace Tolva;

/// <summary>
/// Asks the device's reachability every <see cref="connectionCheckInterval"/> seconds and, while the device is
/// offline, keeps one <see cref="ConnectionLostPopup"/> on screen: never a second one, and a new one only once the
/// last is gone (resolved or closed). <see cref="IsOnline"/> is the last answer, for anyone to read.
/// </summary>
public sealed class ConnectionChecker : Component
{
    public const int DefaultCheckInterval = 5;

    private static State Values => TolvaState.Current.Of<State>();

    /// <summary>False once a check found the device offline, true again once one found it online.</summary>
    public static bool IsOnline
    {
        get => Values.IsOnline;
        private set => Values.IsOnline = value;
    }

    /// <summary>Template of the popup, holding a <see cref="ConnectionLostPopup"/>.</summary>
    public GameObject? connectionLostPopup { get; set; }

    /// <summary>Seconds between checks.</summary>
    public int connectionCheckInterval { get; set; } = DefaultCheckInterval;

    /// <summary>The popup on screen, or null.</summary>
    public ConnectionLostPopup? activeConnectionPopup { get; private set; }

    public DateTime lastCheckTime { get; private set; }

    protected override void Start()
    {
        lastCheckTime = TolvaState.Current.Clock.UtcNow;
        DoChecks();
    }

    protected override void LateUpdate()
    {
        // A clock set back (by the player, or corrected) must not hold the checks off until it catches up.
        var elapsed = (TolvaState.Current.Clock.UtcNow - lastCheckTime).TotalSeconds;
        if (elapsed >= connectionCheckInterval || elapsed < 0)
            DoChecks();
    }

    public void DoChecks()
    {
        lastCheckTime = TolvaState.Current.Clock.UtcNow;
        var status = CurrentStatus();
        if (status == ReachabilityStatus.NotReachable && !HasActivePopup())
        {
            IsOnline = false;
            LaunchLostConnectionPopup();
        }
        else if (status is ReachabilityStatus.ReachableViaCarrierDataNetwork or ReachabilityStatus.ReachableViaLocalAreaNetwork)
        {
            IsOnline = true;
        }
    }

    public void LaunchLostConnectionPopup()
    {
        if (HasActivePopup() || connectionLostPopup is null || GameObject.Scene is not { IsUnloaded: false } scene)
            return;
        var popup = GameObject.InstantiateInto(connectionLostPopup, scene).GetComponent<ConnectionLostPopup>();
        if (popup is null)
        {
            Debug.Log("The connection popup template has no ConnectionLostPopup", LogLevel.Error);
            return;
        }
        activeConnectionPopup = popup;
        popup.Init(this);
    }

    /// <summary>The popup found the device online again; it destroys itself.</summary>
    public void ConnectionIssueResolved()
    {
        activeConnectionPopup = null;
        IsOnline = true;
    }

    /// <summary>Without device services nothing can say the device is offline, so it counts as online.</summary>
    internal static ReachabilityStatus CurrentStatus() =>
        TolvaPlatform.Devices?.Reachability.Status ?? ReachabilityStatus.ReachableViaLocalAreaNetwork;

    // A popup the player closed is destroyed without telling the checker: gone is the same as resolved here.
    private bool HasActivePopup()
    {
        if (activeConnectionPopup is { IsAlive: true, GameObject.IsAlive: true })
            return true;
        activeConnectionPopup = null;
        return false;
    }

    private sealed class State
    {
        public bool IsOnline = true;
    }
}
