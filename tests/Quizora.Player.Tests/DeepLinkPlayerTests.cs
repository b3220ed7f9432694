using System.Diagnostics;

namespace Quizora.Player.Tests;

/// <summary>
/// An invitation link opened while the game runs, as a player does: the desktop starts the program again with the
/// link, that start hands it to the running game and ends, and the running game's window comes forward.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class DeepLinkPlayerTests
{
    private const string Invitation = "quizora://open?utm_source=referral&utm_content=ABC123";
    private static readonly (byte R, byte G, byte B) Cover = (0x10, 0xC0, 0x40);
    private static readonly (int X, int Y)[] Spots = [(30, 30), (270, 120), (270, 480), (500, 700), (100, 930)];

    [SkippableFact]
    public void A_link_opened_while_the_game_runs_is_handed_to_it_and_brings_its_window_forward()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        Skip.IfNot(File.Exists("/usr/bin/display") && File.Exists("/usr/bin/xdg-open"), "ImageMagick's display or xdg-open is missing.");
        using var session = PlayerSession.Open();
        var game = session.Start();
        session.WaitForOutput("Quizora is loaded.");
        // The first start made this program the handler of quizora:// links in the session's own folders.
        session.WaitForOutput("T:Links - Quizora handles quizora:// links:");

        using var cover = CoverTheScreen(session);
        session.WaitForScreen("covered by another window", shot => Spots.All(s => shot[s.X, s.Y] == Cover));

        var second = session.Launch(Invitation);
        Assert.Equal(0, session.WaitForExit(second));
        session.WaitForOutput($"Quizora is already running with the data folder {session.DataDirectory}: the link was handed to it.");
        session.WaitForOutput("A link reached the running game: " + Invitation);
        var shot = session.WaitForScreen("game brought forward", s => Spots.All(p => s[p.X, p.Y] != Cover));
        // What came forward is the game: its dark night sky at the top left, below the lobby's RULES pill.
        Assert.True(shot[20, 140] is { R: < 80, G: < 80 }, $"the sky at the top left shows {shot[20, 140]}");

        // The desktop's own way in: xdg-open starts the registered handler, which hands the link over the same way.
        var (code, output) = XdgOpen(session, "quizora://open?utm_source=referral&utm_content=XYZ789");
        Assert.True(code == 0, output);
        Assert.Contains($"Quizora is already running with the data folder {session.DataDirectory}: the link was handed to it.", output);
        session.WaitForOutput("A link reached the running game: quizora://open?utm_source=referral&utm_content=XYZ789");

        // A notice clicked while the game runs travels the same way.
        var notice = session.Launch("--notification-data", "{\"guid\":\"251adc4d-5bf5-4480-a9b3-a71d8139502b\"}");
        Assert.Equal(0, session.WaitForExit(notice));
        session.WaitForOutput($"Quizora is already running with the data folder {session.DataDirectory}: the notice was handed to it.");
        session.WaitForOutput("A notice reached the running game: brought the window forward.");
        Assert.False(game.HasExited);

        // By hand, the player takes the handler away.
        var entry = Path.Combine(session.Folder, "xdg-data", "applications", "quizora.desktop");
        Assert.True(File.Exists(entry));
        var unregister = session.Launch("--unregister-url-handler");
        Assert.Equal(0, session.WaitForExit(unregister));
        session.WaitForOutput($"Quizora no longer handles quizora:// links: {entry} is removed.");
        Assert.False(File.Exists(entry));
        Assert.DoesNotContain("quizora.desktop", File.ReadAllText(Path.Combine(session.Folder, "xdg-config", "mimeapps.list")));
    }

    [SkippableFact]
    public void A_link_that_the_game_holding_the_folder_does_not_take_is_told_and_not_claimed_as_handed_over()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        Directory.CreateDirectory(session.DataDirectory);
        // A game that holds the folder but does not answer yet (it is still opening its window, or hung).
        using var held = new FileStream(Path.Combine(session.DataDirectory, "quizora.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        var start = session.Launch(Invitation);

        Assert.Equal(1, session.WaitForExit(start));
        session.WaitForOutput($"Quizora is already running with the data folder {session.DataDirectory} but did not take the link; open it again once its window is up.");
        Assert.DoesNotContain(session.Output, l => l.Contains("handed to it", StringComparison.Ordinal));
    }

    /// <summary>Another program's window over the whole screen (ImageMagick showing a plain colour).</summary>
    private static CoveringWindow CoverTheScreen(PlayerSession session)
    {
        var start = new ProcessStartInfo("/usr/bin/display") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-geometry", $"{PlayerSession.Width}x{PlayerSession.Height}+0+0", "-size", $"{PlayerSession.Width}x{PlayerSession.Height}", "xc:#10C040" })
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = session.Display;
        return new CoveringWindow(Process.Start(start) ?? throw new InvalidOperationException("display did not start."));
    }

    private sealed class CoveringWindow(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
            process.Dispose();
        }
    }

    private static (int Code, string Output) XdgOpen(PlayerSession session, string link)
    {
        var start = new ProcessStartInfo("/usr/bin/xdg-open") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(link);
        start.Environment["DISPLAY"] = session.Display;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(session.Folder, "xdg-data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(session.Folder, "xdg-config");
        // With a desktop's name xdg-open hands the link to that desktop's tools instead of the handler list.
        start.Environment.Remove("XDG_CURRENT_DESKTOP");
        start.Environment.Remove("DESKTOP_SESSION");
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("xdg-open did not end.\n" + session.Transcript());
        }
        return (process.ExitCode, output + error.Result);
    }
}
