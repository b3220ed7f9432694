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

    public async Task InitializeAsync()
    {
        _server = await QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = _serverData,
            Settings = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = Pool, ["Aws:Region"] = "eu-west-2" },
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

    private HeadlessGameHost StartGame()
    {
        TolvaStaticState.Reset();
        TolvaAwsStaticState.Reset();
        GameStaticState.Reset();
        var host = _host = new HeadlessGameHost(new HostOptions { DataDirectory = _gameData, RandomSeed = 5 });
        Prefs.Store = host.Prefs;
        TolvaPlatform.Devices = DeviceServices.CreateForTests();
        BackendEndpoints.Use(_server!.BaseAddress);
        GameScenes.Register(host, new QuizoraDeployment { IdentityPoolId = Pool, Region = "eu-west-2" });
        GameScenes.Start(host);
        host.RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null, maxSeconds: 20);
        host.Step(1.0);
        return host;
    }

    [Fact]
    public void Each_spin_lands_on_the_outcome_the_server_gave_one_spin_earlier_and_at_zero_the_button_offers_a_video()
    {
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
}
