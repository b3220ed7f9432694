using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quizora.Tests.Startup;

namespace Quizora.Player.Tests;

/// <summary>
/// The real program started against a backend whose game settings fail once, as after a server hiccup: the
/// loading screen shows the error with "Try again", and the player's click on it brings the game up.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class StartupErrorTests
{
    // Canvas points of the loading screen's error panel (the 1080×1920 canvas, y up).
    private static readonly (float X, float Y) RetryButton = (0, -740);
    private static readonly (float X, float Y) RetryButtonLeft = (-200, -740);
    private static readonly (float X, float Y) WarningBadge = (-30, -330);
    private static readonly (float X, float Y) ConsentTitle = (0, 470);

    [SkippableFact]
    public void A_start_whose_settings_fail_shows_the_error_with_try_again_and_a_click_on_it_loads_the_game()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        Skip.IfNot(File.Exists(ServerExecutable), $"The backend is not built at {ServerExecutable}.");
        using var backend = BackendProcess.Start();
        using var front = new BackendFront(backend.BaseAddress);
        front.Fail("/live/GameSettings", 500);
        using var session = PlayerSession.Open();
        session.Start("--server", front.BaseAddress.GetLeftPart(UriPartial.Authority));

        // The failed fetch is the signal that the start has got that far, however slowly a loaded machine starts it.
        session.WaitForOutput("/live/GameSettings answered 500", seconds: 180);
        session.WaitForScreen("start-up error", shot => IsPink(shot, RetryButtonLeft) && IsPink(shot, WarningBadge));
        Assert.Equal(1, front.Count("POST", "/live/GameSettings"));
        Assert.DoesNotContain(session.Output, l => l.Contains("Quizora is loaded.", StringComparison.Ordinal));

        PressTryAgain(session);
        session.WaitForOutput("Quizora is loaded.");

        Assert.Equal(2, front.Count("POST", "/live/GameSettings"));
        // The start goes on as any other: in a consent region the lobby opens under the consent popup's light card.
        session.WaitForScreen("lobby after try again", shot => IsLight(shot, ConsentTitle) && IsLight(shot, (0, -600)));
        Assert.Equal(0, session.Signal("TERM"));
    }

    [SkippableFact]
    public void A_display_that_does_not_answer_ends_the_start_with_a_sentence_and_exit_code_3_not_a_crash()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        // DISPLAY is set, but no X server serves that number (as after the server died or a session ended).
        session.Environment["DISPLAY"] = ":59998";
        var game = session.Start();

        Assert.Equal(3, session.WaitForExit(game, seconds: 120));
        Assert.Contains(session.Output, l => l.Contains("Quizora cannot open its window: the X display \":59998\" does not answer", StringComparison.Ordinal));
    }

    /// <summary>Clicks "Try again" until the error panel goes, as a player presses again a press a busy frame missed.</summary>
    private static void PressTryAgain(PlayerSession session)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            session.Click(RetryButton.X, RetryButton.Y);
            try
            {
                session.WaitForScreen("trying again", shot => !IsPink(shot, RetryButtonLeft), seconds: PlayerSession.PressWindow);
                return;
            }
            catch (Xunit.Sdk.XunitException) when (clock.Elapsed.TotalSeconds < PlayerSession.PressPatience)
            {
            }
        }
    }

    private static bool IsPink(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        var (r, g, b) = shot[x, y];
        return r > 200 && g < 120 && b > 80;
    }

    private static bool IsLight(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        var (r, g, b) = shot[x, y];
        return r > 200 && g > 200 && b > 200;
    }

    private static string ServerExecutable => Path.Combine(RepositoryRoot(), "src", "Quizora.Server", "bin",
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release",
        "net10.0", "Quizora.Server");

    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Quizora.slnx")))
            directory = directory.Parent;
        return directory?.FullName ?? throw new InvalidOperationException("The repository root (Quizora.slnx) was not found.");
    }

    /// <summary>The reference backend as its own program on a free loopback port, with a data folder of its own.</summary>
    private sealed class BackendProcess : IDisposable
    {
        private readonly Process _process;
        private readonly string _data;

        private BackendProcess(Process process, string data, Uri address)
        {
            _process = process;
            _data = data;
            BaseAddress = address;
        }

        public Uri BaseAddress { get; }

        public static BackendProcess Start()
        {
            var data = Directory.CreateTempSubdirectory("quizora-player-backend-").FullName;
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var address = new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/");
            probe.Stop();
            var start = new ProcessStartInfo(ServerExecutable) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { "--urls", address.GetLeftPart(UriPartial.Authority), "--data-dir", data })
                start.ArgumentList.Add(arg);
            var process = Process.Start(start) ?? throw new InvalidOperationException("The backend did not start.");
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var backend = new BackendProcess(process, data, address);
            backend.WaitUntilHealthy();
            return backend;
        }

        private void WaitUntilHealthy()
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var clock = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    if (client.GetAsync(new Uri(BaseAddress, "/health")).GetAwaiter().GetResult().IsSuccessStatusCode)
                        return;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                }
                if (_process.HasExited || clock.Elapsed.TotalSeconds > 30)
                    throw new Xunit.Sdk.XunitException("The backend did not answer its health check.");
                Thread.Sleep(100);
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
            _process.Dispose();
            try { Directory.Delete(_data, recursive: true); }
            catch (IOException) { }
        }
    }
}
