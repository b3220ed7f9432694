using Quizora.Engine.Objects;
using Quizora.Game;
using Quizora.Monetisation.Sdk;
using Quizora.Onboarding;
using Quizora.Presentation;
using Tolva;

namespace Quizora.Monetisation;

/// <summary>
/// The one door to adverts for every screen: starts the ad SDK, settles the player's consent, keeps one rewarded
/// video and one interstitial loaded (failed loads retry with a growing back-off), shows them with a success and a
/// failure action and a location, shows the banner where asked, and records every step and paid impression.
/// </summary>
public sealed partial class AdController : TolvaPackageController
{
    public const string GDPRPopupSeenKey = "hasSeenGDPR";
    public const string GDPRConsentKey = "hasConsentGDPR";

    private Action<AdSdkConfiguration>? _sdkInitialized;
    private Action? _serveGdprPopup;
    private Action<bool>? _popupAnswered;
    private IAdSdk? _listeningTo;

    /// <summary>The live controller.</summary>
    public static AdController? instance { get => Live.instance; private set => Live.instance = value; }

    /// <summary>True from asking an ad to show until it is displayed, rewarded, closed or has failed.</summary>
    public static bool IsGoingToAd { get => Live.IsGoingToAd; set => Live.IsGoingToAd = value; }

    /// <summary>Whether the SDK said at initialisation that the consent dialog applies to this player.</summary>
    public static bool UserRequiresGDPRCheck { get => Live.UserRequiresGDPRCheck; set => Live.UserRequiresGDPRCheck = value; }

    public static Action? OnRVSuccess { get => Live.OnRVSuccess; set => Live.OnRVSuccess = value; }

    public static Action? OnRVFail { get => Live.OnRVFail; set => Live.OnRVFail = value; }

    public static Action? OnInterSuccess { get => Live.OnInterSuccess; set => Live.OnInterSuccess = value; }

    public static Action? OnInterFail { get => Live.OnInterFail; set => Live.OnInterFail = value; }

    /// <summary>The SDK used when the scene gives none: one that never fills, unless a test puts its own here.</summary>
    public static IAdSdk Network { get => Live.Network; set => Live.Network = value; }

    /// <summary>The advertising account's SDK key (86 letters, digits and underscores), from configuration.</summary>
    public static string AdSdkKey { get => Live.AdSdkKey; set => Live.AdSdkKey = value; }

    public static string rewardedAdUnitId { get => Live.rewardedAdUnitId; private set => Live.rewardedAdUnitId = value; }

    public static string interstitialAdUnitId { get => Live.interstitialAdUnitId; private set => Live.interstitialAdUnitId = value; }

    public static string bannerAdUnitId { get => Live.bannerAdUnitId; private set => Live.bannerAdUnitId = value; }

    public string RVAndroidID { get; set; } = "3f9a1c7e5b2d8046";
    public string RVIosID { get; set; } = "8d2e4b6a0c1f3957";
    public string InterAndroidID { get; set; } = "c41e7a9f2b5d0368";
    public string InterIosID { get; set; } = "5b0d3f8e1a7c9246";
    public string BannerAndroidID { get; set; } = "e7a2c5f0d9b14683";
    public string BannerIosID { get; set; } = "1c6f9b3e7d0a5824";

    /// <summary>Template of the consent popup, holding a <see cref="GDPRv2"/>.</summary>
    public GameObject? _GDPRPopup { get; set; }

    /// <summary>The scene's SDK; <see cref="Network"/> when it gives none.</summary>
    public IAdSdk? SdkOverride { get; set; }

    public IAdSdk Sdk => SdkOverride ?? Network;

    public DateTime lastRewardWatchTime { get; private set; }

    public DateTime lastInterWatchTime { get; private set; }

    public static bool HasSeenGDPRPopup
    {
        get => Prefs.GetBool(GDPRPopupSeenKey, false);
        set => Prefs.SetBool(GDPRPopupSeenKey, value);
    }

    public static bool HasConsentedGDPR
    {
        get => Prefs.GetBool(GDPRConsentKey, false);
        set => Prefs.SetBool(GDPRConsentKey, value);
    }

    public static AdSettings? Settings => ServerSettings.adSettings;

    public bool IsInitialised => Sdk.IsInitialized;

    public bool ShouldServeGDPRCheck => IsInitialised && !HasSeenGDPRPopup && UserRequiresGDPRCheck;

    /// <summary>True once the consent question has been settled and ads are loading.</summary>
    public bool ConsentSettled { get; private set; }

    protected override void Init()
    {
        if (instance is { IsAlive: true } other && other != this)
        {
            base.Init();
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        lastRewardWatchTime = lastInterWatchTime = TolvaState.Current.Clock.Now.AddHours(-1);
        rewardedAdUnitId = RVAndroidID;
        interstitialAdUnitId = InterAndroidID;
        bannerAdUnitId = BannerAndroidID;

        var sdk = Sdk;
        _listeningTo = sdk;
        _sdkInitialized = OnSdkInitialized;
        sdk.OnSdkInitialized += _sdkInitialized;
        // Initialising may answer at once; the loading step completes first either way.
        base.Init();
        sdk.SetMuted(true);
        if (sdk.IsInitialized)
            return;
        sdk.SetSdkKey(AdSdkKey);
        sdk.SetUserId(Account.UID + "#" + TolvaCommon.GameName);
        sdk.Initialize();
    }

    protected override void OnDestroy()
    {
        if (_listeningTo is not null && _sdkInitialized is not null)
            _listeningTo.OnSdkInitialized -= _sdkInitialized;
        UnregisterAdHandlers();
        if (_serveGdprPopup is not null)
            AnimateSequence.OnAnimationComplete -= _serveGdprPopup;
        if (_popupAnswered is not null)
            GDPRv2.GDPRDetermined -= _popupAnswered;
        if (instance == this)
            instance = null;
    }

    private void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        UserRequiresGDPRCheck = configuration.ConsentDialogState == ConsentDialogState.Applies;
        if (!UserRequiresGDPRCheck || HasSeenGDPRPopup)
        {
            OnGDPRDetermined(HasConsentedGDPR);
            return;
        }
        Tolva.Debug.Log("AdController - waiting for animation complete", LogLevel.Message);
        _serveGdprPopup ??= ServeGDPRPopup;
        AnimateSequence.OnAnimationComplete -= _serveGdprPopup;
        AnimateSequence.OnAnimationComplete += _serveGdprPopup;
    }

    /// <summary>Once the lobby has animated in: the consent popup, or "no consent" at once when the settings say no popup.</summary>
    public void ServeGDPRPopup()
    {
        var custom = ServerSettings.ShowCustomConsent;
        Tolva.Debug.Log("AdController - show gdpr. showCustomConsent: " + (custom ? "True" : "False"), LogLevel.Message);
        if (_serveGdprPopup is not null)
            AnimateSequence.OnAnimationComplete -= _serveGdprPopup;
        if (!custom || _GDPRPopup is null)
        {
            OnGDPRDetermined(false);
            return;
        }
        // Only this first answer settles the start; a popup opened later from the settings screen updates the
        // SDK and the preferences itself.
        _popupAnswered ??= PopupAnswered;
        GDPRv2.GDPRDetermined -= _popupAnswered;
        GDPRv2.GDPRDetermined += _popupAnswered;
        // Into the controller's own scene: the active scene may still be the splash, which unloads moments later.
        GameObject.InstantiateInto(_GDPRPopup, GameObject.Scene ?? Host.Scenes.ActiveScene);
    }

    private void PopupAnswered(bool accepted)
    {
        if (_popupAnswered is not null)
            GDPRv2.GDPRDetermined -= _popupAnswered;
        OnGDPRDetermined(accepted);
    }

    public void OnGDPRDetermined(bool accepted)
    {
        UpdateGDPRStatus(accepted);
        LoadAds();
        Tolva.Wallet.BusExtensions.Raise(Tolva.Wallet.Event.OnLobbyReady);
    }

    /// <summary>Passes the consent to the SDK and stores it as the settled answer.</summary>
    public static void UpdateGDPRStatus(bool hasAccepted)
    {
        (instance?.Sdk ?? Network).SetHasUserConsent(hasAccepted);
        HasConsentedGDPR = hasAccepted;
        HasSeenGDPRPopup = true;
    }

    /// <summary>Always true; logs when the check does not apply or is done.</summary>
    public bool WillShowCustomConsentPopup()
    {
        if (!UserRequiresGDPRCheck || HasSeenGDPRPopup)
            Tolva.Debug.Log("WillShowConsentPopup defaulting to true", LogLevel.Message);
        return true;
    }

    public int SecondFromLastRewardedAd() => (int)(TolvaState.Current.Clock.Now - lastRewardWatchTime).TotalSeconds;

    public int SecondFromLastInter() => (int)(TolvaState.Current.Clock.Now - lastInterWatchTime).TotalSeconds;

    public void ShowDebug() => Sdk.ShowMediationDebugger();

    public void ShowDebugger() => Sdk.ShowMediationDebugger();

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public AdController? instance;
        public bool IsGoingToAd;
        public bool UserRequiresGDPRCheck = true;
        public Action? OnRVSuccess;
        public Action? OnRVFail;
        public Action? OnInterSuccess;
        public Action? OnInterFail;
        public IAdSdk Network = new NoAdSdk();
        public string AdSdkKey = "";
        public string rewardedAdUnitId = "";
        public string interstitialAdUnitId = "";
        public string bannerAdUnitId = "";
    }
}
