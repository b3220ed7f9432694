using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Storage;
using Tolva.Notifications.Desktop;

namespace Quizora.Desktop;

/// <summary>
/// The desktop's notices for one run of the game: the freedesktop daemon on the session bus for what is shown, the
/// kept schedule in the data folder for what is due later, and the user's systemd timers for what falls due after
/// the game has quit. Made by the program before the game starts; the game sees only the layer and the lobby's
/// notice service.
/// </summary>
public sealed class DesktopNotifications : IAsyncDisposable
{
    public const string ClickedLine = "A notice was clicked: brought the window forward.";

    /// <summary>The game's icon, beside the program; shown on every notice.</summary>
    public const string IconFileName = "quizora-icon.png";

    private readonly FreedesktopNotifications? _bus;

    private DesktopNotifications(DesktopNotificationLayer layer, FreedesktopNotifications? bus, DesktopNotificationOptions options)
    {
        Layer = layer;
        _bus = bus;
        Options = options;
        LocalNotifications = new DesktopLocalNotificationService(layer);
    }

    public DesktopNotificationLayer Layer { get; }

    public DesktopLocalNotificationService LocalNotifications { get; }

    public DesktopNotificationOptions Options { get; }

    /// <summary>
    /// The notices of the game that runs on <paramref name="host"/>. <paramref name="bus"/> is null where the desktop
    /// has no session bus: notices are then kept, and shown by a later run that has one. A click on a notice runs
    /// <paramref name="bringForward"/> on the game's thread.
    /// </summary>
    public static DesktopNotifications Create(GameHost host, Action bringForward, string dataDirectory,
        FreedesktopNotifications? bus, DesktopNotificationOptions options, string? openingData)
    {
        ArgumentNullException.ThrowIfNull(host);
        var prefs = host.Prefs;
        var layer = new DesktopNotificationLayer(Schedule(dataDirectory, options), bus)
        {
            // The bus answers on its own thread; the engine and the message popups run on the game's.
            Dispatch = host.Dispatcher.Post,
            Icon = IconPath(),
            Enabled = () => NoticesEnabled(prefs),
            OpeningIntentData = openingData,
        };
        layer.NoticeClicked += _ => host.Dispatcher.Post(() =>
        {
            bringForward();
            Console.WriteLine(ClickedLine);
        });
        return new DesktopNotifications(layer, bus, options);
    }

    /// <summary>Where kept notices live and how they wake the game once it has quit.</summary>
    public static DesktopNotificationSchedule Schedule(string dataDirectory, DesktopNotificationOptions options) =>
        new(new NotificationScheduleStore(dataDirectory),
            new SystemdUserTimerScheduler(options.GameCommand, options.UseTimers ? null : () => false));

    /// <summary>The player's switch: on unless turned off (absent counts as on).</summary>
    public static bool NoticesEnabled(IPreferenceStore prefs) => prefs.GetInt(Tolva.PrefsManager.NotificationsEnabled, 1) != 0;

    public static string IconPath()
    {
        var path = Path.Combine(AppContext.BaseDirectory, IconFileName);
        return File.Exists(path) ? path : "";
    }

    /// <summary>Adds what shows due notices while the game runs to a scene of the program's own.</summary>
    public void Attach(Engine.Scenes.Scene scene)
    {
        var pump = new GameObject("desktop notices", scene).AddComponent<NoticePump>();
        pump.Layer = Layer;
        pump.PollSeconds = Options.PollSeconds;
    }

    /// <summary>Lets the timers of a quitting game be set, within a few seconds, before the bus is let go.</summary>
    public async ValueTask DisposeAsync()
    {
        if (!await Layer.QuitAsync(TimeSpan.FromSeconds(Options.SettleSeconds)).ConfigureAwait(false))
            Tolva.Debug.Log("T:Notifications - the notice timers were still being set when the game quit", Tolva.LogLevel.Message);
        if (_bus is not null)
            await _bus.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>The desktop notices' settings (section "Notifications") and how the game is started again.</summary>
public sealed record DesktopNotificationOptions
{
    /// <summary>The program and its leading arguments that start this game on this data folder.</summary>
    public required IReadOnlyList<string> GameCommand { get; init; }

    /// <summary>How often a running game looks for kept notices that have fallen due.</summary>
    public double PollSeconds { get; init; } = 5;

    /// <summary>How long <c>--post-notification</c> waits for a click on its notice before it ends.</summary>
    public double ClickWaitSeconds { get; init; } = 900;

    /// <summary>Whether notices due after the game quits go to the user's systemd timers (where there is a systemd).</summary>
    public bool UseTimers { get; init; } = true;

    /// <summary>How long a quitting game waits for its timers to be set.</summary>
    public double SettleSeconds { get; init; } = 5;

    /// <summary>
    /// The command that starts this program on <paramref name="dataDirectory"/> again, as it was started: the runtime
    /// and the game's assembly for a framework-dependent build, the program alone for an app host.
    /// </summary>
    public static IReadOnlyList<string> CommandFor(string dataDirectory, string? serverUrl)
    {
        var process = Environment.ProcessPath ?? "dotnet";
        List<string> command = Path.GetFileNameWithoutExtension(process) == "dotnet"
            ? [process, typeof(DesktopNotifications).Assembly.Location]
            : [process];
        command.AddRange(["--data-dir", dataDirectory]);
        if (serverUrl is { Length: > 0 })
            command.AddRange(["--server", serverUrl]);
        return command;
    }
}
