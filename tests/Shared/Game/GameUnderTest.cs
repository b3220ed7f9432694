using Microsoft.Extensions.Logging;
using Quizora.Engine.Devices;
using Quizora.Engine.Hosting;
using Quizora.Engine.Scenes;
using Quizora.Engine.Storage;
using Quizora.Game;
using Quizora.Server.Hosting;
using Tolva;
using Tolva.Aws;

namespace Quizora.Testing.Game;

/// <summary>How a <see cref="GameUnderTest"/> is started; every part has the value most scenarios want.</summary>
public sealed class GameUnderTestOptions
{
    /// <summary>The backend the game talks to (a proxy or a front included); null starts an embedded one for this game alone.</summary>
    public Uri? Backend { get; init; }

    /// <summary>The embedded backend's data folder, for files a test puts there first; null: a temporary one of its own.</summary>
    public string? BackendDataDirectory { get; init; }

    /// <summary>Settings added to the embedded backend's (the pool and region are always there).</summary>
    public IReadOnlyDictionary<string, string?>? BackendSettings { get; init; }

    /// <summary>The game's data folder; a second game on the same folder is the same player starting again. Null: a temporary one.</summary>
    public string? DataDirectory { get; init; }

    public int? RandomSeed { get; init; } = 5;

    /// <summary>The deployment; null: <see cref="GameUnderTest.Deployment"/>.</summary>
    public QuizoraDeployment? Deployment { get; init; }

    /// <summary>Consent settled and the wallet's welcome seen, so nothing covers the lobby.</summary>
    public bool ReturningPlayer { get; init; }

    /// <summary>Starts at "Main" without the splash.</summary>
    public bool WithoutSplash { get; init; }

    /// <summary>Edits "Main" once the game has built it.</summary>
    public Action<Scene>? AdjustMain { get; init; }

    /// <summary>Runs once the game is wired and before its first frame: to seed preferences or point an address elsewhere.</summary>
    public Action? Arrange { get; init; }

    /// <summary>Errors the host may report without failing the test: a scenario that provokes one says which, by a part of its text.</summary>
    public IReadOnlyList<string> ExpectedErrors { get; init; } = [];
}

/// <summary>
/// The game under test: fresh framework and game state, a host (headless on a manual clock, or a window a screen
/// test hands in), a backend (an embedded one of its own, or the address given), and the game's own start through
/// <see cref="QuizoraGame.Start"/>. Disposing it checks that the host reported no error, closes what it opened
/// and leaves fresh state behind.
/// </summary>
public sealed class GameUnderTest : IDisposable
{
    public const string Pool = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43";
    public const string Region = "eu-west-2";

    private readonly bool _ownsHost;
    private readonly string? _ownedBackendData;
    private readonly IReadOnlyList<string> _expectedErrors;
    // Errors of the hosts of earlier starts (a restart), kept for the check at the end.
    private readonly List<string> _earlierErrors = [];
    private GameUnderTestOptions _options = new();
    private IPreferenceStore? _prefs;
    private Uri? _backend;
    // A window host outlives its tests; only what it reports from this game's start on is this game's.
    private int _errorsBefore;
    private bool _disposed;

    private GameUnderTest(GameHost host, bool ownsHost, QuizoraServer? server, string? ownedBackendData, IReadOnlyList<string> expectedErrors)
    {
        Host = host;
        _ownsHost = ownsHost;
        Server = server;
        _ownedBackendData = ownedBackendData;
        _expectedErrors = expectedErrors;
        _errorsBefore = host.Errors.Count;
    }

    /// <summary>The deployment the scenarios play: the test pool in its region.</summary>
    public static QuizoraDeployment Deployment(string gameName = "Quizora") =>
        new() { GameName = gameName, IdentityPoolId = Pool, Region = Region };

    public GameHost Host { get; private set; }

    /// <summary>The host as the headless one it is unless a screen test handed in its window.</summary>
    public HeadlessGameHost Headless => Host as HeadlessGameHost ?? throw new InvalidOperationException("This game runs in a window, not headless.");

    /// <summary>The game, once started; null for a bare host.</summary>
    public QuizoraGame? Game { get; private set; }

    /// <summary>The embedded backend this game started for itself, or null when it was given an address.</summary>
    public QuizoraServer? Server { get; }

    /// <summary>The errors the host caught from game code since this game started (across its restarts).</summary>
    public IReadOnlyList<string> Errors => [.. _earlierErrors, .. Host.Errors.Skip(_errorsBefore)];

    /// <summary>Every static of the framework, its AWS client and the game back to a fresh process's.</summary>
    public static void ResetState() => TolvaStaticState.Reset();

    /// <summary>The whole game, headless on a manual clock, from its real start.</summary>
    public static GameUnderTest Start(GameUnderTestOptions? options = null)
    {
        options ??= new GameUnderTestOptions();
        ResetState();
        var host = new HeadlessGameHost(new HostOptions { DataDirectory = options.DataDirectory, RandomSeed = options.RandomSeed });
        return StartGame(host, ownsHost: true, host.Prefs, options);
    }

    /// <summary>
    /// The whole game on a host the caller keeps (a screen test's window), with empty preferences of its own so
    /// that earlier tests on that host leave nothing behind.
    /// </summary>
    public static GameUnderTest StartOn(GameHost host, GameUnderTestOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        options ??= new GameUnderTestOptions();
        ResetState();
        // A headless host seeds the random source as it is made; a window's host was made long before this game.
        if (options.RandomSeed is { } seed)
            Engine.Mathematics.GameRandom.Seed(seed);
        return StartGame(host, ownsHost: false, new MemoryPreferenceStore(), options);
    }

    /// <summary>Fresh state and a headless host whose preferences the framework uses, for a test that builds its own scene.</summary>
    public static GameUnderTest HostOnly(HostOptions? hostOptions = null, IReadOnlyList<string>? expectedErrors = null)
    {
        ResetState();
        var host = new HeadlessGameHost(hostOptions);
        Prefs.Store = host.Prefs;
        return new GameUnderTest(host, ownsHost: true, server: null, ownedBackendData: null, expectedErrors ?? []);
    }

    private static GameUnderTest StartGame(GameHost host, bool ownsHost, IPreferenceStore prefs, GameUnderTestOptions options)
    {
        QuizoraServer? server = null;
        string? ownedBackendData = null;
        try
        {
            var backend = options.Backend;
            if (backend is null)
            {
                var folder = options.BackendDataDirectory
                    ?? (ownedBackendData = Directory.CreateTempSubdirectory("quizora-game-backend-").FullName);
                server = StartBackend(folder, options.BackendSettings);
                backend = server.BaseAddress;
            }
            var fixture = new GameUnderTest(host, ownsHost, server, ownedBackendData, options.ExpectedErrors)
            {
                _options = options, _prefs = prefs, _backend = backend,
            };
            fixture.StartWiring(options.Arrange);
            return fixture;
        }
        catch
        {
            if (ownsHost)
                host.Dispose();
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            DeleteFolder(ownedBackendData);
            ResetState();
            throw;
        }
    }

    private void StartWiring(Action? arrange)
    {
        Game = QuizoraGame.Start(Host, _backend!, _options.Deployment ?? Deployment(), new QuizoraGameOptions
        {
            Devices = DeviceServices.CreateForTests(),
            Prefs = _prefs,
            WithoutSplash = _options.WithoutSplash,
            AdjustMain = _options.AdjustMain,
        });
        if (_options.ReturningPlayer)
            ReturningPlayer();
        arrange?.Invoke();
    }

    /// <summary>
    /// The same player starting the game again: fresh state, the same backend and preferences (a headless game
    /// gets a new host on the same data folder; a window's host stays, its scenes already cleared by the caller).
    /// <paramref name="arrange"/> runs as <see cref="GameUnderTestOptions.Arrange"/> does on the first start.
    /// </summary>
    public void Restart(Action? arrange = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_ownsHost)
        {
            if (_options.DataDirectory is null)
                throw new InvalidOperationException("A restart is the same player again: give the game a data folder of its own.");
            Host.Dispose();
            _earlierErrors.AddRange(Host.Errors.Skip(_errorsBefore));
            ResetState();
            var host = new HeadlessGameHost(new HostOptions { DataDirectory = Host.DataDirectory, RandomSeed = _options.RandomSeed });
            Host = host;
            _prefs = host.Prefs;
            _errorsBefore = 0;
        }
        else
        {
            ResetState();
        }
        StartWiring(arrange);
    }

    /// <summary>An embedded backend on loopback with the test pool, its log kept quiet.</summary>
    public static QuizoraServer StartBackend(string dataDirectory, IReadOnlyDictionary<string, string?>? settings = null,
        Action<ILoggingBuilder>? logging = null)
    {
        var all = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = Pool, ["Aws:Region"] = Region };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            all[key] = value;
        return QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = dataDirectory,
            Settings = all,
            ConfigureLogging = logging ?? (builder => builder.ClearProviders()),
        }).GetAwaiter().GetResult();
    }

    /// <summary>A returning player's preferences: consent settled and the wallet's welcome seen.</summary>
    public static void ReturningPlayer()
    {
        Prefs.SetBool(Monetisation.AdController.GDPRPopupSeenKey, true);
        Prefs.SetBool(Monetisation.AdController.GDPRConsentKey, true);
        Prefs.SetBool(Tolva.Wallet.TolvaWalletController.NewPlayerKey, false);
    }

    /// <summary>Runs the headless game until its start-up has completed and the lobby's spinner is there.</summary>
    public void RunUntilLobby(double maxSeconds = 20) =>
        Headless.RunUntil(() => TolvaCommon.LoadingComplete && Host.Scenes.FindFirst<Spinner>() is not null, maxSeconds);

    /// <summary>Fails when the host caught an error from game code that the test did not say it expects.</summary>
    public void AssertNoErrors()
    {
        var unexpected = UnexpectedErrors();
        if (unexpected.Count > 0)
            throw new Xunit.Sdk.XunitException("The host reported errors:\n" + string.Join("\n", unexpected));
    }

    private List<string> UnexpectedErrors() =>
        Errors.Where(e => !_expectedErrors.Any(expected => e.Contains(expected, StringComparison.Ordinal))).ToList();

    /// <summary>Checks for errors, closes the host (when it is this game's) and the backend it started, and resets the state once.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        List<string> unexpected;
        try
        {
            // Shutting down runs game code too (quit and destroy callbacks), so its errors count as well.
            if (_ownsHost)
                Host.Dispose();
            unexpected = UnexpectedErrors();
            Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            DeleteFolder(_ownedBackendData);
        }
        finally
        {
            ResetState();
        }
        if (unexpected.Count > 0)
            throw new Xunit.Sdk.XunitException("The host reported errors:\n" + string.Join("\n", unexpected));
    }

    private static void DeleteFolder(string? folder)
    {
        if (folder is null)
            return;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file the backend's database still holds; the system's temporary folder is cleaned later.
        }
    }
}
