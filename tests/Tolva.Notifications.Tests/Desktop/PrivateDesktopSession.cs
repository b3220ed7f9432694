using System.Diagnostics;
using System.Text.Json;
using Tmds.DBus.Protocol;

namespace Tolva.Notifications.Tests.Desktop;

/// <summary>A notice as dunst's history tells it.</summary>
public sealed record DunstNotice(uint Id, string AppName, string Summary, string Body, string DefaultAction);

/// <summary>
/// An X server, a session bus and dunst of the test's own: nothing of the machine's desktop is touched.
/// When a tool is missing, <see cref="MissingReason"/> says which and the tests skip.
/// </summary>
public sealed class PrivateDesktopSession : IAsyncLifetime
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly List<Process> _processes = [];
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quizora-desktop-" + Guid.NewGuid().ToString("N"));

    private int? _xvfbPid;

    public string? MissingReason { get; private set; }

    public string BusAddress { get; private set; } = "";

    public int Display { get; private set; }

    public async Task InitializeAsync()
    {
        foreach (var tool in new[] { "Xvfb", "dbus-daemon", "dunst", "dunstctl", "import", "identify" })
        {
            if (FindOnPath(tool) is null)
            {
                MissingReason = tool + " is not installed (apt-get install xvfb dbus dunst imagemagick)";
                return;
            }
        }

        Directory.CreateDirectory(Path.Combine(_home, "config"));
        await StartXServerAsync();

        // The bus is given DISPLAY, so that anything it starts by activation can draw.
        var bus = Start("dbus-daemon", ["--session", "--nofork", "--nopidfile", "--print-address=1"], redirectOutput: true);
        var address = await bus.StandardOutput.ReadLineAsync().WaitAsync(StartLimit);
        BusAddress = address?.Trim() ?? throw new InvalidOperationException("dbus-daemon printed no address");

        Start("dunst", []);
        await WaitForNameAsync("org.freedesktop.Notifications");
    }

    // Other suites pick displays in the same range at the same time: a display is ours only once its lock file
    // names our Xvfb; one that lost the race exits, and the next free number is tried.
    private async Task StartXServerAsync()
    {
        foreach (var n in Enumerable.Range(80, 20))
        {
            if (InUse(n))
                continue;
            Display = n;
            var xvfb = Start("Xvfb", [":" + n, "-screen", "0", "540x960x24", "-nolisten", "tcp"]);
            await WaitUntilAsync(() => xvfb.HasExited || (OwnsLock(n, xvfb.Id) && File.Exists("/tmp/.X11-unix/X" + n)),
                "Xvfb on :" + n);
            if (!xvfb.HasExited)
            {
                _xvfbPid = xvfb.Id;
                return;
            }
        }

        throw new InvalidOperationException("no free X display between :80 and :99");
    }

    // Asked to end first (so Xvfb and dunst tidy up), killed only when they do not.
    private static async Task StopAsync(Process process)
    {
        using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await term.WaitForExitAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    // A lock left by an X server that died is no longer in use: Xvfb takes such a display over itself.
    private static bool InUse(int display)
    {
        try
        {
            var holder = File.ReadAllText("/tmp/.X" + display + "-lock").Trim();
            return Directory.Exists("/proc/" + holder);
        }
        catch (IOException)
        {
            return File.Exists("/tmp/.X11-unix/X" + display);
        }
    }

    private static bool OwnsLock(int display, int pid)
    {
        try
        {
            return File.ReadAllText("/tmp/.X" + display + "-lock").Trim() == pid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return false;
        }
    }

    public async Task DisposeAsync()
    {
        for (var i = _processes.Count - 1; i >= 0; i--)
        {
            var process = _processes[i];
            try
            {
                if (!process.HasExited)
                    await StopAsync(process);
            }
            catch (InvalidOperationException)
            {
                // It had already gone.
            }

            process.Dispose();
        }

        // A killed X server leaves its lock and socket behind, and later runs would find no free display.
        if (_xvfbPid is { } pid && OwnsLock(Display, pid))
        {
            File.Delete("/tmp/.X" + Display + "-lock");
            File.Delete("/tmp/.X11-unix/X" + Display);
        }

        if (Directory.Exists(_home))
            Directory.Delete(_home, recursive: true);
    }

    /// <summary>Runs <c>dunstctl</c> against this session and answers what it printed.</summary>
    public async Task<string> DunstctlAsync(params string[] arguments)
    {
        using var process = Process.Start(StartInfo("dunstctl", arguments, redirectOutput: true))!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, "dunstctl " + string.Join(' ', arguments) + " failed");
        return output;
    }

    /// <summary>The closed notices dunst remembers (it keeps no others).</summary>
    public async Task<List<DunstNotice>> HistoryAsync()
    {
        using var json = JsonDocument.Parse(await DunstctlAsync("history"));
        return json.RootElement.GetProperty("data")[0].EnumerateArray()
            .Select(n => new DunstNotice(
                (uint)n.GetProperty("id").GetProperty("data").GetInt64(),
                Text(n, "appname"),
                Text(n, "summary"),
                Text(n, "body"),
                Text(n, "default_action_name")))
            .ToList();

        static string Text(JsonElement notice, string key) =>
            notice.TryGetProperty(key, out var field) ? field.GetProperty("data").GetString() ?? "" : "";
    }

    /// <summary>
    /// Saves the screen to <paramref name="path"/> once dunst has drawn a notice on it: the daemon draws after it
    /// answers, so the screen is read until it is no longer blank.
    /// </summary>
    public async Task ScreenshotOfNoticeAsync(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await WaitUntilAsync(async () =>
        {
            await RunAsync("import", ["-display", ":" + Display, "-window", "root", path]);
            var brightest = await RunAsync("identify", ["-format", "%[max]", path]);
            return double.TryParse(brightest.Trim(), System.Globalization.CultureInfo.InvariantCulture, out var max)
                && max > 0;
        }, "dunst to draw the notice");
    }

    private async Task<string> RunAsync(string program, string[] arguments)
    {
        using var process = Process.Start(StartInfo(program, arguments, redirectOutput: true))!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return output;
    }

    private Process Start(string program, string[] arguments, bool redirectOutput = false)
    {
        var process = Process.Start(StartInfo(program, arguments, redirectOutput))
            ?? throw new InvalidOperationException(program + " did not start");
        _processes.Add(process);
        return process;
    }

    private ProcessStartInfo StartInfo(string program, string[] arguments, bool redirectOutput = false)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = redirectOutput };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment["DISPLAY"] = ":" + Display;
        start.Environment["HOME"] = _home;
        // dunst's own defaults, whatever the machine's user has configured.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
        if (BusAddress.Length > 0)
            start.Environment["DBUS_SESSION_BUS_ADDRESS"] = BusAddress;
        return start;
    }

    private async Task WaitForNameAsync(string name)
    {
        using var connection = new DBusConnection(BusAddress);
        await connection.ConnectAsync();
        await WaitUntilAsync(async () =>
        {
            MessageBuffer message;
            using (var writer = connection.GetMessageWriter())
            {
                writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus",
                    "NameHasOwner", "s");
                writer.WriteString(name);
                message = writer.CreateMessage();
            }

            return await connection.CallMethodAsync(message, static (m, _) => m.GetBodyReader().ReadBool());
        }, name + " on the bus");
    }

    private static Task WaitUntilAsync(Func<bool> condition, string what) =>
        WaitUntilAsync(() => Task.FromResult(condition()), what);

    private static async Task WaitUntilAsync(Func<Task<bool>> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!await condition())
        {
            if (watch.Elapsed > StartLimit)
                throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(20);
        }
    }

    private static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(folder => Path.Combine(folder, tool)).FirstOrDefault(File.Exists);
}
