namespace Quizora.Monetisation.Sdk;

/// <summary>
/// An SDK with no network behind it: it starts (the consent dialog does not apply), keeps the consent flag, and never
/// answers a load, so nothing is ever ready and every caller takes its no-ad path.
/// </summary>
public sealed class NoAdSdk : IAdSdk
{
    public int LoadRequests { get; private set; }

    public bool IsInitialized { get; private set; }

    public bool HasUserConsent { get; private set; }

    public event Action<AdSdkConfiguration>? OnSdkInitialized;

    public AdFormatEvents Rewarded { get; } = new();

    public AdFormatEvents Interstitial { get; } = new();

    public AdFormatEvents Banner { get; } = new();

    public void SetMuted(bool muted) { }

    public void SetSdkKey(string sdkKey) { }

    public void SetUserId(string userId) { }

    public void Initialize()
    {
        if (IsInitialized)
            return;
        IsInitialized = true;
        OnSdkInitialized?.Invoke(new AdSdkConfiguration(ConsentDialogState.DoesNotApply, ""));
    }

    public void SetHasUserConsent(bool hasUserConsent) => HasUserConsent = hasUserConsent;

    public void LoadRewardedAd(string adUnitId) => LoadRequests++;

    public bool IsRewardedAdReady(string adUnitId) => false;

    public void ShowRewardedAd(string adUnitId, string? placement = null) { }

    public void LoadInterstitial(string adUnitId) => LoadRequests++;

    public bool IsInterstitialReady(string adUnitId) => false;

    public void ShowInterstitial(string adUnitId, string? placement = null) { }

    public void CreateBanner(string adUnitId, BannerPosition position) => LoadRequests++;

    public void ShowBanner(string adUnitId) { }

    public void HideBanner(string adUnitId) { }

    public AdInfo? GetAdInfo(string adUnitId) => null;

    public void ShowMediationDebugger() { }
}
