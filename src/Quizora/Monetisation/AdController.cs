using Quizora.Game;
using Tolva;

namespace Quizora.Monetisation;

/// <summary>
/// The one door to adverts for every screen: is a video ready, show it with a success and a failure action and a
/// location, keep ads loading, and the lobby's banner. Until an ad network is installed nothing is ever ready, and
/// asking only starts loading.
/// </summary>
public sealed class AdController : TolvaPackageController
{
    private int _rewardedCount;
    private int _interstitialCount;

    public static AdController? instance { get; private set; }

    /// <summary>True from asking an ad to show until it has been shown, rewarded, closed or has failed.</summary>
    public static bool IsGoingToAd { get; set; }

    public static Action? OnRVSuccess { get; set; }

    public static Action? OnRVFail { get; set; }

    public static Action? OnInterSuccess { get; set; }

    public static Action? OnInterFail { get; set; }

    /// <summary>The network; a test or the adverts package replaces it.</summary>
    public static IAdNetwork Network { get; set; } = new NoAdNetwork();

    public string rvLocation { get; private set; } = "";

    public string interLocation { get; private set; } = "";

    /// <summary>How many times <see cref="loadAds"/> was asked this run.</summary>
    public int LoadAdsRequests { get; private set; }

    public static AdSettings? Settings => ServerSettings.adSettings;

    /// <summary>No banner network yet, so no banner ever loads.</summary>
    public bool BannerAdLoaded { get; private set; }

    private static bool ShouldShowBanners => Settings?.showBanners ?? false;

    protected override void Init()
    {
        instance = this;
        base.Init();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public bool IsARewardVideoLoaded() => Network.IsRewardedReady;

    public bool IsAnInterstitialLoaded() => Network.IsInterstitialReady;

    public void ShowRewardedVideo(Action? OnSuccess, Action? OnFail, string location)
    {
        if (!IsARewardVideoLoaded())
            return;
        IsGoingToAd = true;
        _rewardedCount++;
        OnRVSuccess = OnSuccess;
        OnRVFail = OnFail;
        rvLocation = location;
        TolvaEvents.RecordEvent(location, "Ad_Started_Rewarded", _rewardedCount);
        Network.ShowRewarded(RewardReceived, RewardedDisplayFailed);
    }

    public void ShowInterstitial(Action? OnSuccess, Action? OnFail, string location)
    {
        if (!IsAnInterstitialLoaded())
            return;
        IsGoingToAd = true;
        _interstitialCount++;
        OnInterSuccess = OnSuccess;
        OnInterFail = OnFail;
        interLocation = location;
        TolvaEvents.RecordEvent(location, "Ad_Started_Inter", _interstitialCount);
        Network.ShowInterstitial(InterstitialClosed, InterstitialDisplayFailed);
    }

    /// <summary>Starts loading whatever is not ready.</summary>
    public void loadAds()
    {
        LoadAdsRequests++;
        if (!Network.IsInterstitialReady)
            Network.LoadInterstitial();
        if (!Network.IsRewardedReady)
            Network.LoadRewarded();
    }

    public void DisplayBanner()
    {
        if (!ShouldShowBanners)
            return;
        if (BannerAdLoaded)
            ShowBanner();
        else
            LoadBanner();
    }

    /// <summary>No banner network yet: the request is noted and nothing shows.</summary>
    public void LoadBanner()
    {
        if (ShouldShowBanners)
            Tolva.Debug.Log("AdController - banner requested; no banner network is installed", LogLevel.Message);
    }

    public void ShowBanner() { }

    public void HideBanner() { }

    private void RewardReceived()
    {
        IsGoingToAd = false;
        TolvaEvents.RecordEvent(rvLocation, "Ad_Finished_Rewarded", _rewardedCount);
        var success = OnRVSuccess;
        rvLocation = "";
        success?.Invoke();
        loadAds();
    }

    private void RewardedDisplayFailed()
    {
        IsGoingToAd = false;
        TolvaEvents.RecordEvent(rvLocation, "Rewarded_Request_Failed", _rewardedCount);
        rvLocation = "";
        OnRVFail?.Invoke();
        loadAds();
    }

    private void InterstitialClosed()
    {
        IsGoingToAd = false;
        OnInterSuccess?.Invoke();
        TolvaEvents.RecordEvent(interLocation, "Ad_Finished_Inter", _interstitialCount);
        loadAds();
    }

    private void InterstitialDisplayFailed()
    {
        IsGoingToAd = false;
        TolvaEvents.RecordEvent(interLocation, "Inter_Request_Failed", _interstitialCount);
        OnInterFail?.Invoke();
        loadAds();
    }

    internal static void ResetStatics()
    {
        instance = null;
        IsGoingToAd = false;
        OnRVSuccess = OnRVFail = OnInterSuccess = OnInterFail = null;
        Network = new NoAdNetwork();
    }
}
