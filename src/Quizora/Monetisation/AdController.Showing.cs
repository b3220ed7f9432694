/*
 * Shows rewarded videos, interstitials and the banner through the SDK, and turns the SDK's
 * callbacks into state, recorded events and the caller's actions. A full-screen show call stores
 * its two actions, its location and a session count before asking the SDK, and the handlers read
 * those fields later to finish that ad. When such an ad is hidden or fails to display, its handler
 * asks for the next load. The banner instead waits for the consent answer, and its load handler
 * shows it.
 */
using System.Globalization;
using Quizora.Monetisation.Sdk;
using Tolva;
using Tolva.Wallet;

namespace Quizora.Monetisation;

public sealed partial class AdController
{
    public bool _bannerAdLoaded { get; private set; }

    public bool BannerAdLoaded => _bannerAdLoaded;

    /// <summary>Location of the rewarded video being shown; empty otherwise.</summary>
    public string rvLocation { get; private set; } = "";

    /// <summary>Location of the interstitial being shown.</summary>
    public string interLocation { get; private set; } = "";

    private static bool _shouldShowBanners => Settings?.showBanners ?? false;

    /// <summary>
    /// The id is empty until Init sets it, and the SDK is not asked about an empty one.
    /// </summary>
    public bool IsARewardVideoLoaded() => rewardedAdUnitId.Length > 0 && Sdk.IsRewardedAdReady(rewardedAdUnitId);

    public bool IsAnInterstitialLoaded() => interstitialAdUnitId.Length > 0 && Sdk.IsInterstitialReady(interstitialAdUnitId);

    /// <summary>Does nothing when no video is ready; closing it early runs neither action.</summary>
    public void ShowRewardedVideo(Action? OnSuccess, Action? OnFail, string location)
    {
        // Checked before anything is written, so a call with no video ready leaves an earlier ad's
        // actions and location untouched.
        if (!IsARewardVideoLoaded())
            return;
        // Set before the SDK is called because it may answer inside the call: HouseAdNetwork
        // raises a display failure at once when another full-screen ad is open, and setting the
        // flag afterwards would leave it true.
        IsGoingToAd = true;
        numberRewardedAdInSession++;
        rewardedFailError = "";
        OnRVSuccess = OnSuccess;
        OnRVFail = OnFail;
        rvLocation = location;
        TolvaEvents.RecordEvent(location, "Ad_Started_Rewarded", numberRewardedAdInSession, rewardedNetworkName);
        Sdk.ShowRewardedAd(rewardedAdUnitId, location);
    }

    /// <summary>Does nothing when none is ready (neither action runs).</summary>
    public void ShowInterstitial(Action? OnSuccess, Action? OnFail, string location)
    {
        if (!IsAnInterstitialLoaded())
            return;
        IsGoingToAd = true;
        numberInterAdInSession++;
        interstitialFailError = "";
        OnInterSuccess = OnSuccess;
        OnInterFail = OnFail;
        interLocation = location;
        TolvaEvents.RecordEvent(location, "Ad_Started_Inter", numberInterAdInSession, interstitialNetworkName);
        Sdk.ShowInterstitial(interstitialAdUnitId, location);
    }

    private void OnRewardedDisplayed(string unit, AdInfo info) => IsGoingToAd = false;

    private void OnInterstitialDisplayed(string unit, AdInfo info) => IsGoingToAd = false;

    private void OnRewardReceived(string unit, AdReward reward, AdInfo info)
    {
        IsGoingToAd = false;
        TolvaEvents.RecordEvent(rvLocation, "Ad_Finished_Rewarded", numberRewardedAdInSession, info.NetworkName);
        // Set before the success action runs, so SecondFromLastRewardedAd called inside it already
        // counts from this video.
        lastRewardWatchTime = TolvaState.Current.Clock.Now;
        // Taken before it runs, so one video can never pay its success twice.
        var success = OnRVSuccess;
        OnRVSuccess = null;
        success?.Invoke();
        // Cleared last, so the event and the success action still see the location.
        rvLocation = "";
    }

    /// <summary>
    /// Runs after a paid video as well as after one closed early: HouseAdNetwork raises the reward
    /// first, then hidden. Showing used up the fill, so the next video is loaded here.
    /// </summary>
    private void OnRewardedHidden(string unit, AdInfo info)
    {
        rewardedFailError = "Rewarded ad dismissed";
        IsGoingToAd = false;
        Sdk.LoadRewardedAd(rewardedAdUnitId);
    }

    private void OnRewardedDisplayFailed(string unit, AdErrorInfo error, AdInfo info)
    {
        IsGoingToAd = false;
        rewardedFailError = string.Format(CultureInfo.InvariantCulture, "Rewarded falied to display error code: {0}", error.Code);
        TolvaEvents.RecordEvent(rvLocation, "Rewarded_Request_Failed", numberRewardedAdInSession, Code(error.Code));
        // Emptied after the event has used it but before the fail action, which can then start
        // another video without losing the new location.
        rvLocation = "";
        OnRVFail?.Invoke();
        Sdk.LoadRewardedAd(rewardedAdUnitId);
    }

    private void OnInterstitialHidden(string unit, AdInfo info)
    {
        IsGoingToAd = false;
        // Being closed is what counts as success here; there is no reward callback to wait for.
        // The action runs before the watch time moves, so SecondFromLastInter called inside it
        // still measures from the earlier time.
        OnInterSuccess?.Invoke();
        lastInterWatchTime = TolvaState.Current.Clock.Now;
        TolvaEvents.RecordEvent(interLocation, "Ad_Finished_Inter", numberInterAdInSession, info.NetworkName);
        Sdk.LoadInterstitial(interstitialAdUnitId);
    }

    private void OnInterstitialDisplayFailed(string unit, AdErrorInfo error, AdInfo info)
    {
        IsGoingToAd = false;
        interstitialFailError = string.Format(CultureInfo.InvariantCulture, "Interstital failed to display error code: {0}", error.Code);
        TolvaEvents.RecordEvent(interLocation, "Inter_Request_Failed", numberInterAdInSession, Code(error.Code));
        OnInterFail?.Invoke();
        Sdk.LoadInterstitial(interstitialAdUnitId);
    }

    /// <summary>Shows the banner if one has loaded, else creates it; nothing when banners are off.</summary>
    public void DisplayBanner()
    {
        if (!_shouldShowBanners)
            return;
        if (_bannerAdLoaded)
            ShowBanner();
        else
            LoadBanner();
    }

    /// <summary>Creates the banner at the bottom centre; the SDK shows it once loaded. Waits for the consent answer.</summary>
    public void LoadBanner()
    {
        if (!_shouldShowBanners)
            return;
        if (!ConsentSettled)
        {
            // Remembers the request instead of creating a banner before consent; HideBanner
            // withdraws it.
            _bannerWanted = true;
            return;
        }
        Sdk.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter);
    }

    public void ShowBanner()
    {
        if (_shouldShowBanners)
            Sdk.ShowBanner(bannerAdUnitId);
    }

    public void HideBanner()
    {
        // Cleared even when banners are off, so a request still waiting for consent does not
        // outlive the hide.
        _bannerWanted = false;
        if (_shouldShowBanners)
            Sdk.HideBanner(bannerAdUnitId);
    }

    private void OnBannerLoaded(string unit, AdInfo info)
    {
        // Counts loaded banners, so a failure before the first load is recorded with 0.
        numberBannerAdInSession++;
        bannerNetworkName = info.NetworkName;
        _bannerAdLoaded = true;
        TolvaEvents.RecordEventFromCurrentLocation("Ad_Started_Banner", numberBannerAdInSession, info.NetworkName);
        ShowBanner();
    }

    private void OnBannerLoadFailed(string unit, AdErrorInfo error)
    {
        TolvaEvents.RecordEventFromCurrentLocation("Banner_Request_Fail", numberBannerAdInSession, Code(error.Code));
        Tolva.Debug.Log(string.Format(CultureInfo.InvariantCulture, "Banner ad failed to load. Error code: {0}", error.Code), LogLevel.Error);
    }

    /// <summary>
    /// Follows the impression, not the finished video: HouseAdNetwork raises it right after
    /// displayed. Listeners get the unrounded revenue; the recorded event gets the rounded one.
    /// </summary>
    private void OnRewardedRevenuePaid(string unit, AdInfo info)
    {
        Event.OnRVWatched.Raise(info.Revenue);
        RecordRevenue(info);
    }

    private void OnInterstitialRevenuePaid(string unit, AdInfo info)
    {
        Event.OnInterWatched.Raise(info.Revenue);
        RecordRevenue(info);
    }

    private void OnBannerRevenuePaid(string unit, AdInfo info)
    {
        Event.OnBannerShown.Raise(info.Revenue);
        RecordRevenue(info);
    }

    /// <summary>The revenue rounded to 5 decimals the way it is written ("0.00000") and read back.</summary>
    public static float RoundRevenue(double revenue) =>
        float.Parse(revenue.ToString("0.00000", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>
    /// For example, 0.0123456 is recorded as 0.01235, and 0.000004 as 0.
    /// </summary>
    private static void RecordRevenue(AdInfo info) =>
        TolvaEvents.RecordEventFromCurrentLocation("AdRevenue", RoundRevenue(info.Revenue), info.NetworkName, description3: info.Placement);
}
