/*
 * Requests rewarded videos and interstitials from the ad SDK and keeps retrying the ones that
 * fail. LoadAds opens the process: it attaches the handlers, marks consent as settled and sends
 * the first requests, after which loadAds can top up through LoadMissing. Results come back
 * through the SDK's events: a load resets that format's failure count, while a failure raises it
 * and starts RetryLoad with a longer wait. Rewarded and interstitial ads keep separate counts, so
 * trouble with one does not slow the other.
 */
using System.Globalization;
using Quizora.Engine.Scheduling;
using Quizora.Monetisation.Sdk;
using Tolva;

namespace Quizora.Monetisation;

public sealed partial class AdController
{
    /// <summary>Longest wait between two load attempts: 2^6 seconds.</summary>
    public const int MaxRetryExponent = 6;

    /// <summary>
    /// The SDK instance the handlers are attached to, or null when there is none. It serves both as
    /// the "already registered" mark and as the object to detach from later.
    /// </summary>
    private IAdSdk? _handlersOn;
    private bool _bannerWanted;

    public string rewardedNetworkName { get; private set; } = "";
    public string interstitialNetworkName { get; private set; } = "";
    public string bannerNetworkName { get; private set; } = "";
    public string rewardedFailError { get; private set; } = "";
    public string interstitialFailError { get; private set; } = "";
    /// <summary>
    /// Failures in a row, not in total: a successful load sets it back to 0. It is the exponent for
    /// RetryDelay.
    /// </summary>
    public int interRetryAttempt { get; private set; }
    public int rewardedRetryAttempt { get; private set; }
    public int numberInterAdInSession { get; private set; }
    public int numberRewardedAdInSession { get; private set; }
    public int numberBannerAdInSession { get; private set; }

    /// <summary>How many times <see cref="loadAds"/> was asked this run.</summary>
    public int LoadAdsRequests { get; private set; }

    /// <summary>Seconds before the next load after <paramref name="failures"/> failures in a row: 2, 4, 8 … 64, 64.</summary>
    public static double RetryDelay(int failures) => Math.Pow(2, Math.Min(MaxRetryExponent, failures));

    /// <summary>Registers the SDK's notifications (once), asks for one rewarded video and one interstitial, then tops up.</summary>
    public void LoadAds()
    {
        // Comes before the first requests so that their success or failure is already being
        // listened for.
        RegisterAdHandlers();
        // Has to be set before LoadMissing, which returns without loading anything while it is
        // false.
        ConsentSettled = true;
        Sdk.LoadRewardedAd(rewardedAdUnitId);
        Sdk.LoadInterstitial(interstitialAdUnitId);
        LoadMissing();
        if (_bannerWanted)
        {
            // The remembered wish is used up here, so calling LoadAds again does not repeat the
            // banner request because of it.
            _bannerWanted = false;
            LoadBanner();
        }
    }

    /// <summary>Loads whatever is not ready. Before the consent question is settled nothing loads: it would ask for ads without the player's answer.</summary>
    public void loadAds()
    {
        // Counted ahead of the consent check, so calls that end up loading nothing are included.
        LoadAdsRequests++;
        LoadMissing();
    }

    private void LoadMissing()
    {
        if (!ConsentSettled)
            return;
        if (!IsAnInterstitialLoaded())
            Sdk.LoadInterstitial(interstitialAdUnitId);
        if (!IsARewardVideoLoaded())
            Sdk.LoadRewardedAd(rewardedAdUnitId);
    }

    private void RegisterAdHandlers()
    {
        // A second registration would run each handler twice: one failed load would then raise the
        // attempt count by two and start two retries, after 2 and 4 seconds. A handler added below
        // also needs its matching removal in UnregisterAdHandlers.
        if (_handlersOn is not null)
            return;
        var sdk = _handlersOn = Sdk;
        sdk.Rewarded.OnAdLoaded += OnRewardedLoaded;
        sdk.Rewarded.OnAdLoadFailed += OnRewardedLoadFailed;
        sdk.Rewarded.OnAdDisplayed += OnRewardedDisplayed;
        sdk.Rewarded.OnAdDisplayFailed += OnRewardedDisplayFailed;
        sdk.Rewarded.OnAdHidden += OnRewardedHidden;
        sdk.Rewarded.OnAdReceivedReward += OnRewardReceived;
        sdk.Rewarded.OnAdRevenuePaid += OnRewardedRevenuePaid;
        sdk.Interstitial.OnAdLoaded += OnInterstitialLoaded;
        sdk.Interstitial.OnAdLoadFailed += OnInterstitialLoadFailed;
        sdk.Interstitial.OnAdDisplayed += OnInterstitialDisplayed;
        sdk.Interstitial.OnAdDisplayFailed += OnInterstitialDisplayFailed;
        sdk.Interstitial.OnAdHidden += OnInterstitialHidden;
        sdk.Interstitial.OnAdRevenuePaid += OnInterstitialRevenuePaid;
        sdk.Banner.OnAdLoaded += OnBannerLoaded;
        sdk.Banner.OnAdLoadFailed += OnBannerLoadFailed;
        sdk.Banner.OnAdRevenuePaid += OnBannerRevenuePaid;
    }

    private void UnregisterAdHandlers()
    {
        if (_handlersOn is not { } sdk)
            return;
        // Cleared so that a later LoadAds can attach the handlers again. The removals go through
        // the stored instance, the one that was subscribed to, rather than reading Sdk anew.
        _handlersOn = null;
        sdk.Rewarded.OnAdLoaded -= OnRewardedLoaded;
        sdk.Rewarded.OnAdLoadFailed -= OnRewardedLoadFailed;
        sdk.Rewarded.OnAdDisplayed -= OnRewardedDisplayed;
        sdk.Rewarded.OnAdDisplayFailed -= OnRewardedDisplayFailed;
        sdk.Rewarded.OnAdHidden -= OnRewardedHidden;
        sdk.Rewarded.OnAdReceivedReward -= OnRewardReceived;
        sdk.Rewarded.OnAdRevenuePaid -= OnRewardedRevenuePaid;
        sdk.Interstitial.OnAdLoaded -= OnInterstitialLoaded;
        sdk.Interstitial.OnAdLoadFailed -= OnInterstitialLoadFailed;
        sdk.Interstitial.OnAdDisplayed -= OnInterstitialDisplayed;
        sdk.Interstitial.OnAdDisplayFailed -= OnInterstitialDisplayFailed;
        sdk.Interstitial.OnAdHidden -= OnInterstitialHidden;
        sdk.Interstitial.OnAdRevenuePaid -= OnInterstitialRevenuePaid;
        sdk.Banner.OnAdLoaded -= OnBannerLoaded;
        sdk.Banner.OnAdLoadFailed -= OnBannerLoadFailed;
        sdk.Banner.OnAdRevenuePaid -= OnBannerRevenuePaid;
    }

    private void OnRewardedLoaded(string unit, AdInfo info)
    {
        rewardedNetworkName = info.NetworkName;
        rewardedRetryAttempt = 0;
        // A load is never the ad on its way to the screen (the next video loads while an interstitial is being
        // shown): only that ad's own display, reward, close or failure ends IsGoingToAd.
    }

    private void OnInterstitialLoaded(string unit, AdInfo info)
    {
        interstitialNetworkName = info.NetworkName;
        interRetryAttempt = 0;
    }

    private void OnRewardedLoadFailed(string unit, AdErrorInfo error)
    {
        rewardedFailError = string.Format(CultureInfo.InvariantCulture, "Rewarded failed to load error code: {0}", error.Code);
        TolvaEvents.RecordEventFromCurrentLocation("Rewarded_Request_Failed", numberRewardedAdInSession, Code(error.Code));
        // Raised before the delay is worked out, so the first failure waits 2^1 = 2 seconds and
        // the third 8; from the sixth on the wait stays at 64.
        rewardedRetryAttempt++;
        StartTask(RetryLoad(RetryDelay(rewardedRetryAttempt), rewarded: true));
    }

    private void OnInterstitialLoadFailed(string unit, AdErrorInfo error)
    {
        interstitialFailError = string.Format(CultureInfo.InvariantCulture, "Interstital failed to load error code: {0}", error.Code);
        TolvaEvents.RecordEventFromCurrentLocation("Inter_Request_Failed", numberInterAdInSession, Code(error.Code));
        // Same order as for rewarded videos: count first, then derive the wait from the new count.
        interRetryAttempt++;
        StartTask(RetryLoad(RetryDelay(interRetryAttempt), rewarded: false));
    }

    private IEnumerator<Wait> RetryLoad(double seconds, bool rewarded)
    {
        // Makes a single request after the wait. If that load fails too, the failure handler
        // starts a new RetryLoad with the next delay, so the chain goes on until a load succeeds
        // and no loop is needed here.
        yield return Wait.RealSeconds(seconds);
        if (rewarded)
            Sdk.LoadRewardedAd(rewardedAdUnitId);
        else
            Sdk.LoadInterstitial(interstitialAdUnitId);
    }

    /// <summary>
    /// The invariant culture keeps the text sent with the events the same whatever the device's
    /// language, including the minus sign of a negative code.
    /// </summary>
    private static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);
}
