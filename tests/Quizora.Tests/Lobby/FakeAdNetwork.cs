using Quizora.Monetisation.Sdk;

namespace Quizora.Tests.Lobby;

/// <summary>
/// An ad SDK driven by the test: a video ready unless told otherwise that pays out at once (or stays on screen),
/// loads recorded and answered by hand, and the consent state its start reports.
/// </summary>
public sealed class FakeAdNetwork : IAdSdk
{
    public bool RewardOnShow { get; set; } = true;

    public bool RewardedReady { get; set; } = true;

    public bool IsInterstitialReady { get; set; }

    public ConsentDialogState ConsentState { get; set; } = ConsentDialogState.DoesNotApply;

    /// <summary>When false, <see cref="Initialize"/> waits for <see cref="FinishInitialize"/>.</summary>
    public bool InitializeAtOnce { get; set; } = true;

    public List<string> Shown { get; } = [];

    /// <summary>Every load asked for, by format ("rewarded", "interstitial", "banner").</summary>
    public List<string> Loads { get; } = [];

    /// <summary>Every consent flag given, in order.</summary>
    public List<bool> ConsentCalls { get; } = [];

    /// <summary>Consent flags and loads in the order they came: "consent True", "load rewarded".</summary>
    public List<string> Log { get; } = [];

    public bool IsInitialized { get; private set; }

    public bool HasUserConsent { get; private set; }

    public event Action<AdSdkConfiguration>? OnSdkInitialized;

    public AdFormatEvents Rewarded { get; } = new();

    public AdFormatEvents Interstitial { get; } = new();

    public AdFormatEvents Banner { get; } = new();

    public static AdInfo Info(string unit = "unit", double revenue = 0.0125, string? placement = "More_Spins") =>
        new(unit, "rewarded", "Quizora House", revenue, placement);

    public void SetMuted(bool muted) { }

    public void SetSdkKey(string sdkKey) { }

    public void SetUserId(string userId) { }

    public void Initialize()
    {
        if (InitializeAtOnce)
            FinishInitialize();
    }

    public void FinishInitialize()
    {
        IsInitialized = true;
        OnSdkInitialized?.Invoke(new AdSdkConfiguration(ConsentState, "GB"));
    }

    public void SetHasUserConsent(bool hasUserConsent)
    {
        HasUserConsent = hasUserConsent;
        ConsentCalls.Add(hasUserConsent);
        Log.Add("consent " + (hasUserConsent ? "True" : "False"));
    }

    public void LoadRewardedAd(string adUnitId) => Load("rewarded");

    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;

    public void ShowRewardedAd(string adUnitId, string? placement = null)
    {
        Shown.Add("rewarded");
        if (!RewardOnShow)
            return;
        var info = Info(adUnitId, placement: placement);
        Rewarded.RaiseDisplayed(adUnitId, info);
        Rewarded.RaiseReceivedReward(adUnitId, new AdReward("reward", 1), info);
        Rewarded.RaiseHidden(adUnitId, info);
    }

    /// <summary>The video on screen is closed before its end.</summary>
    public void CloseEarly(string adUnitId = "unit") => Rewarded.RaiseHidden(adUnitId, Info(adUnitId));

    public void LoadInterstitial(string adUnitId) => Load("interstitial");

    bool IAdSdk.IsInterstitialReady(string adUnitId) => IsInterstitialReady;

    public void ShowInterstitial(string adUnitId, string? placement = null)
    {
        Shown.Add("interstitial");
        Interstitial.RaiseHidden(adUnitId, Info(adUnitId, placement: placement));
    }

    public void CreateBanner(string adUnitId, BannerPosition position) => Load("banner");

    private void Load(string format)
    {
        Loads.Add(format);
        Log.Add("load " + format);
    }

    public void ShowBanner(string adUnitId) => Shown.Add("banner");

    public void HideBanner(string adUnitId) => Shown.Add("banner hidden");

    public AdInfo? GetAdInfo(string adUnitId) => null;

    public void ShowMediationDebugger() => Shown.Add("debugger");
}
