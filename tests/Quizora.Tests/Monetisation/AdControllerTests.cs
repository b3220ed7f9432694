/*
 * Drives the ad controller through consent, loading, showing, failure and revenue reporting, with
 * a fake network standing in for the ad SDK. A test configures a FakeAdNetwork, builds a lobby
 * around it, raises SDK callbacks by hand and moves time on with Host.Step, so no real waiting
 * happens. Results are read from three places: the calls logged by the fake, the controller's own
 * state, and the analytics events collected in a list. The network, server settings and consent
 * flags are static, so they have to be in place before the lobby loads, and the shared xUnit
 * collection keeps these tests from running in parallel with others in it.
 */
using Quizora.Game;
using Quizora.Monetisation;
using Quizora.Monetisation.Sdk;
using Quizora.Onboarding;
using Quizora.Scenes;
using Quizora.Tests.Lobby;
using Tolva;

namespace Quizora.Tests.Monetisation;

/// <summary>The ad controller over a scripted SDK, in the real lobby on a manual clock.</summary>
[Collection(LobbyCollection.Name)]
public sealed class AdControllerTests
{
    /// <summary>
    /// Passed as the ad unit in callbacks for rewarded, interstitial and banner alike, so the
    /// fake's event source, not this string, tells the formats apart.
    /// </summary>
    private const string Unit = "unit";
    /// <summary>
    /// Filled by the subscription made in Lobby. xUnit builds a new instance of the class for each
    /// test case, so the counts start from zero.
    /// </summary>
    private readonly List<EventData> _events = [];

    /// <summary>
    /// Builds the lobby with its preconditions set in beforeLoad: stored prefs, consent setting,
    /// banner setting, network and event subscription all exist before the scene loads, so start-up
    /// behaviour sees them and its events are captured. Pass settle as false to look at the state
    /// before the lobby has settled. The caller disposes the result.
    /// </summary>
    private LobbyHarness Lobby(FakeAdNetwork network, Action? prefs = null, bool customConsent = false, bool settle = true)
    {
        var lobby = new LobbyHarness(settle: settle, beforeLoad: () =>
        {
            prefs?.Invoke();
            ServerSettings.Settings!.showCustomConsent = customConsent;
            ServerSettings.Settings.adSettings = new AdSettings { showBanners = true };
            AdController.Network = network;
            TolvaEvents.Subscribe(_events.Add);
        }, ads: ads => ads._GDPRPopup = ConsentPopup.Build());
        return lobby;
    }

    private int Count(string description) => _events.Count(e => e.eventDescription == description);

    /// <summary>
    /// The delay is two to the power of the failure count, with the exponent stopping at six: 5
    /// failures give 32 seconds, 6 give 64, and 7 would give 128 but stays at 64.
    /// </summary>
    public static TheoryData<int, double> Delays => new() { { 1, 2 }, { 2, 4 }, { 3, 8 }, { 5, 32 }, { 6, 64 }, { 7, 64 }, { 20, 64 } };

    [Theory]
    [MemberData(nameof(Delays))]
    public void Failed_loads_wait_two_to_the_failures_seconds_up_to_sixty_four(int failures, double seconds) =>
        Assert.Equal(seconds, AdController.RetryDelay(failures));

    [Fact]
    public void Three_failed_interstitial_loads_retry_after_2_4_and_8_seconds_and_a_success_resets_the_back_off()
    {
        var network = new FakeAdNetwork();
        using var lobby = Lobby(network);
        // Steps the clock in quarter seconds until one more interstitial load is logged, and
        // returns the simulated time that took. The count is taken on entry, so call it after
        // raising the failure. The 100 second limit lies above the longest back-off of 64, so
        // reaching it means no retry was scheduled.
        double SecondsToNextLoad()
        {
            var before = network.Loads.Count(l => l == "interstitial");
            var waited = 0.0;
            while (network.Loads.Count(l => l == "interstitial") == before)
            {
                Assert.True(waited < 100, "no retry came");
                lobby.Host.Step(0.25);
                waited += 0.25;
            }
            return waited;
        }

        var waits = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            network.Interstitial.RaiseLoadFailed(Unit, new AdErrorInfo(204, "No fill"));
            waits.Add(SecondsToNextLoad());
        }
        // The success clears the count of three failures, so the next failure waits 2 seconds
        // again; without the reset it would be the fourth and wait 16.
        network.Interstitial.RaiseLoaded(Unit, FakeAdNetwork.Info());
        network.Interstitial.RaiseLoadFailed(Unit, new AdErrorInfo(-1009, "No answer"));
        waits.Add(SecondsToNextLoad());

        // Each wait is measured in quarter seconds, so the retry falls in the last quarter before it.
        Assert.Equal([2.0, 4.0, 8.0, 2.0], waits);
        Assert.Equal(4, Count("Inter_Request_Failed"));
        Assert.Equal("-1009", _events.Last(e => e.eventDescription == "Inter_Request_Failed").eventDescription2);
        Assert.Equal("Interstital failed to load error code: -1009", lobby.Ads.interstitialFailError);
        // The name came with the one successful load, and the failure raised after it has not
        // cleared it.
        Assert.Equal("Quizora House", lobby.Ads.interstitialNetworkName);
    }

    [Fact]
    public void A_returning_player_gets_no_popup_and_the_stored_consent_reaches_the_sdk_before_any_ad_loads()
    {
        // Consent applies and the custom popup is switched on, so the stored seen flag is what
        // keeps the popup away here.
        var network = new FakeAdNetwork { ConsentState = ConsentDialogState.Applies };
        using var lobby = Lobby(network, () =>
        {
            Prefs.SetBool(AdController.GDPRPopupSeenKey, true);
            Prefs.SetBool(AdController.GDPRConsentKey, true);
        }, customConsent: true);
        lobby.Host.Step(2.0);

        Assert.Null(lobby.Host.Scenes.FindFirst<GDPRv2>());
        // Being the first log entry puts the consent call ahead of both loads checked below.
        Assert.Equal("consent True", network.Log[0]);
        Assert.Contains("load rewarded", network.Log);
        Assert.Contains("load interstitial", network.Log);
        Assert.True(AdController.HasConsentedGDPR);
        Assert.True(lobby.Ads.ConsentSettled);
    }

    [Fact]
    public void A_first_start_in_a_consent_region_without_the_custom_popup_settles_no_after_the_lobby_animation_once()
    {
        var network = new FakeAdNetwork { ConsentState = ConsentDialogState.Applies };
        // Left unsettled so that the empty log can be checked before the lobby animation has run.
        using var lobby = Lobby(network, settle: false);
        var lobbyReady = 0;
        Tolva.Wallet.Event.OnLobbyReady += () => lobbyReady++;
        Assert.Empty(network.Log);

        lobby.Host.Step(2.0);
        Assert.Equal([false], network.ConsentCalls);
        // The question counts as seen although no popup came up, and the answer kept is no.
        Assert.True(AdController.HasSeenGDPRPopup);
        Assert.False(AdController.HasConsentedGDPR);
        Assert.Null(lobby.Host.Scenes.FindFirst<GDPRv2>());

        // Back from a quiz the lobby animates in again; consent is not asked or settled again.
        lobby.Spinner.QuizFinished();
        lobby.Host.Step(2.0);
        Assert.Equal([false], network.ConsentCalls);
        Assert.Equal(1, lobbyReady);
    }

    [Fact]
    public void A_first_start_in_a_consent_region_shows_the_popup_and_its_answer_settles_consent()
    {
        var network = new FakeAdNetwork { ConsentState = ConsentDialogState.Applies };
        using var lobby = Lobby(network, customConsent: true);
        lobby.Host.Step(1.0);
        var popup = lobby.Host.Scenes.FindFirst<GDPRv2>()!;
        // While the popup is open and unanswered, no ad of any format has been requested.
        Assert.Empty(network.Loads);

        popup.Accept();
        lobby.Host.Step(0.5);

        Assert.Null(lobby.Host.Scenes.FindFirst<GDPRv2>());
        Assert.True(AdController.HasConsentedGDPR);
        Assert.True(GDPRv2.HasSeenGDPRpopup);
        Assert.Contains("rewarded", network.Loads);
    }

    [Fact]
    public void Consent_changed_from_a_settings_screen_does_not_make_a_later_reward_run_its_success_twice()
    {
        var network = new FakeAdNetwork { ConsentState = ConsentDialogState.Applies };
        using var lobby = Lobby(network, customConsent: true);
        lobby.Host.Step(1.0);
        lobby.Host.Scenes.FindFirst<GDPRv2>()!.Decline();
        lobby.Host.Step(0.5);

        var settings = new SettingsScreen();
        // A second popup, opened after the first was answered. SetSettings links it to the
        // settings screen, so its answer is also reported there, while the earlier no is not.
        var again = Engine.Objects.GameObject.Instantiate(ConsentPopup.Build()).GetComponent<GDPRv2>()!;
        again.SetSettings(settings);
        lobby.Host.Step(0.5);
        again.Accept();
        lobby.Host.Step(0.5);
        var successes = 0;
        lobby.Ads.ShowRewardedVideo(() => successes++, null, "More_Spins");

        Assert.Equal([true], settings.Answers);
        Assert.True(network.HasUserConsent);
        // The count is checked without stepping the clock, so the reward has to arrive inside
        // ShowRewardedVideo. A handler registered twice by the second consent answer would give 2.
        Assert.Equal(1, successes);
        Assert.Equal(1, Count("Ad_Finished_Rewarded"));
    }

    [Fact]
    public void A_video_closed_early_runs_neither_action_and_IsGoingToAd_holds_only_while_it_is_being_shown()
    {
        // With RewardOnShow off the fake does not complete the video by itself, so the test
        // decides when it is displayed and closed.
        var network = new FakeAdNetwork { RewardOnShow = false };
        using var lobby = Lobby(network);
        var ran = new List<string>();
        Assert.False(AdController.IsGoingToAd);

        lobby.Ads.ShowRewardedVideo(() => ran.Add("success"), () => ran.Add("fail"), "Play_On");
        Assert.True(AdController.IsGoingToAd);
        network.Rewarded.RaiseDisplayed(Unit, FakeAdNetwork.Info());
        Assert.False(AdController.IsGoingToAd);
        network.CloseEarly();

        // Closing early is not a display failure: even the fail action stays unrun, and only the
        // error text records the dismissal.
        Assert.Empty(ran);
        Assert.False(AdController.IsGoingToAd);
        Assert.Equal("Rewarded ad dismissed", lobby.Ads.rewardedFailError);
        Assert.Equal(1, Count("Ad_Started_Rewarded"));
        Assert.Equal(0, Count("Ad_Finished_Rewarded"));
        Assert.Equal("Play_On", _events.Single(e => e.eventDescription == "Ad_Started_Rewarded").location);
        // A video that is not ready does nothing at all.
        network.RewardedReady = false;
        lobby.Ads.ShowRewardedVideo(() => ran.Add("success"), null, "Shuffle");
        Assert.False(AdController.IsGoingToAd);
        Assert.Equal(1, Count("Ad_Started_Rewarded"));
    }

    /// <summary>
    /// These strings select the branches of the switch in the test below. The last one is handled
    /// by default, so a new entry needs its own case or it would raise an interstitial load
    /// failure.
    /// </summary>
    public static TheoryData<string> OtherLoads => new() { "rewarded loaded", "rewarded load failed", "interstitial loaded", "interstitial load failed" };

    /// <summary>A load of the next ad that lands while one is on its way to the screen is not that ad being shown.</summary>
    [Theory]
    [MemberData(nameof(OtherLoads))]
    public void IsGoingToAd_holds_until_the_ad_on_its_way_is_displayed_whatever_load_lands_meanwhile(string load)
    {
        var network = new FakeAdNetwork { RewardOnShow = false };
        using var lobby = Lobby(network);
        lobby.Ads.ShowRewardedVideo(null, null, "Shuffle");
        Assert.True(AdController.IsGoingToAd);

        switch (load)
        {
            case "rewarded loaded": network.Rewarded.RaiseLoaded(Unit, FakeAdNetwork.Info()); break;
            case "rewarded load failed": network.Rewarded.RaiseLoadFailed(Unit, new AdErrorInfo(204, "No fill")); break;
            case "interstitial loaded": network.Interstitial.RaiseLoaded(Unit, FakeAdNetwork.Info()); break;
            default: network.Interstitial.RaiseLoadFailed(Unit, new AdErrorInfo(-1009, "No answer")); break;
        }
        Assert.True(AdController.IsGoingToAd);

        network.Rewarded.RaiseDisplayed(Unit, FakeAdNetwork.Info());
        Assert.False(AdController.IsGoingToAd);
    }

    [Fact]
    public void A_display_failure_runs_the_failure_action_records_the_code_and_loads_the_next()
    {
        var network = new FakeAdNetwork { RewardOnShow = false, IsInterstitialReady = true };
        using var lobby = Lobby(network);
        var ran = new List<string>();
        lobby.Ads.ShowRewardedVideo(() => ran.Add("rv success"), () => ran.Add("rv fail"), "Spinner");
        // Taken after the video was requested, so the later comparison counts only loads that
        // follow the display failures.
        var loads = network.Loads.Count;
        network.Rewarded.RaiseDisplayFailed(Unit, new AdErrorInfo(-4205, "gone"), FakeAdNetwork.Info());
        lobby.Ads.ShowInterstitial(() => ran.Add("inter success"), () => ran.Add("inter fail"), "Spin_Again");
        network.Interstitial.RaiseDisplayFailed(Unit, new AdErrorInfo(-23, "busy"), FakeAdNetwork.Info());

        // The two formats differ: the failed video runs only its fail action, while the failed
        // interstitial has run success and then fail.
        Assert.Equal(["rv fail", "interstitial", "inter success"], [ran[0], network.Shown[^1], ran[1]]);
        Assert.Equal("inter fail", ran[2]);
        Assert.Equal("Rewarded falied to display error code: -4205", lobby.Ads.rewardedFailError);
        Assert.Equal(["-4205", "-23"], _events.Where(e => e.eventDescription is "Rewarded_Request_Failed" or "Inter_Request_Failed")
            .Select(e => e.eventDescription2));
        Assert.Equal(["Spinner", "Spin_Again"], _events.Where(e => e.eventDescription is "Rewarded_Request_Failed" or "Inter_Request_Failed")
            .Select(e => e.location));
        Assert.True(network.Loads.Count > loads);
        Assert.False(AdController.IsGoingToAd);
    }

    /// <summary>
    /// The last column is the revenue rounded to five decimals: 0.0123456 becomes 0.01235, and
    /// 0.000004 is under half of the last place, so it becomes 0.
    /// </summary>
    public static TheoryData<string, double, float> Revenues => new()
    {
        { "rewarded", 0.0123456, 0.01235f }, { "interstitial", 0.008, 0.008f }, { "banner", 0.000004, 0f },
    };

    [Theory]
    [MemberData(nameof(Revenues))]
    public void A_paid_impression_raises_its_wallet_event_then_records_the_revenue_to_five_decimals(string format, double revenue, float recorded)
    {
        var network = new FakeAdNetwork();
        using var lobby = Lobby(network);
        var paid = new List<string>();
        // All three wallet events are listened to, so one raised for the wrong format would show
        // up as an extra or different entry.
        Tolva.Wallet.Event.OnRVWatched += r => paid.Add("rv " + r);
        Tolva.Wallet.Event.OnInterWatched += r => paid.Add("inter " + r);
        Tolva.Wallet.Event.OnBannerShown += r => paid.Add("banner " + r);
        var info = FakeAdNetwork.Info(revenue: revenue, placement: "Lobby_Banner");

        (format switch { "rewarded" => network.Rewarded, "interstitial" => network.Interstitial, _ => network.Banner }).RaiseRevenuePaid(Unit, info);

        // The wallet event carries the unrounded revenue; only the analytics event below holds the
        // rounded figure.
        var expected = (format switch { "rewarded" => "rv ", "interstitial" => "inter ", _ => "banner " }) + revenue;
        Assert.Equal([expected], paid);
        var ev = _events.Single(e => e.eventDescription == "AdRevenue");
        Assert.Equal((recorded, "Quizora House", "Lobby_Banner"), (ev.numberInfo, ev.eventDescription2, ev.eventDescription3));
    }

    [Fact]
    public void The_banner_waits_for_the_consent_answer_then_loads_and_shows_and_a_failure_is_recorded()
    {
        var network = new FakeAdNetwork { ConsentState = ConsentDialogState.Applies };
        using var lobby = Lobby(network, customConsent: true);
        // The lobby asked for its banner at setup, before anyone answered.
        Assert.DoesNotContain("banner", network.Loads);

        // A no releases the waiting banner just as well, since the wait is for an answer and not
        // for a yes.
        lobby.Host.Scenes.FindFirst<GDPRv2>()!.Decline();
        lobby.Host.Step(0.5);
        Assert.Contains("banner", network.Loads);
        network.Banner.RaiseLoaded(Unit, FakeAdNetwork.Info());
        network.Banner.RaiseLoadFailed(Unit, new AdErrorInfo(204, "No fill"));

        // The failure raised after the load leaves the banner marked as loaded and still the last
        // thing shown.
        Assert.True(lobby.Ads.BannerAdLoaded);
        Assert.Equal("banner", network.Shown[^1]);
        Assert.Equal(1, Count("Ad_Started_Banner"));
        Assert.Equal("204", _events.Single(e => e.eventDescription == "Banner_Request_Fail").eventDescription2);
        lobby.Ads.HideBanner();
        Assert.Equal("banner hidden", network.Shown[^1]);
    }

    /// <summary>
    /// Keeps each consent answer in order, so a test can check both its value and that it was
    /// reported once.
    /// </summary>
    private sealed class SettingsScreen : IConsentSettingsScreen
    {
        public List<bool> Answers { get; } = [];

        public void refreshConsentToggle(bool hasConsent) => Answers.Add(hasConsent);
    }
}
