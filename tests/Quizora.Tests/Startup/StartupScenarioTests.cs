/*
 * Runs the game's start-up headless against an embedded backend and checks the loading state, what
 * is on screen and the requests the backend logged. A test calls StartServer before StartGame,
 * which needs the backend's address, then advances frames with RunUntil or Step until the state it
 * wants to check. StartGame may be called again within a test: the data folder stays the same, so
 * the second start finds the first one's preferences. The server, games and folders belong to the
 * test instance and are released in DisposeAsync.
 */
using Quizora.Onboarding;
using Microsoft.Extensions.DependencyInjection;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quizora.Engine.Devices;
using Quizora.Engine.Devices.Testing;
using Quizora.Engine.Hosting;
using Quizora.Scenes;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;
using Tolva;
using Quizora.Testing.Game;

namespace Quizora.Tests.Startup;

/// <summary>The game's real start — splash, "Main", the start-up sequence and its controllers — against the embedded backend.</summary>
[Collection(StartupCollection.Name)]
public sealed partial class StartupScenarioTests : IAsyncLifetime
{
    private const string Pool = GameUnderTest.Pool;
    /// <summary>
    /// xUnit creates a new instance for each test, so these folders carry data between starts
    /// within one test but not from one test to the next.
    /// </summary>
    private readonly string _serverData = Directory.CreateTempSubdirectory("quizora-startup-server-").FullName;
    private readonly string _gameData = Directory.CreateTempSubdirectory("quizora-startup-game-").FullName;
    private readonly RequestRecorder _requests = new();
    /// <summary>
    /// Holds games already closed by a later StartGame too; disposing them again does nothing,
    /// because GameUnderTest.Dispose returns at once the second time.
    /// </summary>
    private readonly List<GameUnderTest> _games = [];
    private QuizoraServer? _server;
    private BackendFront? _front;

    private QuizoraServer Server => _server ?? throw new InvalidOperationException("Start the server first.");

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        try
        {
            // Games close while the server is still up, since shutting down runs game code. A
            // game's Dispose throws when its host reported an unexpected error, so the rest of the
            // cleanup sits in the finally block.
            foreach (var game in _games)
                game.Dispose();
        }
        finally
        {
            _front?.Dispose();
            if (_server is not null)
                await _server.DisposeAsync();
            // The server has to be closed before its folder goes, as it may still hold files open
            // there.
            Directory.Delete(_serverData, recursive: true);
            Directory.Delete(_gameData, recursive: true);
        }
    }

    private async Task StartServer(string? config = null)
    {
        // The backend reads a file of the shipped name in its data folder in place of its default.
        if (config is not null)
            await File.WriteAllTextAsync(Path.Combine(_serverData, "config.json"), config);
        _server = await QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = _serverData,
            Settings = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = Pool, ["Aws:Region"] = "eu-west-2" },
            ConfigureLogging = logging =>
            {
                // The recorder becomes the only log provider, so what Saw and Lines report comes
                // from the server's own log.
                logging.ClearProviders();
                logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Information);
                logging.AddProvider(_requests);
            },
        });
    }

    /// <summary>A fresh process: statics reset, the game's prefs in its data folder, the backend's addresses, the splash loaded.</summary>
    private HeadlessGameHost StartGame(string gameName = "Quizora", Action? beforeScenes = null)
    {
        // Disposing a game resets the framework's static state. Doing it after the new game had
        // started would wipe the state that game runs on.
        foreach (var previous in _games)
            previous.Dispose();
        // A backend address is always passed, so the fixture starts no server of its own, and the
        // null seed replaces the option's default of 5.
        var game = GameUnderTest.Start(new GameUnderTestOptions
        {
            // With a front, the game reaches the backend only through it.
            Backend = _front?.BaseAddress ?? Server.BaseAddress,
            DataDirectory = _gameData,
            RandomSeed = null,
            Deployment = GameUnderTest.Deployment(gameName),
            Arrange = beforeScenes,
        });
        _games.Add(game);
        return game.Headless;
    }

    private static TolvaLoading Loading(HeadlessGameHost host)
    {
        // The pattern is false for null as well, so this waits both for the component to exist and
        // for it to leave SetUp.
        host.RunUntil(() => host.Scenes.FindFirst<TolvaLoading>() is { State: not StartupState.SetUp }, maxSeconds: 10);
        return host.Scenes.FindFirst<TolvaLoading>()!;
    }

    /// <summary>
    /// Blocks on the read because RunUntil takes a synchronous condition. The account is looked up
    /// at each call, so the result is only meaningful once the player is signed in.
    /// </summary>
    private IReadOnlyList<StoredEvent> BackendEvents() =>
        Server.Services.GetRequiredService<IServerStore>().ReadEventsAsync(Account.UID, 100).GetAwaiter().GetResult();

    [Fact]
    public async Task A_first_start_loads_the_game_stores_country_and_database_id_and_the_backend_hears_of_it()
    {
        await StartServer();
        var host = StartGame();

        host.RunUntil(() => TolvaCommon.LoadingComplete, maxSeconds: 15);
        // The database id and the stored event can arrive after loading has completed, hence a
        // second wait.
        host.RunUntil(() => Prefs.GetString("DBID") != "" && BackendEvents().Any(e => e.EventDescription == "Loading_Completed"), maxSeconds: 10);

        var loading = host.Scenes.FindFirst<TolvaLoading>()!;
        Assert.Equal(StartupState.Complete, loading.State);
        Assert.Equal("Quizora", TolvaCommon.GameName);
        Assert.NotEqual("", Prefs.GetString("Country"));
        Assert.Equal(Prefs.GetString("DBID"), TolvaEvents.AccountInfo?.DBID);
        Assert.All(loading.controllers, c => Assert.Equal(ControllerStatus.Initialized, c.Status));
        Assert.Equal(TolvaLoading.LoadingSteps, TolvaLoading.StepsCompleted);
        Assert.True(_requests.Saw("POST /live/geo"));
        Assert.True(_requests.Saw("POST /2015-03-31/functions/Framework-InitCheck/invocations"));
        // The splash has given way to "Main".
        host.RunUntil(() => host.Scenes.GetScene(SplashScene.Name) is null, maxSeconds: 5);
    }

    [Fact]
    public async Task A_second_start_skips_the_geo_call_but_still_counts_the_country_step()
    {
        await StartServer();
        var first = StartGame();
        first.RunUntil(() => TolvaCommon.LoadingComplete, maxSeconds: 15);
        first.RunUntil(() => Prefs.GetString("DBID") != "", maxSeconds: 10);
        // The second start gets a new host that reads its preferences from the data folder, so
        // they are written out here first.
        first.Prefs.Save();
        var country = Prefs.GetString("Country");
        // The recorder spans both starts, so Saw would already be true from the first; comparing
        // counts shows whether the second added a call. The trailing space keeps longer paths with
        // the same beginning out of the count.
        var geoCalls = _requests.Lines.Count(l => l.StartsWith("POST /live/geo ", StringComparison.Ordinal));

        var second = StartGame();
        var loading = Loading(second);
        second.RunUntil(() => TolvaCommon.LoadingComplete, maxSeconds: 15);

        Assert.Equal(country, Prefs.GetString("Country"));
        Assert.True(loading.gotCountry);
        // A skipped country step must still be counted, or the completed steps would stay one
        // short of the total.
        Assert.Equal(TolvaLoading.LoadingSteps, TolvaLoading.StepsCompleted);
        Assert.Equal(geoCalls, _requests.Lines.Count(l => l.StartsWith("POST /live/geo ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The update demand wins over being offline: the second row has both and still expects the
    /// update popup. Only a game that is offline with no update due shows the offline popup.
    /// </summary>
    public static TheoryData<string, string> BlockingConfigs => new()
    {
        { """{"isLive": true, "mustUpdate": true}""", "Must Update Popup" },
        { """{"isLive": false, "mustUpdate": true}""", "Must Update Popup" },
        { """{"isLive": false, "mustUpdate": false}""", "Game Offline Popup" },
    };

    [Theory]
    [MemberData(nameof(BlockingConfigs))]
    public async Task A_blocking_configuration_shows_its_popup_and_starts_no_controller(string config, string popup)
    {
        await StartServer(config);
        var host = StartGame();
        var loading = Loading(host);

        host.RunUntil(() => loading.State == StartupState.Blocked, maxSeconds: 15);
        // Runs 120 more frames after the block, so that a controller or geo call starting late
        // would be caught by the checks below.
        host.Step(120);

        Assert.Equal(popup, loading.ShownPopup?.Name);
        Assert.Same(loading.Transform, loading.ShownPopup!.Transform.Parent);
        Assert.True(loading.ShownPopup.ActiveInHierarchy);
        Assert.All(loading.controllers, c => Assert.Equal(ControllerStatus.Pending, c.Status));
        Assert.False(TolvaCommon.LoadingComplete);
        Assert.False(loading.gotCountry);
        Assert.False(_requests.Saw("POST /live/geo"));
    }

    [Fact]
    public async Task The_must_update_button_opens_the_desktop_update_page_and_shows_it_when_no_browser_opens_it()
    {
        await StartServer("""{"isLive": true, "mustUpdate": true, "updateLink": "https://example.org/quizora"}""");
        var host = StartGame(beforeScenes: () =>
        {
            // This page differs from the updateLink in the configuration, so the assertion on the
            // opened link shows that the desktop page is the one used. FailWith makes the opener
            // report a failure, which leads to the link popup.
            TolvaPlatform.UpdatePage = "https://example.org/quizora-desktop";
            ((RecordingUrlOpener)TolvaPlatform.Devices!.UrlOpener).FailWith = "xdg-open could not open it (exit code 3)";
        });
        var loading = Loading(host);
        host.RunUntil(() => loading.ShownPopup is not null && host.Scenes.GetScene(SplashScene.Name) is null, maxSeconds: 15);
        host.Step(2);

        var button = loading.ShownPopup!.GetComponentInChildren<Engine.UI.Button>()!;
        var canvas = host.Scenes.FindFirst<Engine.UI.Canvas>()!;
        // The click goes through simulated input at the button's position instead of calling its
        // handler, so the button must really be reachable on the canvas.
        new Engine.Input.InputSimulator(host, canvas).Click(new Vector2(button.Transform.Position.X, button.Transform.Position.Y));
        host.Step(2);

        var opener = (RecordingUrlOpener)TolvaPlatform.Devices!.UrlOpener;
        // Comparing the whole list also shows that one click opened the page exactly once.
        Assert.Equal(["https://example.org/quizora-desktop"], opener.Opened);

        // No browser took it: the link is shown, can be copied, and the popup closes.
        host.RunUntil(() => host.Scenes.FindFirst<LinkNotOpenedPopup>() is not null, maxSeconds: 2);
        var popup = host.Scenes.FindFirst<LinkNotOpenedPopup>()!;
        host.Step(2);
        Assert.Equal("https://example.org/quizora-desktop", popup.LinkText!.Text);
        var popupCanvas = popup.GetComponent<Engine.UI.Canvas>()!;
        // The link popup has a canvas of its own, so it needs a simulator built on that canvas.
        new Engine.Input.InputSimulator(host, popupCanvas).Click(Centre(popup.CopyButton!));
        host.Step(2);
        Assert.Equal("https://example.org/quizora-desktop", TolvaPlatform.Devices.Clipboard.GetText());
        Assert.Equal("COPIED!", popup.CopyCaption!.Text);
        new Engine.Input.InputSimulator(host, popupCanvas).Click(Centre(popup._closeButton!));
        host.Step(2);
        Assert.Null(host.Scenes.FindFirst<LinkNotOpenedPopup>());
    }

    private static Vector2 Centre(Engine.Objects.Component component) =>
        new(component.Transform.Position.X, component.Transform.Position.Y);

    [Fact]
    public async Task A_failing_settings_fetch_locks_the_loading_screen_on_the_error()
    {
        await StartServer();
        // The address is changed inside the callback because StartGame resets static state and
        // wires the game first; a value set earlier would be lost. GetLeftPart drops any path, so
        // framework calls reach the same server under a prefix meant to have no handler.
        var host = StartGame(beforeScenes: () => TolvaEndpoints.FrameworkApiBaseUrl = Server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/missing");
        var loading = Loading(host);

        host.RunUntil(() => TolvaLoading.Locked, maxSeconds: 15);
        var error = TolvaLoading.CurrentStatus;
        // The error is captured first and compared after 300 more frames, which shows that later
        // progress messages do not overwrite it.
        host.Step(300);

        Assert.NotEqual("Fetching Game Settings [1/2]...", error);
        Assert.NotEqual("", error);
        Assert.Equal(error, TolvaLoading.CurrentStatus);
        Assert.Equal(error, host.Scenes.FindFirst<Quizora.Game.LoadingScreen>()!.statusText!.Text);
        // Being locked is separate from the state here: the sequence stays at waiting for
        // documents and does not move to Failed.
        Assert.Equal(StartupState.WaitingForDocuments, loading.State);
        Assert.False(TolvaCommon.LoadingComplete);
    }

    [Fact]
    public async Task A_configuration_already_known_is_not_fetched_and_the_second_settings_step_shows_once()
    {
        await StartServer();
        var statuses = new List<string>();
        var host = StartGame(beforeScenes: () =>
        {
            // Both lines must run before the first frame: the configuration so that its fetch is
            // skipped, the handler so that the first status is recorded.
            TolvaCommon.GameConfig = """{"isLive": true}""";
            TolvaLoading.OnLoadingUpdate += () => statuses.Add(TolvaLoading.CurrentStatus);
        });

        host.RunUntil(() => TolvaCommon.LoadingComplete, maxSeconds: 15);

        // The count catches a repeated second step, and the first two entries pin the order from
        // the very first update.
        Assert.Equal(1, statuses.Count(s => s == "Fetching Game Settings [2/2]..."));
        Assert.Equal(["Fetching Game Settings [1/2]...", "Fetching Game Settings [2/2]..."], statuses.Take(2));
        Assert.True(_requests.Saw("POST /live/GameSettings"));
        Assert.DoesNotContain(_requests.Lines, l => l.Contains("/quizora-config/", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_empty_game_name_stops_before_any_request()
    {
        await StartServer();
        // Taken after the server is up, so lines logged during its own start do not count as
        // requests from the game.
        var before = _requests.Lines.Count;
        var host = StartGame(gameName: "");
        var loading = Loading(host);
        // Leaves 120 frames in which a request sent despite the failure would show up in the final
        // count.
        host.Step(120);

        Assert.Equal(StartupState.Failed, loading.State);
        Assert.Equal(TolvaLoading.GameNameNotSet, TolvaLoading.CurrentStatus);
        Assert.True(TolvaLoading.Locked);
        // A build without a name cannot be helped by trying again: the error shows without the button.
        Assert.Equal(TolvaLoading.GameNameNotSet, Screen(host).errorText!.Text);
        Assert.False(OffersRetry(host));
        Assert.Equal(before, _requests.Lines.Count);
    }
}
