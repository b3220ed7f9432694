using System.Net.NetworkInformation;
using Quizora.Engine.Diagnostics;

namespace Quizora.Engine.Devices.Desktop;

/// <summary>
/// Network state on the desktop, found off the main thread: NetworkManager's state over the system bus where it
/// runs (its "offline" overruled by a backend that answers); otherwise (or where NetworkManager knows only of a local network) whether the backend's health address
/// answers within <see cref="HealthTimeout"/>; with no health address either, whether a network interface other
/// than loopback is up. A backend on this machine is asked directly: the machine's network says nothing of it.
/// One health answer missed on a busy machine is not being offline: it takes <see cref="MissesBeforeOffline"/> in a row.
/// </summary>
public sealed class DesktopReachability : IReachability, IDisposable
{
    /// <summary>An answer older than this starts a fresh check when read.</summary>
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(2);

    public static readonly TimeSpan DefaultHealthTimeout = TimeSpan.FromSeconds(2);

    public const int MissesBeforeOffline = 2;

    private readonly NetworkManagerState _networkManager;
    private readonly Func<bool> _hasNetwork;
    private readonly TimeProvider _time;
    private readonly HttpClient _http;
    private volatile int _status = (int)ReachabilityStatus.ReachableViaLocalAreaNetwork;
    private long _checkedAt = -1;
    private int _checking;
    private bool _warnedUnknown;
    private int _healthMisses;

    public DesktopReachability()
        : this(null, DefaultHealthTimeout)
    {
    }

    /// <param name="systemBusAddress">The system bus NetworkManager is asked on; null: the machine's.</param>
    /// <param name="healthTimeout">How long the backend has to answer before the network counts as not reachable.</param>
    public DesktopReachability(string? systemBusAddress, TimeSpan healthTimeout)
        : this(systemBusAddress, healthTimeout, null, null)
    {
    }

    /// <param name="systemBusAddress">The system bus; null: the machine's.</param>
    /// <param name="healthTimeout">How long the backend has to answer.</param>
    /// <param name="hasNetwork">Whether an interface is up; default asks the operating system.</param>
    /// <param name="timeProvider">Clock of the refresh interval; the system clock when null.</param>
    internal DesktopReachability(string? systemBusAddress, TimeSpan healthTimeout, Func<bool>? hasNetwork, TimeProvider? timeProvider)
    {
        if (healthTimeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(healthTimeout), healthTimeout, "The health timeout must be positive.");
        HealthTimeout = healthTimeout;
        _networkManager = new NetworkManagerState(systemBusAddress, healthTimeout);
        _hasNetwork = hasNetwork ?? AnyNetworkInterfaceUp;
        _time = timeProvider ?? TimeProvider.System;
        _http = new HttpClient { Timeout = healthTimeout };
    }

    public TimeSpan HealthTimeout { get; }

    /// <summary>The backend's health address (<c>/health</c>); the game sets it to the backend it plays against.</summary>
    public Uri? HealthAddress { get; set; }

    public ReachabilityStatus Status
    {
        get
        {
            var checkedAt = Interlocked.Read(ref _checkedAt);
            if (checkedAt < 0 || _time.GetElapsedTime(checkedAt) >= RefreshInterval)
                Refresh();
            return (ReachabilityStatus)_status;
        }
    }

    public bool IsChecking => Volatile.Read(ref _checking) != 0;

    public void Refresh()
    {
        if (Interlocked.CompareExchange(ref _checking, 1, 0) != 0)
            return;
        var health = HealthAddress;
        _ = Task.Run(() => CheckAndKeepAsync(health));
    }

    private async Task CheckAndKeepAsync(Uri? health)
    {
        var status = ReachabilityStatus.ReachableViaLocalAreaNetwork;
        try
        {
            status = await CheckAsync(health).ConfigureAwait(false) ?? (ReachabilityStatus)_status;
        }
        catch (Exception e)
        {
            // Not knowing must not lock the player out: the requests themselves will find out.
            EngineLog.Exception("Network state check failed", e);
        }
        finally
        {
            _status = (int)status;
            Interlocked.Exchange(ref _checkedAt, _time.GetTimestamp());
            Volatile.Write(ref _checking, 0);
        }
    }

    /// <summary>Null: no new answer (a first missed health answer), the last one stands.</summary>
    private async Task<ReachabilityStatus?> CheckAsync(Uri? health)
    {
        if (health is null || !health.IsLoopback)
        {
            if (await _networkManager.ReadAsync().ConfigureAwait(false) is { } state
                && NetworkManagerState.StatusOf(state) is { } known)
            {
                // NetworkManager knows only the connections it manages (installed but managing none, it says
                // "disconnected"): a backend that answers all the same has the last word, so that a player online
                // by other means is not locked out. Both saying offline is offline at once.
                if (known != ReachabilityStatus.NotReachable || health is null)
                    return known;
                if (!await AnswersAsync(health).ConfigureAwait(false))
                    return known;
                _healthMisses = 0;
                return ReachabilityStatus.ReachableViaLocalAreaNetwork;
            }
        }
        if (health is not null)
        {
            if (await AnswersAsync(health).ConfigureAwait(false))
            {
                _healthMisses = 0;
                return ReachabilityStatus.ReachableViaLocalAreaNetwork;
            }
            return ++_healthMisses >= MissesBeforeOffline ? ReachabilityStatus.NotReachable : null;
        }
        return _hasNetwork() ? ReachabilityStatus.ReachableViaLocalAreaNetwork : ReachabilityStatus.NotReachable;
    }

    /// <summary>
    /// Any HTTP answer counts: a backend that says it is degraded is reached, and its maintenance is told by the
    /// game's own offline popup, not by this one.
    /// </summary>
    private async Task<bool> AnswersAsync(Uri health)
    {
        try
        {
            using var response = await _http.GetAsync(health, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return false;
        }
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
            if (!_warnedUnknown)
            {
                _warnedUnknown = true;
                EngineLog.Warning($"Could not read the network state, assuming a network is up: {e.Message}");
            }
            return true;
        }
    }

    public void Dispose()
    {
        _networkManager.Dispose();
        _http.Dispose();
    }
}
