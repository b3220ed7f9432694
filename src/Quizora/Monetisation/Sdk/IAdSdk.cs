namespace Quizora.Monetisation.Sdk;

/// <summary>
/// What the game needs of an advertising SDK: its start with the player's consent, one rewarded and one interstitial
/// unit to load and show, a banner at the bottom, what filled each ad, per-format notifications and a debugger.
/// Every notification arrives on the main thread.
/// </summary>
public interface IAdSdk
{
    bool IsInitialized { get; }

    /// <summary>The consent flag last given to <see cref="SetHasUserConsent"/>.</summary>
    bool HasUserConsent { get; }

    /// <summary>Raised once initialisation has completed, with whether the consent dialog applies to this player.</summary>
    event Action<AdSdkConfiguration>? OnSdkInitialized;

    AdFormatEvents Rewarded { get; }

    AdFormatEvents Interstitial { get; }

    AdFormatEvents Banner { get; }

    void SetMuted(bool muted);

    void SetSdkKey(string sdkKey);

    void SetUserId(string userId);

    void Initialize();

    void SetHasUserConsent(bool hasUserConsent);

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId, string? placement = null);

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId, string? placement = null);

    /// <summary>Creates and loads the banner; it shows itself once loaded unless hidden.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    /// <summary>What filled the unit's last load; null before any.</summary>
    AdInfo? GetAdInfo(string adUnitId);

    void ShowMediationDebugger();
}
