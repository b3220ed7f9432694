/*
 * Checks which addresses the desktop URL opener accepts, how it builds the process start for each
 * platform, and how start and exit failures come back to the caller. Most tests inject a start
 * function in place of a real process, so they can inspect the start info or fake a failure, while
 * log messages are collected in a list for the whole test. One test launches a real process to
 * cover the path from exit code to callback. The recording double is held to the same accept and
 * refuse decisions.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Quizora.Engine.Devices.Desktop;
using Quizora.Engine.Devices.Testing;
using Quizora.Engine.Diagnostics;

namespace Quizora.Engine.Tests.Devices;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly List<ProcessStartInfo> _started = [];
    private readonly List<(EngineLogLevel Level, string Message)> _log = [];
    private readonly IDisposable _capture;

    public UrlOpenerTests()
    {
        // xUnit builds a new instance for each test case, so both lists begin empty and the
        // capture lasts for one case, until Dispose ends it.
        _capture = EngineLog.CaptureOnCurrentThread((level, message) => _log.Add((level, message)));
    }

    public void Dispose() => _capture.Dispose();

    /// <summary>
    /// Builds an opener for any platform regardless of the machine running the test. Without a
    /// start function, launches are recorded and reported as successful; the exit callback is
    /// dropped, so tests that need it construct the opener themselves.
    /// </summary>
    private DesktopUrlOpener Opener(OSPlatform platform, Func<ProcessStartInfo, bool>? start = null) =>
        new((info, _) => start is null ? Record(info) : start(info), platform);

    private bool Record(ProcessStartInfo info)
    {
        _started.Add(info);
        return true;
    }

    /// <summary>
    /// Covers other schemes (also in upper case), paths and host names without a scheme, web
    /// addresses with no host, embedded control characters, and blank input. U+0085 is a control
    /// character outside ASCII, so a check for codes below 32 alone would miss it.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("FILE:///home/player/.ssh/id_rsa")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("ftp://example.com/file")]
    [InlineData("quizora://reward/100")]
    [InlineData("/etc/passwd")]
    [InlineData("relative/page.html")]
    [InlineData("www.example.com")]
    [InlineData("http://")]
    [InlineData("https:///no-host")]
    [InlineData("https://example.com/\nforged log line")]
    [InlineData("https://example.com/\0")]
    [InlineData("https://example.com/\u0085")]
    [InlineData("")]
    [InlineData("   ")]
    public void Addresses_other_than_web_and_mail_are_refused_and_logged_without_starting_anything(string url)
    {
        var opened = Opener(OSPlatform.Linux).Open(url);

        Assert.False(opened);
        Assert.Empty(_started);
        var (level, message) = Assert.Single(_log);
        Assert.Equal(EngineLogLevel.Warning, level);
        // The refused address may itself hold a line break, which must not reach the log, where it
        // could pass for a separate entry.
        Assert.DoesNotContain(message, char.IsControl);
        // The double must refuse the same inputs, or code tested against it could behave
        // differently with the real opener.
        Assert.False(new RecordingUrlOpener().Open(url));
    }

    /// <summary>
    /// The second value is what must be passed on: scheme and host are lower-cased and an empty
    /// path becomes "/", while a space turns into %20 and a quote into %22.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/offer?id=7&ref=app", "https://example.com/offer?id=7&ref=app")]
    [InlineData("HTTP://Example.COM", "http://example.com/")]
    [InlineData("https://example.com/a b\"c", "https://example.com/a%20b%22c")]
    [InlineData("mailto:help@example.com?subject=Hi", "mailto:help@example.com?subject=Hi")]
    public void Web_and_mail_addresses_go_to_xdg_open_as_one_escaped_argument_without_a_shell(string url, string passed)
    {
        Assert.True(Opener(OSPlatform.Linux).Open(url));

        var started = Assert.Single(_started);
        Assert.Equal("xdg-open", started.FileName);
        Assert.False(started.UseShellExecute);
        // One list entry with no shell means characters such as "&" in the query reach xdg-open as
        // plain text.
        Assert.Equal([passed], started.ArgumentList);
        // ProcessStartInfo accepts either Arguments or ArgumentList, not both, so the string form
        // has to stay empty.
        Assert.Empty(started.Arguments);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Windows differs from the rest: the address itself is the file name and the shell picks the
    /// program, so there are no arguments.
    /// </summary>
    public static TheoryData<string, string, bool, string[]> Platforms => new()
    {
        { "Linux", "xdg-open", false, ["https://example.com/"] },
        { "FreeBSD", "xdg-open", false, ["https://example.com/"] },
        { "OSX", "open", false, ["https://example.com/"] },
        { "Windows", "https://example.com/", true, [] },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Each_desktop_uses_its_own_opener(string platform, string fileName, bool shell, string[] arguments)
    {
        // Upper-casing gives the spelling the built-in values use, for example "LINUX" for
        // OSPlatform.Linux.
        Assert.True(Opener(OSPlatform.Create(platform.ToUpperInvariant())).Open("https://example.com"));

        var started = Assert.Single(_started);
        Assert.Equal(fileName, started.FileName);
        Assert.Equal(shell, started.UseShellExecute);
        Assert.Equal(arguments, started.ArgumentList);
    }

    /// <summary>
    /// The two ways a start can fail: an exception, as when the program is missing, or a plain
    /// false.
    /// </summary>
    public static TheoryData<string, Func<ProcessStartInfo, bool>> FailedStarts => new()
    {
        { "opener not installed", _ => throw new Win32Exception(2, "No such file or directory") },
        { "nothing started", _ => false },
    };

    [Theory]
    [MemberData(nameof(FailedStarts))]
    public void A_failure_to_start_is_logged_and_reported_not_thrown(string description, Func<ProcessStartInfo, bool> start)
    {
        var opened = Opener(OSPlatform.Linux, start).Open("https://example.com/");

        Assert.False(opened, description);
        var (level, message) = Assert.Single(_log);
        Assert.Equal(EngineLogLevel.Warning, level);
        Assert.Contains("xdg-open", message);
    }

    [Fact]
    public void An_opener_that_starts_and_then_fails_is_reported_to_the_caller_with_its_exit_code()
    {
        Action<int>? exit = null;
        // Keeps the exit callback so the test decides when the pretend process ends and with which
        // code.
        var opener = new DesktopUrlOpener((info, exited) => { exit = exited; return true; }, OSPlatform.Linux);
        string? reason = null;

        // Open returns true because the process started; a later failure can only arrive through
        // the callback, so the reason is still null here.
        Assert.True(opener.Open("https://example.com/", r => reason = r));
        Assert.Null(reason);
        exit!(3);

        Assert.Equal("xdg-open could not open it (exit code 3)", reason);
        Assert.Contains(_log, l => l.Level == EngineLogLevel.Warning && l.Message.Contains("exit code 3", StringComparison.Ordinal));
    }

    [Fact]
    public void The_real_start_reports_a_failing_opener_from_its_exit_code()
    {
        // Where this program does not exist, as on Windows, the test passes without checking
        // anything.
        if (!File.Exists("/bin/false"))
            return;
        using var done = new ManualResetEventSlim();
        string? reason = null;
        // "false" stands in for an xdg-open that finds no browser: it starts, then exits with 1.
        var info = DesktopUrlOpener.CreateStartInfo("https://example.com/", OSPlatform.Linux);
        // Only the program is swapped; the rest of the start info stays as built for Linux.
        info.FileName = "/bin/false";
        // The reason is stored before the event is set, so it is ready once the wait below
        // returns.
        Assert.True(DesktopUrlOpener.StartDetached(info, code => { reason = $"exit {code}"; done.Set(); }));

        // The time limit makes a callback that never comes fail the test instead of hanging it.
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal("exit 1", reason);
    }

    [Fact]
    public void The_recording_double_keeps_what_it_opened_and_refused_apart()
    {
        var opener = new RecordingUrlOpener();

        Assert.True(opener.Open("https://example.com/a"));
        Assert.False(opener.Open("javascript:void(0)"));
        Assert.True(opener.Open("mailto:a@example.com"));

        Assert.Equal(["https://example.com/a", "mailto:a@example.com"], opener.Opened);
        Assert.Equal(["javascript:void(0)"], opener.Refused);
    }
}
