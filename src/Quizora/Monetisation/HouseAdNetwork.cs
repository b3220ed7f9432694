using System.Globalization;
using System.Text;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Monetisation.Sdk;
using Tolva;

namespace Quizora.Monetisation;

/// <summary>
/// The game's own ad network behind <see cref="IAdSdk"/>: the backend decides consent, fill, creative and revenue and
/// records every impression, click and reward; this client draws the ads on its overlay. One fill per unit at a time;
/// a load while one is loading or ready does nothing. Each request tells the backend whether the player has spins
/// left, and a banner filled for the other case is asked for again before it shows, so that its creative fits.
/// </summary>
public sealed partial class HouseAdNetwork : Component, IAdSdk
{
    public const string RewardedFormat = "rewarded";
    public const string InterstitialFormat = "interstitial";
    public const string BannerFormat = "banner";

    /// <summary>The code of a load whose request got no answer (the SDKs' "no network").</summary>
    public const int NoNetworkErrorCode = -1009;

    /// <summary>The code of a show with nothing ready or another ad already on screen.</summary>
    public const int NotReadyErrorCode = -4205;

    private readonly Dictionary<string, Slot> _slots = [];
    private bool _initializing;
    private bool _fullScreenOpen;

    private sealed class Slot(string unit, string format)
    {
        public string Unit { get; } = unit;
        public string Format { get; } = format;
        public bool Loading { get; set; }
        public AdFillAnswer? Fill { get; set; }
        public AdInfo? Info { get; set; }
        public bool Created { get; set; }
        public bool Hidden { get; set; }
        public bool ImpressionRecorded { get; set; }

        /// <summary>The player's spins as the fill was asked for: -1 unknown, 0 none left, 1 some.</summary>
        public int FilledFor { get; set; } = -1;
    }

    public bool IsInitialized { get; private set; }

    public bool HasUserConsent { get; private set; }

    public bool IsMuted { get; private set; }

    public string SdkKey { get; private set; } = "";

    public string UserId { get; private set; } = "";

    /// <summary>The last request that got no answer, for the debugger.</summary>
    public string LastError { get; private set; } = "";

    public event Action<AdSdkConfiguration>? OnSdkInitialized;

    public AdFormatEvents Rewarded { get; } = new();

    public AdFormatEvents Interstitial { get; } = new();

    public AdFormatEvents Banner { get; } = new();

    public RewardedAdScreen? RewardedScreen { get; set; }

    public InterstitialAdScreen? InterstitialScreen { get; set; }

    public BannerAdView? BannerView { get; set; }

    public AdDebuggerView? _debugger { get; set; }

    /// <summary>The creatives the backend may name; an unknown name draws the first.</summary>
    public List<AdCreative> Creatives { get; set; } = [];

    /// <summary>The player's spins left, sent with each request as the backend's hint; absent, the requests say nothing.</summary>
    public Func<int>? SpinsLeftSource { get; set; }

    private int SpinsLeft => SpinsLeftSource is { } read ? Math.Max(0, read()) : -1;

    /// <summary>What a fill is picked for: -1 unknown, 0 no spins left, 1 some.</summary>
    private int SpinsCase => Math.Min(1, SpinsLeft);

    private static string Url(string path) => TolvaEndpoints.FrameworkApiBaseUrl.TrimEnd('/') + path;

    protected override void OnCreate() => GameObject.DontDestroyOnLoad(GameObject);

    public void SetMuted(bool muted) => IsMuted = muted;

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey ?? "";

    public void SetUserId(string userId) => UserId = userId ?? "";

    public void SetHasUserConsent(bool hasUserConsent) => HasUserConsent = hasUserConsent;

    /// <summary>
    /// Asks the backend whether the consent dialog applies, and reports once it has answered. A failed ask is asked
    /// again after 2, 4 … 64 seconds: reporting "unknown" would settle the question without asking the player.
    /// </summary>
    public void Initialize()
    {
        if (IsInitialized || _initializing)
            return;
        _initializing = true;
        AskConsentState(0);
    }

    private void AskConsentState(int failures)
    {
        TolvaCommon.CallServer<AdInitAnswer>(ServerRequestType.HTTP, Url("/live/ads/init"), new BasePayload(), (error, answer) =>
        {
            if (!IsAlive)
                return;
            if (error is not null || answer is null)
            {
                LastError = "init: " + (error ?? "no answer");
                Tolva.Debug.Log("House ads: the consent check did not answer: " + LastError, LogLevel.Warning);
                StartTask(AskAgain(failures + 1));
                return;
            }
            _initializing = false;
            IsInitialized = true;
            var state = Enum.IsDefined((ConsentDialogState)answer.consentDialogState)
                ? (ConsentDialogState)answer.consentDialogState
                : ConsentDialogState.Unknown;
            OnSdkInitialized?.Invoke(new AdSdkConfiguration(state, answer.country ?? ""));
        });
    }

    private IEnumerator<Wait> AskAgain(int failures)
    {
        yield return Wait.RealSeconds(AdController.RetryDelay(failures));
        AskConsentState(failures);
    }

    public void LoadRewardedAd(string adUnitId) => Load(SlotFor(adUnitId, RewardedFormat), Rewarded);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId);

    public void LoadInterstitial(string adUnitId) => Load(SlotFor(adUnitId, InterstitialFormat), Interstitial);

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId);

    public AdInfo? GetAdInfo(string adUnitId) => _slots.TryGetValue(adUnitId, out var slot) ? slot.Info : null;

    public void ShowMediationDebugger() => _debugger?.Show(Report());

    /// <summary>The state of every unit, for the debugger.</summary>
    public string Report()
    {
        var text = new StringBuilder();
        text.Append("House network · ").Append(IsInitialized ? "initialised" : "starting")
            .Append(" · consent ").Append(HasUserConsent ? "given" : "not given").Append('\n');
        if (LastError.Length > 0)
            text.Append("last error: ").Append(LastError).Append('\n');
        foreach (var slot in _slots.Values)
        {
            var state = slot.Loading ? "loading" : slot.Fill is not null ? "ready" : "empty";
            text.Append('\n').Append(slot.Format).Append("  ").Append(slot.Unit).Append("  ").Append(state);
            if (slot.Info is { } info)
                text.Append("  ").Append(info.NetworkName).Append(' ')
                    .Append(info.Revenue.ToString("0.00000", CultureInfo.InvariantCulture)).Append(" USD");
        }
        return text.ToString();
    }

    private bool IsReady(string adUnitId) => _slots.TryGetValue(adUnitId, out var slot) && slot.Fill is not null;

    private Slot SlotFor(string unit, string format)
    {
        if (!_slots.TryGetValue(unit, out var slot))
            _slots[unit] = slot = new Slot(unit, format);
        return slot;
    }

    private void Load(Slot slot, AdFormatEvents events)
    {
        if (slot.Loading || slot.Fill is not null)
            return;
        slot.Loading = true;
        var spinsLeft = SpinsLeft;
        var payload = new AdFillPayload { adUnitId = slot.Unit, format = slot.Format, spinsLeft = spinsLeft };
        TolvaCommon.CallServer<AdFillAnswer>(ServerRequestType.HTTP, Url("/live/ads/fill"), payload, (error, answer) =>
        {
            slot.Loading = false;
            if (!IsAlive)
                return;
            if (error is not null || answer is null)
            {
                LastError = slot.Format + ": " + (error ?? "no answer");
                events.RaiseLoadFailed(slot.Unit, new AdErrorInfo(NoNetworkErrorCode, error ?? "No answer"));
                return;
            }
            if (!answer.filled || string.IsNullOrEmpty(answer.impressionId))
            {
                events.RaiseLoadFailed(slot.Unit, new AdErrorInfo(answer.errorCode, "No fill"));
                return;
            }
            slot.Fill = answer;
            slot.FilledFor = Math.Min(1, spinsLeft);
            slot.ImpressionRecorded = false;
            slot.Info = new AdInfo(slot.Unit, slot.Format, answer.networkName ?? "", answer.revenue, null, answer.creative);
            events.RaiseLoaded(slot.Unit, slot.Info);
            if (slot.Format == BannerFormat && slot.Created && !slot.Hidden)
                PresentBanner(slot);
        });
    }

    private AdCreative CreativeFor(string? id)
    {
        foreach (var creative in Creatives)
        {
            if (creative.Id == id)
                return creative;
        }
        return Creatives.Count > 0 ? Creatives[0] : new AdCreative(id ?? "", "Quizora", "", "PLAY", null, Engine.Mathematics.Color.White);
    }

    /// <summary>Records a step of the impression; <paramref name="done"/> gets null when recorded, else the error code.</summary>
    private static void Step(string path, AdFillAnswer fill, string? placement, Action<int?> done) =>
        TolvaCommon.CallServer<AdStepAnswer>(ServerRequestType.HTTP, Url(path),
            new AdStepPayload { impressionId = fill.impressionId ?? "", placement = placement }, (error, answer) =>
            {
                if (error is not null || answer is null)
                    done(NoNetworkErrorCode);
                else
                    done(answer.ok ? null : answer.errorCode);
            });
}
