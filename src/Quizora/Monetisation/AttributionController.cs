using Quizora.Engine.Diagnostics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Monetisation.Sdk;
using Tolva;

namespace Quizora.Monetisation;

/// <summary>
/// Asks the attribution service, once loading has completed, for the deferred deep link of a new player (the
/// invitation clicked before installing) and announces the referral code it carries. It polls at most
/// <see cref="_maxPollAttempts"/> times, <see cref="_pollIntervalSeconds"/> apart, until the service has answered
/// once; an answer, with or without a link, is remembered under "hasBeenAttributed" and no later start asks again.
/// </summary>
public sealed class AttributionController : Component
{
    public const string DEEPLINK_URL = "deferred_deeplink_url";
    public const string REFERRER = "referrer=";

    private bool _connected;
    private bool _answered;
    private GameTask? _polling;

    /// <summary>The service's key (a configuration value).</summary>
    public string _attributionKey { get; set; } = "";

    public float _pollIntervalSeconds { get; set; } = 1f;

    public int _maxPollAttempts { get; set; } = 20;

    public string _attributionPrefsKey { get; set; } = "hasBeenAttributed";

    /// <summary>The attribution service; the backend's own when none is set.</summary>
    public IAttributionSdk? instance { get; set; }

    /// <summary>Asks made this run; a new run starts again from 0.</summary>
    public int _pollAttempts { get; private set; }

    public bool _hasBeenAttributed => Prefs.GetBool(_attributionPrefsKey);

    /// <summary>Raised with the referral code of a deferred deep link.</summary>
    public static event Action<string>? OnReferralDetected { add => Live.OnReferralDetected += value; remove => Live.OnReferralDetected -= value; }

    // It lives with its scene: once the scene is gone, nothing is left asking.
    protected override void OnCreate()
    {
        TolvaCommon.GetGameLoaded(loaded =>
        {
            if (!loaded || !IsAlive || _polling is not null)
                return;
            AttributionConnect(loaded);
            PollForAttributionData();
        });
    }

    public void AttributionConnect(bool loaded)
    {
        if (!_connected)
        {
            instance ??= new HouseAttribution();
            _connected = true;
        }
        instance!.Connect(_attributionKey);
    }

    public void PollForAttributionData()
    {
        if (_polling is { IsRunning: true })
            return;
        _polling = StartTask(Poll());
    }

    private IEnumerator<Wait> Poll()
    {
        while (!_hasBeenAttributed && _pollAttempts < _maxPollAttempts)
        {
            _pollAttempts++;
            instance ??= new HouseAttribution();
            instance.GetDeferredDeepLink(DeferredDeeplinkCallback);
            yield return Wait.Seconds(_pollIntervalSeconds);
            AttributionConnect(true);
        }
    }

    public void DeferredDeeplinkCallback(IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Polls overlap when the service is slow; the first answer is the one that counts.
        if (_answered || !IsAlive)
            return;
        _answered = true;
        Log("DeferredDeeplinkCallback");
        Prefs.SetBool(_attributionPrefsKey, true);
        if (!data.TryGetValue(DEEPLINK_URL, out var link))
        {
            Log("no deferred deeplink detected");
            return;
        }
        var at = link.IndexOf(REFERRER, StringComparison.Ordinal);
        var code = at < 0 ? "" : link[(at + REFERRER.Length)..];
        if (code.Length > 0)
            Live.OnReferralDetected?.Invoke(code);
    }

    private static void Log(string message) => EngineLog.Info("AttributionController - " + message);

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public Action<string>? OnReferralDetected;
    }
}
