using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Quizora.Player.Tests;

/// <summary>
/// The real <c>Quizora</c> program as a player starts it: its own X display (Xvfb) the size of the window, a fresh
/// data folder, and nothing else of the test's in its process. The screen is read from outside the program
/// (<c>import -window root</c>) and the player acts with xdotool, so what is checked is what a person would see.
/// </summary>
public sealed class PlayerSession : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    private readonly Process _xvfb;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly List<Process> _launched = [];
    private int _captures;

    private PlayerSession(Process xvfb, string display, string folder)
    {
        _xvfb = xvfb;
        Display = display;
        Folder = folder;
        DataDirectory = Path.Combine(folder, "data");
    }

    /// <summary>Why these tests cannot run here, or null when they can.</summary>
    public static string? SkipReason { get; } = FindSkipReason();

    public string Display { get; }

    /// <summary>Holds the data folder, the state folder (the log) and the captures.</summary>
    public string Folder { get; }

    public string DataDirectory { get; }

    public Process? Game { get; private set; }

    /// <summary>Environment variables the program is started with, beside the session's own.</summary>
    public Dictionary<string, string> Environment { get; } = [];

    /// <summary>Every line the program printed so far (standard output and error), in order.</summary>
    public IReadOnlyList<string> Output => [.. _output];

    /// <summary>A new display and data folder; <see cref="Start"/> then runs the program on them.</summary>
    public static PlayerSession Open()
    {
        if (SkipReason is not null)
            throw new InvalidOperationException(SkipReason);
        var folder = Directory.CreateTempSubdirectory("quizora-player-").FullName;
        var start = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(arg);
        var xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        xvfb.ErrorDataReceived += static (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            xvfb.Kill();
            throw new InvalidOperationException("Xvfb did not report its display.");
        }
        return new PlayerSession(xvfb, $":{number}", folder);
    }

    /// <summary>Starts the built program on this display and data folder, with <paramref name="args"/> added.</summary>
    public Process Start(params string[] args)
    {
        if (Game is { HasExited: false })
            throw new InvalidOperationException("The game is already running in this session.");
        _output.Clear();
        Game = Launch(args);
        return Game;
    }

    /// <summary>A further start of the program on the same display and data folder, beside the running one.</summary>
    public Process Launch(params string[] args)
    {
        var start = new ProcessStartInfo(Executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Folder,
        };
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDirectory);
        start.ArgumentList.Add("--window");
        start.ArgumentList.Add($"{Width}x{Height}");
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = Display;
        start.Environment["XDG_STATE_HOME"] = Path.Combine(Folder, "state");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Folder, "xdg-data");
        // The game registers itself as the handler of its links on a first start: in the session's folders only.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Folder, "xdg-config");
        start.Environment["ALSA_CONFIG_PATH"] = NullSoundCard();
        foreach (var (name, value) in Environment)
            start.Environment[name] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        lock (_launched)
            _launched.Add(process);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            _output.Enqueue(e.Data);
            FreezeIfAsked(process, e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Waits until the program has printed a line containing <paramref name="text"/>.</summary>
    public void WaitForOutput(string text, double seconds = 180)
    {
        var clock = Stopwatch.StartNew();
        while (!_output.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (Game is { HasExited: true } game)
                throw new Xunit.Sdk.XunitException($"The game exited ({game.ExitCode}) before printing \"{text}\".\n{Transcript()}");
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"No \"{text}\" after {seconds} s.\n{Transcript()}");
            Thread.Sleep(50);
        }
    }

    private string? _freezeLine;
    private TimeSpan _freezeAfter;
    private Process? _frozen;
    private readonly ManualResetEventSlim _frozenSignal = new();

    /// <summary>
    /// Stops the game (SIGSTOP) <paramref name="after"/> the moment it prints a line containing <paramref name="line"/>,
    /// so that a moment on screen shorter than a capture under load can still be looked at; the X server keeps the
    /// last frame the game presented. <see cref="WaitUntilFrozen"/> then <see cref="Thaw"/>.
    /// </summary>
    public void FreezeOn(string line, TimeSpan after)
    {
        _frozenSignal.Reset();
        _freezeAfter = after;
        Volatile.Write(ref _freezeLine, line);
    }

    /// <summary>Whether the game printed the armed line and is stopped; false when that did not happen in time.</summary>
    public bool WaitUntilFrozen(double seconds) => _frozenSignal.Wait(TimeSpan.FromSeconds(seconds));

    /// <summary>Lets a frozen game run on (SIGCONT) and disarms the freeze.</summary>
    public void Thaw()
    {
        Volatile.Write(ref _freezeLine, null);
        if (Interlocked.Exchange(ref _frozen, null) is { HasExited: false } game)
            _ = Kill(game.Id, SigCont);
    }

    private void FreezeIfAsked(Process process, string line)
    {
        if (Volatile.Read(ref _freezeLine) is not { } armed || !line.Contains(armed, StringComparison.Ordinal))
            return;
        Volatile.Write(ref _freezeLine, null);
        // Straight from the reader thread: a process spawned for kill(1) could take longer than the moment lasts.
        Thread.Sleep(_freezeAfter);
        if (process.HasExited || Kill(process.Id, SigStop) != 0)
            return;
        _frozen = process;
        _frozenSignal.Set();
    }

    private const int SigCont = 18, SigStop = 19;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>The whole display as the X server has it now, saved under the session's folder.</summary>
    public PngReader Capture(string name)
    {
        var path = Path.Combine(Folder, $"{Interlocked.Increment(ref _captures):D2}-{name}.png");
        Run("import", "-display", Display, "-window", "root", "PNG24:" + path);
        if (System.Environment.GetEnvironmentVariable("QUIZORA_PLAYER_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        }
        return PngReader.Load(path);
    }

    /// <summary>Captures until <paramref name="shows"/> holds; fails with the last capture's name after the time-out.</summary>
    public PngReader WaitForScreen(string name, Func<PngReader, bool> shows, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var shot = Capture(name);
            if (shows(shot))
                return shot;
            if (Game is { HasExited: true } game)
                throw new Xunit.Sdk.XunitException($"The game exited ({game.ExitCode}) before the screen showed {name}.\n{Transcript()}");
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"The screen did not show {name} within {seconds} s (captures in {Folder}).\n{Transcript()}");
            Thread.Sleep(200);
        }
    }

    /// <summary>Screen pixels of canvas points: the window shows the 1080×1920 canvas at half size.</summary>
    public static (int X, int Y) ToScreen(float canvasX, float canvasY) =>
        ((int)(Width / 2f + canvasX / 2f), (int)(Height / 2f - canvasY / 2f));

    /// <summary>
    /// A press held across frames, as a hand does: the game samples the button once a frame, so a press and release
    /// within one (slow) frame would be lost.
    /// </summary>
    public void Click(float canvasX, float canvasY)
    {
        var (x, y) = ToScreen(canvasX, canvasY);
        Run("xdotool", "mousemove", $"{x}", $"{y}", "sleep", "0.15", "mousedown", "1", "sleep", "0.3", "mouseup", "1", "sleep", "0.1");
    }

    /// <summary>
    /// Clicks, then waits a little for the screen to show the click's effect, and clicks again if it does not: on a
    /// busy machine a frame can outlast even a held press.
    /// </summary>
    /// <summary>
    /// Seconds a press is given to show its effect before it is taken as missed and pressed again, and how long
    /// presses are repeated in all: a loaded machine can take seconds for one frame and one capture.
    /// </summary>
    public const double PressWindow = 8, PressPatience = 90;

    public PngReader ClickUntil(float canvasX, float canvasY, string name, Func<PngReader, bool> shows, int tries = 4)
    {
        for (var attempt = 1; ; attempt++)
        {
            Click(canvasX, canvasY);
            try
            {
                return WaitForScreen(name, shows, seconds: PressWindow);
            }
            catch (Xunit.Sdk.XunitException) when (attempt < tries && Game is { HasExited: false })
            {
            }
        }
    }

    /// <summary>A key held for a few frames (xdotool key names: "space", "Escape", "Tab", "Return", "2").</summary>
    public void Key(string key) => Run("xdotool", "keydown", key, "sleep", "0.12", "keyup", key);

    /// <summary>Sends a signal to the program and waits for it to end; returns its exit code.</summary>
    public int Signal(string signal, double seconds = 20)
    {
        var game = Game ?? throw new InvalidOperationException("The game is not running.");
        Run("kill", "-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return WaitForExit(game, seconds);
    }

    public int WaitForExit(Process process, double seconds = 20)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            throw new Xunit.Sdk.XunitException($"The game did not exit within {seconds} s.\n{Transcript()}");
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>A stored preference as the program last wrote it (it writes changes each frame), or null.</summary>
    public JsonElement? Preference(string key)
    {
        var path = Path.Combine(DataDirectory, "prefs.json");
        if (!File.Exists(path))
            return null;
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        return document.RootElement.GetProperty("entries").TryGetProperty(key, out var entry)
            ? entry.GetProperty("value").Clone()
            : null;
    }

    public int? PreferenceInt(string key) => Preference(key) is { ValueKind: JsonValueKind.Number } value ? value.GetInt32() : null;

    public string Transcript() => "--- game output ---\n" + string.Join("\n", _output.TakeLast(80));

    public void Dispose()
    {
        lock (_launched)
        {
            foreach (var process in _launched)
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(5000);
                }
                process.Dispose();
            }
        }
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        if (System.Environment.GetEnvironmentVariable("QUIZORA_KEEP_SCREENS") is null)
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string Executable => Path.Combine(RepositoryRoot(), "src", "Quizora.Desktop", "bin", BuildConfiguration(), "net10.0", "Quizora");

    internal static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Quizora.slnx")))
            directory = directory.Parent;
        return directory?.FullName ?? throw new InvalidOperationException("The repository root (Quizora.slnx) was not found.");
    }

    // The program is built in the same configuration as these tests.
    internal static string BuildConfiguration() =>
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release";

    private static string? FindSkipReason()
    {
        foreach (var tool in new[] { "/usr/bin/Xvfb", "/usr/bin/xdotool", "/usr/bin/import" })
        {
            if (!File.Exists(tool))
                return $"{tool} is missing (apt-get install xvfb xdotool imagemagick).";
        }
        try
        {
            return File.Exists(Executable) ? null : $"The game is not built at {Executable}.";
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    private string NullSoundCard()
    {
        var config = Path.Combine(Folder, "alsa-null.conf");
        if (!File.Exists(config))
            File.WriteAllText(config, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return config;
    }

    private void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Display;
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start.");
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new Xunit.Sdk.XunitException($"{file} did not finish.");
        }
        if (process.ExitCode != 0)
            throw new Xunit.Sdk.XunitException($"{file} {string.Join(' ', args)} failed ({process.ExitCode}): {error.Result}");
    }
}
