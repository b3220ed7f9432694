using Microsoft.Extensions.Logging;
using Quizora.Engine.Devices;
using Quizora.Engine.Hosting;
using Quizora.Game;
using Quizora.Monetisation;
using Quizora.Scenes;
using Quizora.Server.Hosting;
using ServerSettings = Quizora.Game.ServerSettings;
using Tolva;
using Tolva.Aws;

namespace Quizora.Tests.Lobby;

/// <summary>The whole game, from its splash to the lobby, spinning against the embedded backend.</summary>
[Collection(LobbyCollection.Name)]
public sealed class LobbyScenarioTests : IAsyncLifetime
{
    private const string Pool = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43";
    private readonly string _serverData = Directory.CreateTempSubdirectory("quizora-lobby-server-").FullName;
    private readonly string _gameData = Directory.CreateTempSubdirectory("quizora-lobby-game-").FullName;
    private QuizoraServer? _server;
    private HeadlessGameHost? _host;

    public Task InitializeAsync() => Task.CompletedTask;

    private async Task StartServer(Dictionary<string, string?>? settings = null)
    {
        var all = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = Pool, ["Aws:Region"] = "eu-west-2" };
        foreach (var (key, value) in settings ?? [])
            all[key] = value;
        _server = await QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = _serverData,
            Settings = all,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
    }

    public async Task DisposeAsync()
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

    /// <summary>The game from its splash; <paramref name="prepare"/> leaves what earlier runs stored in the prefs.</summary>
    private HeadlessGameHost StartGame(Action? prepare = null)
    {
        TolvaStaticState.Reset();
        TolvaAwsStaticState.Reset();
        GameStaticState.Reset();
        var host = _host = new HeadlessGameHost(new HostOptions { DataDirectory = _gameData, RandomSeed = 5 });
        Prefs.Store = host.Prefs;
        prepare?.Invoke();
        TolvaPlatform.Devices = DeviceServices.CreateForTests();
        BackendEndpoints.Use(_server!.BaseAddress);
        GameScenes.Register(host, new QuizoraDeployment { IdentityPoolId = Pool, Region = "eu-west-2" });
        GameScenes.Start(host);
        host.RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null, maxSeconds: 20);
        host.Step(1.0);
        return host;
    }

    [Fact]
    public async Task Each_spin_lands_on_the_outcome_the_server_gave_one_spin_earlier_and_at_zero_the_button_offers_a_video()
    {
        await StartServer();
        var host = StartGame();
        var spinner = host.Scenes.FindFirst<Spinner>()!;
        var ui = host.Scenes.FindFirst<LobbyUIController>()!;
        var landings = new List<(string Id, int Amount)>();
        Wheel.LandedOnPrize += option => landings.Add((option.id, ServerSettings.CurrentWinAmount));
        Assert.True(ServerSettings.GotSettings);
        Assert.Equal(3, Spinner.TotalSpinsLeft);
        Assert.Null(ServerSettings.NextWinId);

        var answers = new List<(string? Id, int Amount)>();
        for (var spin = 0; spin < 3; spin++)
        {
            spinner.SpinWheel();
            // The wheel has read its target; clearing the id shows when the next answer arrives.
            ServerSettings.NextWinId = null;
            host.RunUntil(() => ServerSettings.NextWinId is not null && landings.Count == spin + 1 && Wheel.CanSpin, maxSeconds: 30);
            answers.Add((ServerSettings.NextWinId, ServerSettings.NextWinAmount));
        }

        Assert.Equal(("empty", 0), landings[0]);
        Assert.Equal(answers[0], landings[1]);
        Assert.Equal(answers[1], landings[2]);
        Assert.True(ServerSettings.GotFirstSpin);
        Assert.All(answers, a => Assert.Contains(a.Id, (IEnumerable<string>)[.. LobbyHarness.ServerPrizes, "empty"]));

        var ads = AdController.instance!;
        var requests = ads.LoadAdsRequests;
        ui.BackToWheel(null);
        host.Step(1.0);
        var spinsMade = Prefs.GetInt(Spinner.TotalSpinsKey);
        spinner.SpinWheel();
        host.Step(10);
        Assert.Equal(0, Spinner.TotalSpinsLeft);
        Assert.Equal(spinsMade, Prefs.GetInt(Spinner.TotalSpinsKey));
        Assert.Equal(requests + 1, ads.LoadAdsRequests);
        Assert.True(ui._watchAdImage!.ActiveSelf);
    }

    /// <summary>A press where a player would press, through the canvas the button is drawn on.</summary>
    private static void Click(HeadlessGameHost host, Quizora.Engine.UI.Button button)
    {
        var canvas = button.GameObject.GetComponentInParent<Quizora.Engine.UI.Canvas>()!;
        var p = button.Transform.Position;
        new Quizora.Engine.Input.InputSimulator(host, canvas).Click(new System.Numerics.Vector2(p.X, p.Y));
        host.Step(2);
    }

    [Fact]
    public async Task Shuffle_bought_with_a_video_fills_the_disc_and_the_servers_empty_answer_lands_on_a_no_prize_wedge_with_its_moment()
    {
        // A backend whose players have drawn their day's prizes: every answer is "empty".
        await StartServer(new Dictionary<string, string?> { ["Economy:DailyPrizeSpins"] = "0", ["Ads:RewardedSeconds"] = "2" });
        // A returning player, who answered the consent popup on an earlier run.
        var host = StartGame(() =>
        {
            Prefs.SetBool(AdController.GDPRPopupSeenKey, true);
            Prefs.SetBool(AdController.GDPRConsentKey, true);
            Prefs.SetBool(Tolva.Wallet.TolvaWalletController.NewPlayerKey, false);
        });
        var ads = AdController.instance!;
        host.RunUntil(() => ads.IsARewardVideoLoaded(), maxSeconds: 10);
        var ui = host.Scenes.FindFirst<LobbyUIController>()!;
        var wheel = host.Scenes.FindFirst<Wheel>()!;
        var video = host.Scenes.FindFirst<RewardedAdScreen>(includeInactive: true)!;
        var first = wheel.Segments[0];

        Click(host, ui._shuffleButton!);
        host.RunUntil(() => video.IsOpen && !AdController.IsGoingToAd, maxSeconds: 5);
        host.RunUntil(() => video.Earned, maxSeconds: 5);
        Click(host, video._closeButton!);
        host.RunUntil(() => !ReferenceEquals(first, wheel.Segments[0]), maxSeconds: 5);
        host.Step(1.0);

        WheelTests.AssertFillsTheDiscWithSpokesOnItsEdges(wheel);
        Assert.Contains(wheel.Segments, s => s.Collectable.IsEmpty);

        // The spin before this run's first answer, then one on the server's answer: both "empty".
        var flashes = 0;
        Wheel.OnPrizeSelectStart += () => flashes++;
        var landings = new List<WheelOption>();
        Wheel.LandedOnPrize += landings.Add;
        for (var spin = 1; spin <= 2; spin++)
        {
            Click(host, ui._spinButton!);
            host.RunUntil(() => landings.Count == spin, maxSeconds: 30);
            host.Step(0.3);
            Assert.True(landings[^1].IsEmpty);
            Assert.Contains(LobbyUIController.NoPrizeText, WheelTests.ShownTexts(ui.GameObject));
            host.RunUntil(() => Wheel.CanSpin && !WheelTests.ShownTexts(ui.GameObject).Contains(LobbyUIController.NoPrizeText), maxSeconds: 5);
        }
        Assert.Equal("empty", ServerSettings.NextWinId);
        Assert.Equal(0, flashes);
        Assert.False(ui._infoScreen!.ActiveSelf);
        Assert.True(ui._spinButton!.Interactable);
    }
}
