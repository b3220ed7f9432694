using Quizora.Engine.Devices;
using Quizora.Engine.Hosting;
using Quizora.Engine.Scenes;
using Quizora.Engine.Storage;
using Quizora.Game;
using Quizora.Scenes;
using Tolva;

namespace Quizora;

/// <summary>
/// What the place that starts the game hands in besides the host, the backend and the deployment. Everything is
/// optional: left out, the game uses the host's own services and leaves the framework's settings as they are.
/// </summary>
public sealed class QuizoraGameOptions
{
    /// <summary>The device services the framework asks for ids, links and the clipboard; by default the host's.</summary>
    public DeviceServices? Devices { get; init; }

    /// <summary>The preference store the game reads and writes; by default the host's.</summary>
    public IPreferenceStore? Prefs { get; init; }

    /// <summary>The platform's share sheet, put into the host's services when given.</summary>
    public IShareService? ShareService { get; init; }

    /// <summary>The system's notices as the lobby's spin-refresh notice asks for them; put into the host's services when given.</summary>
    public ILocalNotificationService? LocalNotifications { get; init; }

    /// <summary>Makes the notification engine's platform layer; without one the engine posts nothing.</summary>
    public Func<Tolva.Notifications.INotificationLayer>? NotificationLayer { get; init; }

    /// <summary>Verbose logging whatever the configuration says; null leaves the switch as it is.</summary>
    public bool? Verbose { get; init; }

    /// <summary>The web page an update opens; null leaves the one already set.</summary>
    public string? UpdatePage { get; init; }

    /// <summary>The store page the rating popup opens; null keeps the messaging package's default.</summary>
    public string? StorePage { get; init; }

    /// <summary>Scheme and host of the invitation links players share; null keeps the game's default.</summary>
    public string? ReferralLinkBase { get; init; }

    /// <summary>How the framework treats a server's Retry-After; null leaves the current policy.</summary>
    public RetryAfterPolicy? RetryPolicy { get; init; }

    /// <summary>Starts at "Main" without the splash (a screen that wants the lobby at once); the default plays the splash.</summary>
    public bool WithoutSplash { get; init; }

    /// <summary>Edits "Main" right after the game has built it, before its first frame.</summary>
    public Action<Scene>? AdjustMain { get; init; }

    /// <summary>Runs on the main thread when the start-up sequence reports that it has completed.</summary>
    public Action? Loaded { get; init; }
}

/// <summary>
/// The game's one composition root: points the framework at the host and the backend, registers the game's
/// scenes and starts them. The desktop program and the tests start the game through here, so both run the same
/// wiring; what only a desktop has (its window, log file, signals) stays with the program and is handed in.
/// </summary>
public sealed class QuizoraGame
{
    private QuizoraGame(GameHost host, Uri backend, QuizoraDeployment deployment)
    {
        Host = host;
        Backend = backend;
        Deployment = deployment;
    }

    public GameHost Host { get; }

    /// <summary>The backend origin every framework and AWS address points at.</summary>
    public Uri Backend { get; }

    public QuizoraDeployment Deployment { get; }

    /// <summary>True once the start-up sequence has completed.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Errors the host caught from game code since it started, most recent last.</summary>
    public IReadOnlyList<string> Errors => Host.Errors;

    /// <summary>
    /// Wires the game into <paramref name="host"/> and loads its first scene; frames then run it. Throws
    /// <see cref="InvalidOperationException"/> when the deployment cannot make the game's scenes.
    /// </summary>
    public static QuizoraGame Start(GameHost host, Uri backend, QuizoraDeployment deployment, QuizoraGameOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(deployment);
        options ??= new QuizoraGameOptions();
        var game = new QuizoraGame(host, backend, deployment);

        Prefs.Store = options.Prefs ?? host.Prefs;
        TolvaPlatform.Devices = options.Devices ?? DeviceServices.Of(host);
        // Where the machine's network state cannot tell, whether the backend answers says if the player is online.
        if (TolvaPlatform.Devices.Reachability is Engine.Devices.Desktop.DesktopReachability { HealthAddress: null } reachability)
            reachability.HealthAddress = new Uri(backend, "/health");
        // A desktop has no store that keeps an install referrer: the backend's attribution of an invitation's click is it.
        if (TolvaPlatform.Devices.InstallReferrer is NoInstallReferrer)
            TolvaPlatform.Devices.InstallReferrer = new Monetisation.AttributionInstallReferrer();
        if (options.ReferralLinkBase is { } linkBase)
            ShareInviteCode.ReferralLinkBase = linkBase;
        if (options.ShareService is { } share)
            host.Services.Set(share);
        if (options.LocalNotifications is { } notices)
            host.Services.Set(notices);
        Tolva.Notifications.LocalNotification.LayerFactory = options.NotificationLayer;
        if (options.Verbose is { } verbose)
            Tolva.Debug.AlwaysVerbose = verbose;
        if (options.UpdatePage is { } updatePage)
            TolvaPlatform.UpdatePage = updatePage;
        BackendEndpoints.Use(backend);
        if (options.RetryPolicy is { } retryPolicy)
            RetryAfterPolicy.Current = retryPolicy;

        if (options.WithoutSplash)
        {
            host.Scenes.Register(MainScene.Name, scene => BuildMain(scene, deployment, options.StorePage, options.AdjustMain));
            host.Scenes.LoadAdditive(MainScene.Name);
        }
        else
        {
            GameScenes.Register(host, deployment, options.StorePage);
            if (options.AdjustMain is { } adjust)
                host.Scenes.Register(MainScene.Name, scene => BuildMain(scene, deployment, options.StorePage, adjust));
            GameScenes.Start(host);
        }

        var loaded = options.Loaded;
        TolvaCommon.GetGameLoaded(done =>
        {
            game.IsLoaded = done;
            loaded?.Invoke();
        });
        return game;
    }

    private static void BuildMain(Scene scene, QuizoraDeployment deployment, string? storePage, Action<Scene>? adjust)
    {
        MainScene.Build(scene, deployment, storePage);
        adjust?.Invoke(scene);
    }
}
