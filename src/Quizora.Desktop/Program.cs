/*
 * Turns the command line into one kind of run and its outcome into the process exit code. Main
 * parses the arguments and picks, in this order, help, posting a kept notice, changing the link
 * handler, the gallery or the game. A game run reads its settings, claims the data folder through
 * the instance guard, and starts the backend and the bus connection while the window opens. A
 * start that finds the folder claimed hands its link or notice to the running game and ends.
 * Hand-overs and stop signals reach the running game through the host's dispatcher.
 */
using System.Runtime.InteropServices;
using Quizora.Desktop.Gallery;
using Quizora.Engine.Devices;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Raylib;
using Quizora.Engine.Storage;

namespace Quizora.Desktop;

/// <summary>
/// Exit codes set here: 0 for a run that did its work, 1 for an exit driver error, a failed
/// hand-over or a failed handler change, 2 for bad arguments, unreadable settings or a game that
/// refused to start, 3 for an unusable data folder or window, 4 for a backend that did not start.
/// Posting a notice returns the poster's own code.
/// </summary>
internal static class Program
{
    /// <summary>Printed once the start-up sequence has completed.</summary>
    public const string LoadedLine = "Quizora is loaded.";

    /// <summary>
    /// Takes the full data folder path as {0}; used when the running game was reached and this
    /// start carried no link or notice.
    /// </summary>
    public const string AlreadyRunningFormat = "Quizora is already running with the data folder {0}: its window has been brought forward.";

    public const string AlreadyRunningUnreachedFormat = "Quizora is already running with the data folder {0}; switch to its window.";

    /// <summary>
    /// Printed by the running game, not by the start that asked.
    /// </summary>
    public const string BroughtForwardLine = "Another start of Quizora asked for this window: brought it forward.";

    public const string LinkHandedFormat = "Quizora is already running with the data folder {0}: the link was handed to it.";

    public const string NoticeHandedFormat = "Quizora is already running with the data folder {0}: the notice was handed to it.";

    /// <summary>
    /// {1} is the word "link" or "notice", chosen in AlreadyRunning; the line goes to standard
    /// error with exit code 1.
    /// </summary>
    public const string HandOverFailedFormat = "Quizora is already running with the data folder {0} but did not take the {1}; open it again once its window is up.";

    /// <summary>Printed by the running game, followed by the link, when a later start hands one over.</summary>
    public const string LinkReachedLine = "A link reached the running game: ";

    public const string NoticeReachedLine = "A notice reached the running game: brought the window forward.";

    private static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        // Tested before the handler switches and the gallery, so a notice id wins when several are
        // given.
        if (options.PostNotificationId is { } noticeId)
            return PostNotification(options, noticeId);
        if (options.RegisterUrlHandler || options.UnregisterUrlHandler)
            return ChangeUrlHandler(options);
        return options.Gallery ? RunGallery(options) : RunGame(options);
    }

    /// <summary>
    /// Opens no window and takes no instance guard, so it can run while a game holds the same
    /// folder.
    /// </summary>
    private static int PostNotification(CommandLine options, int noticeId)
    {
        DesktopNotificationOptions notices;
        // A relative folder is resolved against the current directory, so "data" given in /tmp
        // becomes /tmp/data, and the command built from it below does not depend on where it is
        // later run.
        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? DataPaths.DefaultDataDirectory());
        try
        {
            notices = DesktopSettings.Load(options).NotificationOptions(DesktopNotificationOptions.CommandFor(dataDirectory, options.ServerUrl));
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine($"Quizora cannot read its settings: {e.Message}");
            return 2;
        }
        return NoticePoster.RunAsync(noticeId, dataDirectory, notices).GetAwaiter().GetResult();
    }

    private static int RunGallery(CommandLine options)
    {
        // Passes the folder as given, null included, and skips the backend and the instance guard
        // that a game run needs.
        if (OpenWindow(options, options.DataDirectory) is not { } host)
            return 3;
        using (host)
        {
            host.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
            host.Scenes.LoadAdditive(GalleryScene.Name);
            var driver = AddExitDriver(host, options);
            host.Run();
            // Without an exit time there is no driver, and a null driver counts as success.
            return driver?.Error is null ? 0 : 1;
        }
    }

    /// <summary>
    /// The order matters: settings and folder are checked before anything is started, the folder is
    /// claimed before a backend opens its data under it, and the scene objects are added before the
    /// loop runs.
    /// </summary>
    private static int RunGame(CommandLine options)
    {
        DesktopSettings settings;
        QuizoraDeployment deployment;
        Tolva.RetryAfterPolicy retryPolicy;
        DesktopNotificationOptions noticeOptions;
        TimeSpan healthTimeout;
        double focusLossPauseSeconds;
        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? DataPaths.DefaultDataDirectory());
        try
        {
            // The settings' properties are read inside the try as well, so a bad value that
            // surfaces only on reading still ends in one sentence and code 2.
            settings = DesktopSettings.Load(options);
            deployment = settings.Deployment;
            retryPolicy = settings.RetryPolicy;
            noticeOptions = settings.NotificationOptions(DesktopNotificationOptions.CommandFor(dataDirectory, options.ServerUrl));
            healthTimeout = settings.HealthTimeout;
            focusLossPauseSeconds = settings.FocusLossPauseSeconds;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine($"Quizora cannot read its settings: {e.Message}");
            return 2;
        }
        if (CheckWritable(dataDirectory) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }
        // Held until the method returns, which is after the backend has been disposed at the end
        // of a normal run; another start therefore cannot claim the folder while the embedded
        // backend is still closing.
        using var instance = InstanceGuard.TryAcquire(dataDirectory, options.Link, options.NotificationData, out var broughtForward);
        if (instance is null)
            return AlreadyRunning(options, dataDirectory, broughtForward);

        // The backend starts while the window opens; the splash covers what is left of its start.
        var backendStart = settings.BackendUrl.Length > 0
            ? GameBackend.ConnectAsync(settings.BackendUrl, TimeSpan.FromSeconds(5))
            : GameBackend.StartEmbeddedAsync(Path.Combine(dataDirectory, "backend"), deployment);
        // Not awaited here: ConnectedBus collects the result once the window and the backend are
        // settled.
        var busStart = Tolva.Notifications.Desktop.FreedesktopNotifications.TryConnectAsync();
        var host = OpenWindow(options, dataDirectory, focusLossPauseSeconds);
        GameBackend backend;
        try
        {
            // Waited for even when the window failed, because a backend that did start has to be
            // disposed below. GetResult rethrows the BackendException itself, where Result would
            // wrap it in an AggregateException that the catch does not match.
            backend = backendStart.GetAwaiter().GetResult();
        }
        catch (BackendException e)
        {
            // Without a window the window's sentence is the one that matters.
            if (host is null)
                return 3;
            // The host is not yet under its using block, so this path has to close the window
            // itself.
            host.Dispose();
            Console.Error.WriteLine(e.Message);
            return 4;
        }
        // OpenWindow has already printed the reason, so only the backend is left to end.
        if (host is null)
        {
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 3;
        }

        // Declared outside the using block because the exit code is read from it after the host is
        // gone.
        ExitDriver? driver;
        DesktopNotifications notifications;
        using (host)
        {
            notifications = DesktopNotifications.Create(host, host.BringToFront, dataDirectory, ConnectedBus(busStart), noticeOptions, options.NotificationData);
            Tolva.Debug.OpenLogFile();
            // Posted to the dispatcher so that the window is touched from the host's own loop and
            // not from wherever the guard raises the event.
            instance.ShowRequested += () => host.Dispatcher.Post(() =>
            {
                host.BringToFront();
                Console.WriteLine(BroughtForwardLine);
            });
            // Set before the game starts, since the same device services are passed to it as
            // Devices.
            DeviceServices.Of(host).DeepLinks = TakeHandOvers(instance, host, notifications, options.Link);
            DeviceServices.Of(host).Reachability = new Quizora.Engine.Devices.Desktop.DesktopReachability(null, healthTimeout);
            // The task is discarded on purpose: registering the link scheme does not hold up the
            // start, and its outcome goes to the log.
            _ = DesktopUrlScheme.ForThisUser(DesktopNotificationOptions.CommandFor(dataDirectory, options.ServerUrl))
                .RegisterOnFirstRunAsync(dataDirectory, line => Tolva.Debug.Log("T:Links - " + line, Tolva.LogLevel.Message));
            // The practice sentence needs embedded settings with PracticeMoney true; missing
            // settings or false end the line with a full stop.
            Console.WriteLine(backend.IsEmbedded
                ? $"Quizora's built-in backend is at {backend.BaseAddress} with its data in {Path.Combine(dataDirectory, "backend")}"
                  + (backend.EmbeddedSettings is { PracticeMoney: true }
                      ? "; it plays for practice satoshis (real payouts need a hosted server, given with --server URL)."
                      : ".")
                : $"Quizora uses the backend at {backend.BaseAddress}.");
            try
            {
                QuizoraGame.Start(host, backend.BaseAddress, deployment, new QuizoraGameOptions
                {
                    Devices = DeviceServices.Of(host),
                    ShareService = new DesktopShareService(host, DeviceServices.Of(host).Clipboard, DesktopShareService.DefaultPicturesFolder()),
                    LocalNotifications = notifications.LocalNotifications,
                    NotificationLayer = () => notifications.Layer,
                    Verbose = options.Verbose,
                    UpdatePage = settings.UpdatePage,
                    StorePage = settings.StorePage,
                    ReferralLinkBase = settings.ReferralLinkBase,
                    RetryPolicy = retryPolicy,
                    // One plain line for people and for the start-up benchmark.
                    Loaded = () => Console.WriteLine(LoadedLine),
                });
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            // The "Desktop" scene is created by whoever needs it first and shared with the exit
            // driver and the auto spin object.
            notifications.Attach(host.Scenes.GetScene("Desktop") ?? host.Scenes.CreateScene("Desktop"));
            driver = AddExitDriver(host, options);
            // Ctrl+C in a terminal and a service manager's stop close the game as its window's close button does.
            using var interrupt = QuitOn(PosixSignal.SIGINT, host);
            // Both registrations are declared inside the host's block, so they are disposed before
            // the host and no handler is left posting to a closed one.
            using var terminate = QuitOn(PosixSignal.SIGTERM, host);
            if (options.AutoSpinSeconds is { } spinAfter)
                new GameObject("auto spin", host.Scenes.GetScene("Desktop") ?? host.Scenes.CreateScene("Desktop")).AddComponent<AutoSpin>().AfterSeconds = spinAfter;
            // Blocks until the game quits; what follows is the shutdown.
            host.Run();
            // The notices kept on the way out get their timers before the game is gone.
            notifications.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // Closed after the notices are disposed, so what they log on the way out still has its
            // file.
            Tolva.Debug.CloseLogFile();
        }
        // The backend outlives the host, so the game does not lose it while its window is being
        // torn down.
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return driver?.Error is null ? 0 : 1;
    }

    /// <summary>
    /// Without a link or notice nothing can be lost, so the result is 0 whether or not the other
    /// window was reached. With one, a failed hand-over is an error: a link and handedOver false
    /// print "did not take the link" and return 1.
    /// </summary>
    private static int AlreadyRunning(CommandLine options, string dataDirectory, bool handedOver)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (options.Link is null && options.NotificationData is null)
        {
            Console.WriteLine(string.Format(culture, handedOver ? AlreadyRunningFormat : AlreadyRunningUnreachedFormat, dataDirectory));
            return 0;
        }
        // A link takes precedence when both are given, here and in the success line below.
        var what = options.Link is not null ? "link" : "notice";
        if (!handedOver)
        {
            Console.Error.WriteLine(string.Format(culture, HandOverFailedFormat, dataDirectory, what));
            return 1;
        }
        Console.WriteLine(string.Format(culture, options.Link is not null ? LinkHandedFormat : NoticeHandedFormat, dataDirectory));
        return 0;
    }

    /// <summary>The links and notices later starts hand to this game: its window comes forward and the game gets them.</summary>
    private static DesktopDeepLinks TakeHandOvers(InstanceGuard instance, RaylibGameHost host, DesktopNotifications notifications, string? launchLink)
    {
        // The link this start was given goes in through the constructor; links from later starts
        // come through Activate.
        var links = new DesktopDeepLinks(launchLink, host.Dispatcher.Post);
        instance.LinkReceived += link => host.Dispatcher.Post(() =>
        {
            host.BringToFront();
            Console.WriteLine(LinkReachedLine + link);
            links.Activate(link);
        });
        instance.NoticeReceived += data => host.Dispatcher.Post(() =>
        {
            host.BringToFront();
            Console.WriteLine(NoticeReachedLine);
            // The layer is looked up when the notice arrives, not when the handler is attached.
            notifications.Layer.OpenNotice(data);
        });
        return links;
    }

    /// <summary>
    /// Registering wins if both switches are given. A UrlSchemeException returns before the choice
    /// is remembered, so only a change that succeeded is kept.
    /// </summary>
    private static int ChangeUrlHandler(CommandLine options)
    {
        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? DataPaths.DefaultDataDirectory());
        var scheme = DesktopUrlScheme.ForThisUser(DesktopNotificationOptions.CommandFor(dataDirectory, options.ServerUrl));
        try
        {
            Console.WriteLine(options.RegisterUrlHandler ? scheme.Register() : scheme.Unregister());
        }
        catch (UrlSchemeException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        // A later start of the game on this folder keeps the player's choice instead of registering again.
        if (Directory.Exists(dataDirectory))
            scheme.Remember(dataDirectory);
        return 0;
    }

    // A bus that is slow to answer must not hold the game's start: the game then runs without desktop notices.
    private static Tolva.Notifications.Desktop.FreedesktopNotifications? ConnectedBus(Task<Tolva.Notifications.Desktop.FreedesktopNotifications?> connecting)
    {
        // The two seconds count from this call, on top of the time the window and backend took. A
        // connection that completes with null also ends here, and the game gets no bus.
        if (connecting.Wait(TimeSpan.FromSeconds(2)))
            return connecting.Result;
        Tolva.Debug.Log("T:Notifications - the session bus did not answer in time: desktop notices are off for this run", Tolva.LogLevel.Message);
        // A connection that arrives too late is disposed, as nobody else holds it. The
        // continuation runs only on success, so reading Result cannot rethrow.
        _ = connecting.ContinueWith(t => t.Result?.DisposeAsync(), TaskContinuationOptions.OnlyOnRanToCompletion);
        return null;
    }

    /// <summary>
    /// Shared by both signals, so Ctrl+C followed by SIGTERM counts as a second stop. Incremented
    /// with Interlocked because signal handlers run off the game's thread.
    /// </summary>
    private static int _stopSignals;

    private static PosixSignalRegistration QuitOn(PosixSignal signal, RaylibGameHost host) =>
        PosixSignalRegistration.Create(signal, context =>
        {
            // The first stop ends the loop at its next frame, so the runtime must not end the process under it; a
            // second one is the usual way out of a game that does not stop, and ends it at once.
            if (Interlocked.Increment(ref _stopSignals) > 1)
                return;
            // Cancel suppresses the default ending of the process. The first signal raises the
            // count to 1 and gets here; the second makes it 2 and returns above with Cancel still
            // false.
            context.Cancel = true;
            host.Dispatcher.Post(host.Quit);
        });

    /// <summary>
    /// Returns null after printing the reason to standard error, so callers only choose the exit
    /// code.
    /// </summary>
    private static RaylibGameHost? OpenWindow(CommandLine options, string? dataDirectory,
        double focusLossPauseSeconds = DesktopSettings.DefaultFocusLossPauseSeconds)
    {
        var window = new WindowOptions { FocusLossPauseSeconds = focusLossPauseSeconds };
        // A size applies only as a pair: a width without a height leaves both at the window's
        // defaults.
        if (options.WindowWidth is { } width && options.WindowHeight is { } height)
        {
            window.Width = width;
            window.Height = height;
        }
        try
        {
            return RaylibGameHost.Open(window, new HostOptions { DataDirectory = dataDirectory });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quizora cannot use its data folder: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// Without an exit time no driver is made, and the screenshot path then has no effect.
    /// </summary>
    private static ExitDriver? AddExitDriver(RaylibGameHost host, CommandLine options)
    {
        if (options.ExitAfterSeconds is not { } seconds)
            return null;
        var root = host.Scenes.GetScene("Desktop") ?? host.Scenes.CreateScene("Desktop");
        var driver = new GameObject("exit driver", root).AddComponent<ExitDriver>();
        driver.ExitAfterSeconds = seconds;
        driver.ScreenshotPath = options.ScreenshotPath;
        driver.Renderer = host.WindowRenderer;
        return driver;
    }

    /// <summary>One sentence when the data folder cannot be made or written, else null.</summary>
    private static string? CheckWritable(string directory)
    {
        // Creating the folder proves nothing when it already exists, since that succeeds without
        // writing. The empty probe file tests writing and deleting for real; I/O and permission
        // errors become the returned sentence, other exceptions pass through.
        try
        {
            Directory.CreateDirectory(directory);
            var probe = Path.Combine(directory, ".write-check");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Quizora cannot write to its data folder {directory}: {e.Message}";
        }
    }
}
