using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quizora.Engine.Devices;
using Quizora.Engine.Hosting;
using Quizora.Game;
using Quizora.Monetisation;
using Quizora.Onboarding;
using Quizora.Scenes;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;
using Quizora.Tests.Lobby;
using Tolva;
using Tolva.Aws;

namespace Quizora.Tests.Monetisation;

/// <summary>The whole game against the embedded backend: consent in a consent region, then a rewarded video for spins.</summary>
[Collection(LobbyCollection.Name)]
public sealed class AdScenarioTests : IAsyncDisposable
{
    private const string Pool = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43";
    private readonly string _serverData = Directory.CreateTempSubdirectory("quizora-ads-server-").FullName;
    private readonly string _gameData = Directory.CreateTempSubdirectory("quizora-ads-game-").FullName;
    private readonly List<EventData> _events = [];
    private QuizoraServer? _server;
    private HeadlessGameHost? _host;

    public async ValueTask DisposeAsync()
    {
        _host?.Dispose();
        if (_server is not null)
            await _server.DisposeAsync();
        TolvaStaticState.Reset();
        TolvaAwsStaticState.Reset();
        GameStaticState.Reset();
        Directory.Delete(_serverData, recursive: true);
        Directory.Delete(_gameData, recursive: true);
    }

    /// <summary>Starts the backend and the game and answers the consent popup with "accept all".</summary>
    private async Task<HeadlessGameHost> StartAndConsent(Dictionary<string, string?>? settings = null)
    {
        var all = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = Pool, ["Aws:Region"] = "eu-west-2" };
        foreach (var (key, value) in settings ?? [])
            all[key] = value;
        _server = await QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = _serverData, Settings = all, ConfigureLogging = logging => logging.ClearProviders(),
        });
        TolvaStaticState.Reset();
        TolvaAwsStaticState.Reset();
        GameStaticState.Reset();
        var host = _host = new HeadlessGameHost(new HostOptions { DataDirectory = _gameData, RandomSeed = 5 });
        Prefs.Store = host.Prefs;
        TolvaPlatform.Devices = DeviceServices.CreateForTests();
        BackendEndpoints.Use(_server.BaseAddress);
        TolvaEvents.Subscribe(_events.Add);
        GameScenes.Register(host, new QuizoraDeployment { IdentityPoolId = Pool, Region = "eu-west-2" });
        GameScenes.Start(host);
        host.RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null, maxSeconds: 20);
        // The loopback address is in the backend's local country, GB, where consent is asked after the lobby's entrance.
        host.RunUntil(() => host.Scenes.FindFirst<GDPRv2>() is not null, maxSeconds: 10);
        Assert.False(AdController.instance!.ConsentSettled);
        host.Scenes.FindFirst<GDPRv2>()!.Accept();
        host.RunUntil(() => AdController.instance.ConsentSettled, maxSeconds: 5);
        return host;
    }

    /// <summary>
    /// The day's spins spent on the backend (as another device of the player would), and the lobby told so: the
    /// server, not the game's preferences, decides that none are left.
    /// </summary>
    private void SpendTheDaysSpins(HeadlessGameHost host)
    {
        Quizora.Testing.Backend.ServerSpins.SpendAll(_server!, Account.UID);
        Spinner.RefreshAllowance();
        host.RunUntil(() => Spinner.TotalSpinsLeft == 0, maxSeconds: 5);
    }

    private IReadOnlyList<Server.Ads.AdImpression> Impressions() =>
        _server!.Services.GetRequiredService<IServerStore>().ReadAdImpressionsAsync(Account.UID, 20).GetAwaiter().GetResult();

    [Fact]
    public async Task At_zero_spins_the_spin_button_shows_a_video_watched_to_the_end_it_gives_three_spins_and_the_backend_keeps_both()
    {
        var host = await StartAndConsent();
        var ads = AdController.instance!;
        host.RunUntil(() => ads.IsARewardVideoLoaded(), maxSeconds: 10);
        var spinner = host.Scenes.FindFirst<Spinner>()!;
        SpendTheDaysSpins(host);
        var screen = host.Scenes.FindFirst<RewardedAdScreen>(includeInactive: true)!;

        spinner.SpinWheel();
        host.RunUntil(() => screen.IsOpen && Impressions().Any(i => i.ShownAt is not null), maxSeconds: 5);
        host.Step(10.0);
        Assert.False(screen.Earned);
        Assert.Equal(0, Spinner.TotalSpinsLeft);
        host.Step(5.5);
        Assert.True(screen.Earned);
        screen.Close();
        host.RunUntil(() => Spinner.TotalSpinsLeft == 3, maxSeconds: 5);

        var video = Assert.Single(Impressions(), i => i.Format == "rewarded" && i.ShownAt is not null);
        Assert.NotNull(video.RewardedAt);
        Assert.Equal("More_Spins", video.Placement);
        Assert.True(AdController.HasConsentedGDPR);
        Assert.Contains(_events, e => e.eventDescription == "Ad_Finished_Rewarded" && e.location == "More_Spins");
        Assert.Contains(_events, e => e.eventDescription == "AdRevenue" && e.numberInfo > 0f);
        Assert.False(AdController.IsGoingToAd);
        // The lobby's banner came with the consent.
        host.RunUntil(() => ads.BannerAdLoaded && host.Scenes.FindFirst<BannerAdView>(includeInactive: true)!.IsShowing, maxSeconds: 5);
    }

    [Fact]
    public async Task Three_spins_count_down_as_the_server_says_the_fourth_press_plays_a_video_and_its_spins_are_the_servers()
    {
        // Every outcome "empty", so that the lobby stays on the wheel between spins.
        var host = await StartAndConsent(new Dictionary<string, string?> { ["Economy:DailyPrizeSpins"] = "0" });
        var ads = AdController.instance!;
        var spinner = host.Scenes.FindFirst<Spinner>()!;
        var ui = host.Scenes.FindFirst<LobbyUIController>()!;
        var wheel = host.Scenes.FindFirst<Wheel>()!;
        wheel._spinDuration = wheel._velocityChecksStartTime = 1.5f;
        var store = _server!.Services.GetRequiredService<IServerStore>();
        var rules = new SpinRules(DateTimeOffset.UtcNow, 3);
        var landings = 0;
        Wheel.LandedOnPrize += _ => landings++;
        host.RunUntil(() => Quizora.Game.ServerSettings.Allowance is not null, maxSeconds: 5);

        var shown = new List<string>();
        for (var spin = 1; spin <= 3; spin++)
        {
            host.RunUntil(() => Wheel.CanSpin && ui._spinButton!.Interactable, maxSeconds: 10);
            spinner.SpinWheel();
            host.RunUntil(() => landings == spin && Wheel.CanSpin, maxSeconds: 30);
            shown.Add(ui._spinText!.GameObject.ActiveSelf ? ui._spinText.Text : "watch ad");
            Assert.Equal(store.GetSpinAllowanceAsync(Account.UID, rules).GetAwaiter().GetResult().SpinsLeft, Prefs.GetInt(Spinner.SpinsDoneKey));
        }
        Assert.Equal(["2", "1", "watch ad"], shown);

        host.RunUntil(() => ads.IsARewardVideoLoaded(), maxSeconds: 10);
        var video = host.Scenes.FindFirst<RewardedAdScreen>(includeInactive: true)!;
        host.RunUntil(() => ui._spinButton!.Interactable, maxSeconds: 10);
        spinner.SpinWheel();
        host.RunUntil(() => video.IsOpen && Impressions().Any(i => i.Format == "rewarded" && i.ShownAt is not null), maxSeconds: 5);
        Assert.Equal(3, landings);
        host.Step(15.5);
        video.Close();
        host.RunUntil(() => ui._spinText!.GameObject.ActiveSelf, maxSeconds: 5);

        Assert.Equal("3", ui._spinText!.Text);
        Assert.Equal((3, 0, 3), (Prefs.GetInt(Spinner.SpinsDoneKey), Spinner.BonusSpinsLeft, Spinner.MaxSpinsPerDay));
        var grant = Assert.Single(store.ReadSpinGrantsAsync(Account.UID).GetAwaiter().GetResult());
        Assert.Equal(("video", 3), (grant.Kind, grant.Spins));
        Assert.Equal(new Quizora.Server.Storage.SpinAllowance(rules.Day, 3, 3, 0), store.GetSpinAllowanceAsync(Account.UID, rules).GetAwaiter().GetResult());
    }

    [Fact]
    public async Task The_banner_offers_more_spins_only_while_the_player_has_none_left()
    {
        var host = await StartAndConsent();
        var ads = AdController.instance!;
        var banner = host.Scenes.FindFirst<BannerAdView>(includeInactive: true)!;
        string? Headline() => banner.IsShowing ? banner.Creative!.Current?.Headline : null;
        Assert.True(Spinner.TotalSpinsLeft > 0);

        // A new player's lobby, spins to play: the banner is one of the other creatives.
        host.RunUntil(() => Headline() is not null, maxSeconds: 5);
        Assert.NotEqual("Out of spins?", Headline());

        // The spins are gone: the banner is asked for again and offers more.
        SpendTheDaysSpins(host);
        host.RunUntil(() => Headline() == "Out of spins?", maxSeconds: 5);

        // A video watched to the end gives three spins back, and the offer leaves the banner.
        host.RunUntil(() => ads.IsARewardVideoLoaded(), maxSeconds: 10);
        var video = host.Scenes.FindFirst<RewardedAdScreen>(includeInactive: true)!;
        host.Scenes.FindFirst<Spinner>()!.SpinWheel();
        host.RunUntil(() => video.IsOpen && Impressions().Any(i => i.Format == "rewarded" && i.ShownAt is not null), maxSeconds: 5);
        host.Step(15.5);
        video.Close();
        host.RunUntil(() => Spinner.TotalSpinsLeft == 3, maxSeconds: 5);
        host.RunUntil(() => Headline() is not null && Headline() != "Out of spins?", maxSeconds: 5);
        Assert.Equal(3, Impressions().Count(i => i.Format == "banner"));
    }

    [Fact]
    public async Task A_video_closed_early_pays_nothing_and_an_interstitial_can_be_skipped_only_after_its_wait()
    {
        var host = await StartAndConsent(new Dictionary<string, string?> { ["Ads:RewardedSeconds"] = "6", ["Ads:InterstitialSkipSeconds"] = "3" });
        var ads = AdController.instance!;
        var network = (HouseAdNetwork)ads.Sdk;
        host.RunUntil(() => ads.IsARewardVideoLoaded() && ads.IsAnInterstitialLoaded(), maxSeconds: 10);
        var ran = new List<string>();
        // Each ad is displayed once the backend has recorded its impression; the manual clock outruns the loopback
        // otherwise. The network's own notice is the signal: the next video's load may answer in between.
        var displayed = new List<string>();
        network.Rewarded.OnAdDisplayed += (_, _) => displayed.Add("rewarded");
        network.Interstitial.OnAdDisplayed += (_, _) => displayed.Add("interstitial");

        ads.ShowRewardedVideo(() => ran.Add("rv success"), () => ran.Add("rv fail"), "Shuffle");
        host.RunUntil(() => displayed.Contains("rewarded"), maxSeconds: 5);
        host.Step(3.0);
        network.RewardedScreen!.Close();
        host.Step(0.5);

        ads.ShowInterstitial(() => ran.Add("inter success"), () => ran.Add("inter fail"), "Spin_Again");
        var skip = network.InterstitialScreen!;
        host.RunUntil(() => displayed.Contains("interstitial"), maxSeconds: 5);
        Assert.False(AdController.IsGoingToAd);
        host.Step(2.0);
        skip.Skip();
        Assert.True(skip.IsOpen);
        host.Step(1.5);
        skip.Skip();
        host.RunUntil(() => ran.Count > 0, maxSeconds: 5);

        Assert.Equal(["inter success"], ran);
        Assert.False(skip.IsOpen);
        var shown = Impressions().Where(i => i.ShownAt is not null).ToDictionary(i => i.Format);
        Assert.Null(shown["rewarded"].RewardedAt);
        Assert.Equal("Spin_Again", shown["interstitial"].Placement);
        Assert.Contains(_events, e => e.eventDescription == "Ad_Finished_Inter" && e.location == "Spin_Again");
        Assert.Equal("Rewarded ad dismissed", ads.rewardedFailError);
    }

    [Fact]
    public async Task With_no_fill_the_house_network_reports_the_configured_code_and_the_controller_keeps_retrying()
    {
        var host = await StartAndConsent(new Dictionary<string, string?> { ["Ads:FillRate"] = "0", ["Ads:NoFillErrorCode"] = "204" });
        var ads = AdController.instance!;
        host.RunUntil(() => ads.rewardedRetryAttempt >= 2, maxSeconds: 10);

        Assert.False(ads.IsARewardVideoLoaded());
        Assert.Equal("Rewarded failed to load error code: 204", ads.rewardedFailError);
        Assert.Contains(_events, e => e.eventDescription == "Rewarded_Request_Failed" && e.eventDescription2 == "204");
        Assert.Empty(Impressions());
    }
}
