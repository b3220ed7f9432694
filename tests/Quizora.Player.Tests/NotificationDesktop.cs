using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quizora.Player.Tests;

/// <summary>A notice as dunst's history tells it (the history holds closed notices only).</summary>
public sealed record DunstNotice(long Id, string AppName, string Summary, string Body);

/// <summary>
/// The desktop a player's notices appear on, added to a <see cref="PlayerSession"/>: a session bus and a dunst of
/// the test's own, drawing on the session's display, so that a notice the program posts is on the screen the test
/// captures. Every program the session starts afterwards is given this bus; nothing of the machine's desktop is
/// touched.
/// </summary>
public sealed class NotificationDesktop : IDisposable
{
    private const double StartLimitSeconds = 30;

    private readonly PlayerSession _session;
    private readonly string _home;
    private readonly List<Process> _processes = [];

    private NotificationDesktop(PlayerSession session)
    {
        _session = session;
        _home = Directory.CreateDirectory(Path.Combine(session.Folder, "desktop")).FullName;
    }

    /// <summary>Why these tests cannot run here, or null when they can.</summary>
    public static string? SkipReason { get; } = PlayerSession.SkipReason ?? FindSkipReason();

    public string BusAddress { get; private set; } = "";

    public static NotificationDesktop Open(PlayerSession session)
    {
        var desktop = new NotificationDesktop(session);
        try
        {
            desktop.Begin();
            return desktop;
        }
        catch
        {
            desktop.Dispose();
            throw;
        }
    }

    private void Begin()
    {
        // dunst's defaults (placement, colours), except two: a click opens the notice, as on most desktops (dunst's
        // own left click only closes it), and a notice stays until the player acts on it, since one that expired
        // while a loaded machine was slow to capture would leave nothing to look at or click.
        var config = Directory.CreateDirectory(Path.Combine(_home, "config", "dunst")).FullName;
        File.WriteAllText(Path.Combine(config, "dunstrc"), "[global]\n    mouse_left_click = do_action, close_current\n"
            + "[urgency_low]\n    timeout = 0\n[urgency_normal]\n    timeout = 0\n[urgency_critical]\n    timeout = 0\n");

        var bus = Start("dbus-daemon", ["--session", "--nofork", "--nopidfile", "--print-address=1"], redirectOutput: true);
        var address = bus.StandardOutput.ReadLineAsync();
        if (!address.Wait(TimeSpan.FromSeconds(StartLimitSeconds)) || string.IsNullOrWhiteSpace(address.Result))
            throw new InvalidOperationException("dbus-daemon printed no address.");
        BusAddress = address.Result.Trim();

        // Started by us rather than by the bus on the first notice, so that it is ours to stop.
        Start("dunst", []);
        WaitUntil(() => Run("dbus-send", "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus",
            "org.freedesktop.DBus.NameHasOwner", "string:org.freedesktop.Notifications").Output.Contains("boolean true", StringComparison.Ordinal),
            "dunst on the session bus", StartLimitSeconds);

        _session.Environment["DBUS_SESSION_BUS_ADDRESS"] = BusAddress;
        // A runtime folder with no user systemd in it: notices the program leaves for later stay in its data
        // folder (the fall-back these tests play), and the machine's own user manager, if any, gets no timers.
        _session.Environment["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(Path.Combine(_home, "runtime")).FullName;
    }

    /// <summary>How many notices dunst shows now.</summary>
    public int Displayed() => int.Parse(Dunstctl("count", "displayed").Trim(), CultureInfo.InvariantCulture);

    /// <summary>Waits until dunst shows at least <paramref name="count"/> notices.</summary>
    public void WaitForDisplayed(int count = 1, double seconds = 90) =>
        WaitUntil(() => Displayed() >= count, $"{count} notice(s) on screen", seconds);

    /// <summary>The player dismisses the notice on top (dunst reports it closed by the user).</summary>
    public void Dismiss() => Dunstctl("close");

    /// <summary>
    /// The player clicks the notice on top, on the screen: dunst invokes its "default" action and closes it.
    /// </summary>
    public void Click()
    {
        var (code, _, error) = Run("xdotool", "mousemove", $"{NoticeClickX}", $"{NoticeClickY}", "click", "1");
        if (code != 0)
            throw new Xunit.Sdk.XunitException($"xdotool could not click the notice ({code}): {error}");
    }

    // Inside dunst's first notice, clear of its texts: the width of the screen less a margin, near its top.
    private const int NoticeClickX = PlayerSession.Width - 40, NoticeClickY = 75;

    /// <summary>The notices the player has closed or clicked, newest first.</summary>
    public IReadOnlyList<DunstNotice> History()
    {
        using var json = JsonDocument.Parse(Dunstctl("history"));
        return json.RootElement.GetProperty("data")[0].EnumerateArray()
            .Select(n => new DunstNotice(
                n.GetProperty("id").GetProperty("data").GetInt64(),
                Text(n, "appname"),
                Text(n, "summary"),
                Text(n, "body")))
            .ToList();

        static string Text(JsonElement notice, string key) =>
            notice.TryGetProperty(key, out var field) ? field.GetProperty("data").GetString() ?? "" : "";
    }

    /// <summary>Waits until the history holds a notice with <paramref name="summary"/>, and answers it.</summary>
    public DunstNotice WaitForHistory(string summary, double seconds = 30)
    {
        DunstNotice? found = null;
        WaitUntil(() => (found = History().FirstOrDefault(n => n.Summary == summary)) is not null,
            $"\"{summary}\" in dunst's history", seconds);
        return found!;
    }

    // dunst 1.9 draws a notice of normal urgency on this blue, in a frame at the top right of the screen.
    private static readonly (byte R, byte G, byte B) NoticeBlue = (0x28, 0x55, 0x77);

    /// <summary>Whether the capture shows a dunst notice at the top right, where dunst places its first one.</summary>
    public static bool ShowsNotice(PngReader shot)
    {
        // Its right-hand side, clear of the icon (at the left) and of the texts.
        var inside = new[] { (PlayerSession.Width - 16, 58), (PlayerSession.Width - 16, 78), (PlayerSession.Width - 16, 97) };
        return inside.All(p => shot[p.Item1, p.Item2] == NoticeBlue);
    }

    public string Dunstctl(params string[] args)
    {
        var (code, output, error) = Run("dunstctl", args);
        if (code != 0)
            throw new Xunit.Sdk.XunitException($"dunstctl {string.Join(' ', args)} failed ({code}): {error}");
        return output;
    }

    public void Dispose()
    {
        // dunst first, then its bus; neither leaves anything behind that a later session could trip on.
        for (var i = _processes.Count - 1; i >= 0; i--)
        {
            var process = _processes[i];
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
                // It had already gone.
            }
            process.Dispose();
        }
        _session.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        _session.Environment.Remove("XDG_RUNTIME_DIR");
    }

    private Process Start(string program, string[] args, bool redirectOutput = false)
    {
        var process = Process.Start(StartInfo(program, args, redirectOutput))
            ?? throw new InvalidOperationException(program + " did not start.");
        _processes.Add(process);
        return process;
    }

    private (int Code, string Output, string Error) Run(string program, params string[] args)
    {
        var start = StartInfo(program, args, redirectOutput: true);
        start.RedirectStandardError = true;
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start.");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new Xunit.Sdk.XunitException(program + " did not finish.");
        }
        return (process.ExitCode, output, error.Result);
    }

    private ProcessStartInfo StartInfo(string program, string[] args, bool redirectOutput)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = redirectOutput };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // The bus is given the display too, so that anything it starts by activation draws on the captured screen.
        start.Environment["DISPLAY"] = _session.Display;
        start.Environment["HOME"] = _home;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
        if (BusAddress.Length > 0)
            start.Environment["DBUS_SESSION_BUS_ADDRESS"] = BusAddress;
        return start;
    }

    private void WaitUntil(Func<bool> condition, string what, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"Waited {seconds} s in vain for {what}.\n{_session.Transcript()}");
            Thread.Sleep(100);
        }
    }

    private static string? FindSkipReason()
    {
        foreach (var tool in new[] { "/usr/bin/dbus-daemon", "/usr/bin/dbus-send", "/usr/bin/dunst", "/usr/bin/dunstctl" })
        {
            if (!File.Exists(tool))
                return $"{tool} is missing (apt-get install dbus dunst).";
        }
        return null;
    }
}
