/*
 * Stops the game's start-up in three states, a stalled load, a forced update and a failed settings
 * request, and reads single pixels of the drawn window to check each. A test enters Screen.Run,
 * starts the game through the private StartMain, steps frames with RunUntil until the state shows,
 * then captures and compares colours at canvas points that ToScreen turns into pixels.
 * Configuration and substituted endpoints have to be in place before those frames run. The error
 * test also uses FailingServer, which plays the broken API, and the xdotool helpers, which send a
 * real click.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Quizora.Engine.Devices;
using Quizora.Engine.Objects;
using Quizora.Scenes;
using Quizora.Server.Hosting;
using Tolva;
using Tolva.Aws;

namespace Quizora.Screen.Tests;

/// <summary>The game's start-up screens drawn in a real window, checked where a fault would show.</summary>
[Collection(ScreenCollection.Name)]
public sealed class GameScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    /// <summary>"Main" with its own configuration object, when given; <paramref name="adjust"/> edits the built scene.</summary>
    private void StartMain(string? config, Action<Engine.Scenes.Scene>? adjust = null)
    {
        if (config is not null)
            File.WriteAllText(Path.Combine(ServerData, "config.json"), config);
        // The argument name picks the inherited overload. A bare null would also fit this method's
        // string parameter, and C# prefers an applicable method of the derived class, so the call
        // would recurse without end.
        StartMain(prepare: null, adjust);
    }

    /// <summary>
    /// The load is stalled on purpose so that the bar holds still for the capture: the country
    /// lookup goes to a socket that accepts and stays mute, which keeps the step count at 2.
    /// </summary>
    [SkippableFact]
    public void The_loading_screen_mid_way_fills_its_bar_up_to_the_progress_and_shows_the_step()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        // A country service that takes the call and never answers holds the start at two of its steps.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted socket referenced until the end. An unreferenced one could be
        // finalised, which closes the connection and would end the request that has to stay
        // pending.
        var accepted = new List<Socket>();
        silent.BeginAcceptSocket(r => accepted.Add(silent.EndAcceptSocket(r)), null);
        var geo = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/live/geo";
        Screen.Run(() =>
        {
            StartMain(config: null, scene => scene.RootObjects[0].GetComponentInChildren<TolvaLoading>(includeInactive: true)!.geoEndpoint = geo);
            RunUntil(() => TolvaLoading.StepsCompleted == 2);
            Screen.Host!.RunFrame();
            var shot = Screen.Capture("loading-mid-way", frames: 3);

            // Every controller of the main scene adds a step, so the share is counted rather than fixed.
            var progress = 2f / TolvaLoading.LoadingSteps;
            Assert.Equal(progress, TolvaLoading.CurrentProgress, 3);
            Assert.Equal("Fetching Game Settings [2/2]...", TolvaLoading.CurrentStatus);
            var left = MainScene.BarPosition.X - MainScene.BarSize.X / 2f;
            // Each sample sits in the middle of its part of the bar: with a progress of 0.2 the
            // filled one is read at 0.1 of the width and the empty one at (0.2 + 1) / 2 = 0.6,
            // both clear of the boundary.
            var (filledX, barY) = ToScreen(left + MainScene.BarSize.X * progress * 0.5f, MainScene.BarPosition.Y);
            var (emptyX, _) = ToScreen(left + MainScene.BarSize.X * (progress + 1f) / 2f, MainScene.BarPosition.Y);
            var filled = shot[filledX, barY];
            var empty = shot[emptyX, barY];
            Assert.True(filled.R > 200 && filled.G > 100, $"the filled part should be gold to pink, was {filled}");
            Assert.True(empty.R < 110 && empty.G < 110, $"the part after the progress should be the dark track, was {empty}");
        });
        foreach (var socket in accepted)
            socket.Dispose();
    }

    [SkippableFact]
    public void The_must_update_popup_shows_its_pink_button_over_a_dimmed_screen()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            StartMain("""{"isLive": true, "mustUpdate": true}""");
            RunUntil(() => Screen.Host!.Scenes.FindFirst<TolvaLoading>() is { ShownPopup: not null });
            var shot = Screen.Capture("must-update", frames: 3);

            var (buttonX, buttonY) = ToScreen(0, -200);
            // Canvas (0, -200) is pixel (270, 580). Pixel rows count downwards, so subtracting 12
            // reads higher up, at row 568.
            var button = shot[buttonX, buttonY - 12];
            Assert.True(button.R > 200 && button.G < 120 && button.B > 90, $"the update button should be pink, was {button}");
            var (cardX, cardY) = ToScreen(-300, 0);
            var card = shot[cardX, cardY];
            Assert.True(card.R > 230 && card.G > 230 && card.B > 230, $"the card should be light, was {card}");
            var corner = shot[8, 8];
            Assert.True(corner.R < 40 && corner.G < 40, $"the scrim should dim the screen behind, was {corner}");
        });
    }

    [SkippableFact]
    public void A_start_whose_settings_fail_shows_the_error_with_try_again_and_a_real_click_on_it_loads_the_game()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (apt-get install xdotool): the click goes through the X server.");
        using var failing = new FailingServer();
        Screen.Run(() =>
        {
            // The adjust hook serves for its timing here: it ignores the scene and redirects the
            // static base address before RunUntil steps its frames, so the settings request goes
            // to the failing server.
            StartMain(config: null, _ => TolvaEndpoints.FrameworkApiBaseUrl = failing.BaseUrl);
            RunUntil(() => Screen.Host!.Scenes.FindFirst<Game.LoadingScreen>() is { retryButton.GameObject.ActiveInHierarchy: true });
            var shot = Capture("startup-error", frames: 3);

            Assert.Equal("Internal Server Error", TolvaLoading.CurrentStatus);
            // 40 canvas units, 20 pixels, in from the button's left edge, which keeps the sample
            // off the text in the middle.
            var (buttonX, buttonY) = ToScreen(MainScene.RetryButtonPosition.X - MainScene.RetryButtonSize.X / 2f + 40, MainScene.RetryButtonPosition.Y);
            AssertColour(shot[buttonX, buttonY], p => p.R > 200 && p.G < 120 && p.B > 90, "the retry button should be pink");
            var (badgeX, badgeY) = ToScreen(MainScene.StartErrorBadgePosition.X - 30, MainScene.StartErrorBadgePosition.Y);
            AssertColour(shot[badgeX, badgeY], p => p.R > 200 && p.G < 120, "the warning badge should be pink");
            // The bar has made way for the error: where its track was, the dark screen shows.
            var (trackX, trackY) = ToScreen(MainScene.BarPosition.X + MainScene.BarSize.X / 2f - 20, MainScene.BarPosition.Y);
            AssertColour(shot[trackX, trackY], p => p.R < 60 && p.G < 60, "the progress bar should be hidden");

            // The server is back; the player clicks "Try again" with the mouse.
            TolvaEndpoints.FrameworkApiBaseUrl = Backend!.BaseAddress.GetLeftPart(UriPartial.Authority);
            var (clickX, clickY) = ToScreen(MainScene.RetryButtonPosition.X, MainScene.RetryButtonPosition.Y);
            XPointer($"mousemove --window {WindowId()} {clickX} {clickY}");
            // 0.1 s is six frames, so the game sees the move, the press and the release in
            // separate frames and in order.
            RunFor(0.1);
            XPointer("mousedown 1");
            RunFor(0.1);
            XPointer("mouseup 1");
            RunUntil(() => TolvaCommon.LoadingComplete);
            RunFor(1.0);
            Capture("startup-recovered", frames: 3);

            // One settings request met the outage; the one after the click reached the backend and the game loaded.
            Assert.Equal(1, failing.Requests);
            Assert.False(TolvaLoading.Locked);
            Assert.True(Game.ServerSettings.GotSettings);
        });
    }

    /// <summary>
    /// The anchored pattern matches a window named exactly Quizora. xdotool prints one id per line
    /// and the first is used; an empty result reaches the assertion here because RunXdotool lets a
    /// search fail without throwing.
    /// </summary>
    private static string WindowId()
    {
        var id = RunXdotool("search --name ^Quizora$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(id), "the game's window was not found on the X display");
        return id!;
    }

    private void XPointer(string arguments)
    {
        RunXdotool(arguments);
        // The window reads the pointer when it polls its events, once a frame.
        Screen.Host!.RunFrame();
    }

    private static string RunXdotool(string arguments)
    {
        var start = new ProcessStartInfo("/usr/bin/xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(10_000), "xdotool did not finish");
        // A search that finds nothing ends with a non-zero code, so that command is exempt and its
        // caller judges the output.
        Assert.True(process.ExitCode == 0 || arguments.StartsWith("search", StringComparison.Ordinal), $"xdotool {arguments}: {error}");
        return output;
    }

    /// <summary>A framework API that is down: 500 for every request it gets.</summary>
    private sealed class FailingServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private int _requests;

        public FailingServer()
        {
            // HttpListener needs a concrete port in its prefix, so a short-lived TcpListener on
            // port 0 obtains a free one and is stopped before the prefix claims it.
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            BaseUrl = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
            probe.Stop();
            _listener.Prefixes.Add(BaseUrl + "/");
            _listener.Start();
            _ = Task.Run(AnswerAsync);
        }

        public string BaseUrl { get; }

        public int Requests => Volatile.Read(ref _requests);

        public void Dispose() => _listener.Close();

        private async Task AnswerAsync()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception)
                {
                    // Close makes the pending GetContextAsync throw, so this is the ordinary way
                    // for the loop to end, not an error to report.
                    return;
                }
                // Counted before the answer goes out, so once the game shows the error its request
                // is already in the count.
                Interlocked.Increment(ref _requests);
                var body = """{"message":"Internal Server Error"}"""u8.ToArray();
                context.Response.StatusCode = 500;
                context.Response.ContentType = "application/json";
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        }
    }
}
