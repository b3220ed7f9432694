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
using Quizora.Testing.Game;

namespace Quizora.Tests.Monetisation;

/// <summary>The whole game against the embedded backend: consent in a consent region, then a rewarded video for spins.</summary>
[Collection(LobbyCollection.Name)]
public sealed class AdScenarioTests : IAsyncDisposable
{
    private const string Pool = GameUnderTest.Pool;
    private readonly string _serverData = Directory.CreateTempSubdirectory("quizora-ads-server-").FullName;
    private readonly string _gameData = Directory.CreateTempSubdirectory("quizora-ads-game-").FullName;
    private readonly List<EventData> _events = [];
    private QuizoraServer? _server;
    private Quizora.Tests.Quiz.FaultProxy? _proxy;
    private GameUnderTest? _game;

    public async ValueTask DisposeAsync()
    {
        try
        {
            _game?.Dispose();
        }
        finally
        {
            if (_proxy is not null)
                await _proxy.DisposeAsync();
            if (_server is not null)
                await _server.DisposeAsync();
            Directory.Delete(_serverData, recursive: true);
            Directory.Delete(_gameData, recursive: true);
        }
    }

    /// <summary>
    /// Starts the backend and the game and answers the consent popup with "accept all". With a
    /// <paramref name="latency"/>, every exchange with the backend is held that long on its way, as on a slow network.
    /// </summary>
    private async Task<HeadlessGameHost> StartAndConsent(Dictionary<string, string?>? settings = null, int latency = 0)
    {
        var all = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = Pool, ["Aws:Region"] = "eu-west-2" };
        foreach (var (key, value) in settings ?? [])
            all[key] = value;
        _server = await QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = _serverData, Settings = all, ConfigureLogging = logging => logging.ClearProviders(),
        });
        if (latency > 0)
        {
            _proxy = await Quizora.Tests.Quiz.FaultProxy.StartAsync(_server.BaseAddress);
            _proxy.Latency = TimeSpan.FromMilliseconds(latency);
        }
        _game = GameUnderTest.Start(new GameUnderTestOptions
        {
            Backend = _proxy?.BaseAddress ?? _server.BaseAddress,
            DataDirectory = _gameData,
            Arrange = () => TolvaEvents.Subscribe(_events.Add),
        });
        var host = _game.Headless;
        _game.RunUntilLobby();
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
        // Whatever the game asked the backend meanwhile has been answered: no spins came before the video's end.
        AwaitWithTimeHeld(host, () => host.Dispatcher.PendingBackgroundWork == 0 && host.Dispatcher.QueuedCount == 0);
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

    /// <summary>
    /// Runs frames of no game time until <paramref name="condition"/> holds, waiting for background work (the
    /// backend's answers) in between: however long the network takes, the ads' countdowns do not move meanwhile.
    /// The real-time limit only keeps a broken run from hanging.
    /// </summary>
    private static void AwaitWithTimeHeld(HeadlessGameHost host, Func<bool> condition)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed > TimeSpan.FromMinutes(2))
                throw new TimeoutException("The condition did not hold while the game waited on its backend.");
            if (host.Dispatcher.QueuedCount == 0)
                host.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(50));
            host.Step(1, 0.0);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public async Task A_video_closed_early_pays_nothing_and_an_interstitial_can_be_skipped_only_after_its_wait(int latency)
    {
        var host = await StartAndConsent(new Dictionary<string, string?> { ["Ads:RewardedSeconds"] = "6", ["Ads:InterstitialSkipSeconds"] = "3" }, latency);
        var ads = AdController.instance!;
        var network = (HouseAdNetwork)ads.Sdk;
        host.RunUntil(() => ads.IsARewardVideoLoaded() && ads.IsAnInterstitialLoaded(), maxSeconds: 10);
        var ran = new List<string>();
        // Each ad is displayed once the backend has recorded its impression: the network's own notices are the
        // signals waited on, never the controller's IsGoingToAd, which other ads' loads and closes also touch.
        var notices = new List<string>();
        network.Rewarded.OnAdDisplayed += (_, _) => notices.Add("rewarded displayed");
        network.Rewarded.OnAdHidden += (_, _) => notices.Add("rewarded hidden");
        network.Interstitial.OnAdDisplayed += (_, _) => notices.Add("interstitial displayed");

        ads.ShowRewardedVideo(() => ran.Add("rv success"), () => ran.Add("rv fail"), "Shuffle");
        AwaitWithTimeHeld(host, () => notices.Contains("rewarded displayed"));
        host.Step(3.0);
        network.RewardedScreen!.Close();
        Assert.Contains("rewarded hidden", notices);
        Assert.Equal("Rewarded ad dismissed", ads.rewardedFailError);
        // The next video, asked for on the close, is in before the interstitial, so its answer cannot land midway.
        AwaitWithTimeHeld(host, ads.IsARewardVideoLoaded);

        ads.ShowInterstitial(() => ran.Add("inter success"), () => ran.Add("inter fail"), "Spin_Again");
        var skip = network.InterstitialScreen!;
        Assert.True(skip.IsOpen);
        AwaitWithTimeHeld(host, () => notices.Contains("interstitial displayed"));
        Assert.Single(Impressions(), i => i.Format == "interstitial" && i.ShownAt is not null);
        host.Step(2.0);
        skip.Skip();
        Assert.True(skip.IsOpen);
        host.Step(1.5);
        skip.Skip();
        AwaitWithTimeHeld(host, () => ran.Count > 0);

        Assert.Equal(["inter success"], ran);
        Assert.False(skip.IsOpen);
        Assert.Equal(["rewarded displayed", "rewarded hidden", "interstitial displayed"], notices);
        var shown = Impressions().Where(i => i.ShownAt is not null).ToDictionary(i => i.Format);
        Assert.Null(shown["rewarded"].RewardedAt);
        Assert.Equal("Spin_Again", shown["interstitial"].Placement);
        Assert.Contains(_events, e => e.eventDescription == "Ad_Finished_Inter" && e.location == "Spin_Again");
        Assert.DoesNotContain(_events, e => e.eventDescription == "Ad_Finished_Rewarded");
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
