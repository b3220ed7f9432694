namespace Quizora.Player.Tests;

/// <summary>
/// A new player's first start in a consent region (the built-in backend answers GB for loopback), played through
/// the real program: the consent and age popup, its answer, and a rewarded video that brings three more spins.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class FirstStartTests
{
    // Canvas points of the consent popup's controls and the lobby's buttons (the 1080×1920 canvas, y up).
    private static readonly (float X, float Y) ConsentTitle = (0, 470);
    private static readonly (float X, float Y) AgeSwitch = (320, -102);
    private static readonly (float X, float Y) ContinueButton = (0, -290);
    private static readonly (float X, float Y) WelcomeButton = (0, -420);
    private static readonly (float X, float Y) SpinButton = (-180, -520);
    private static readonly (float X, float Y) MoreSpinsButton = (250, -725);
    private static readonly (float X, float Y) TermsLink = (0, -490);
    private static readonly (float X, float Y) LinkPopupClose = (0, -300);
    private static readonly (float X, float Y) VideoClose = (-440, 840);
    private static readonly (float X, float Y) VideoBarEnd = (380, -492);

    [SkippableFact]
    public void The_consent_popup_shows_in_a_plain_run_its_answer_is_kept_and_a_video_then_gives_three_spins()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        session.Start();
        session.WaitForOutput("Quizora is loaded.");

        // The card is light where the lobby behind it is dark night blue.
        session.WaitForScreen("consent popup", shot => IsLight(shot, ConsentTitle) && IsLight(shot, (0, -600)));

        session.ClickUntil(AgeSwitch.X, AgeSwitch.Y, "age confirmed", shot => IsGreen(shot, (AgeSwitch.X + 30, AgeSwitch.Y)));
        // Then the wallet's welcome, which the consent had held back; its button opens the lobby.
        session.ClickUntil(ContinueButton.X, ContinueButton.Y, "wallet welcome", shot => !IsLight(shot, ConsentTitle) && IsLight(shot, (0, 200)));
        session.ClickUntil(WelcomeButton.X, WelcomeButton.Y, "lobby", shot => IsPink(shot, SpinButton));
        WaitFor(() => session.PreferenceInt("seenGDPR") == 1, "seenGDPR stored", session);
        Assert.Equal(3, session.PreferenceInt("SpinsDone"));

        // Ads load only now; MORE SPINS opens a rewarded video, and its close after the countdown pays three spins.
        var video = WaitForVideo(session);
        Assert.NotNull(video);
        // The video's progress bar is full (gold to its right end) once the reward is earned.
        session.WaitForScreen("video earned", shot => IsGold(shot, VideoBarEnd), seconds: 40);
        session.ClickUntil(VideoClose.X, VideoClose.Y, "lobby after the video", shot => IsPink(shot, SpinButton));
        WaitFor(() => session.PreferenceInt("SpinsDone") == 6, "six spins after the video", session);

        Assert.Equal(0, session.Signal("TERM"));
        Assert.Contains(session.Output, l => l.Contains("Quizora is loaded.", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_link_the_desktop_cannot_open_is_shown_to_copy_and_the_popup_closes()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        // An xdg-open that finds no browser, as on a machine without one: it notes the address and exits with 3.
        var bin = Directory.CreateDirectory(Path.Combine(session.Folder, "bin")).FullName;
        var asked = Path.Combine(session.Folder, "xdg-open-asked.txt");
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{asked}'\nexit 3\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        session.Environment["PATH"] = bin + ":" + System.Environment.GetEnvironmentVariable("PATH");
        session.Start();
        session.WaitForScreen("consent popup", shot => IsLight(shot, ConsentTitle) && IsLight(shot, (0, -600)));

        // The link's card over the dimmed consent popup.
        session.ClickUntil(TermsLink.X, TermsLink.Y, "link not opened", shot => IsLight(shot, (0, 0)) && !IsLight(shot, ConsentTitle));
        Assert.Equal(["https://quizora.app/terms"], File.ReadAllLines(asked));
        session.ClickUntil(LinkPopupClose.X, LinkPopupClose.Y, "consent popup again", shot => IsLight(shot, ConsentTitle));
    }

    private static PngReader WaitForVideo(PlayerSession session)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            session.Click(MoreSpinsButton.X, MoreSpinsButton.Y);
            try
            {
                // The video covers the lobby and its spin button.
                return session.WaitForScreen("rewarded video", shot => !IsPink(shot, SpinButton), seconds: PlayerSession.PressWindow);
            }
            catch (Xunit.Sdk.XunitException) when (clock.Elapsed.TotalSeconds < PlayerSession.PressPatience)
            {
                // The first ad may still be loading: a press then only asks for one, as for a player.
            }
        }
    }

    private static void WaitFor(Func<bool> condition, string what, PlayerSession session, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Safe(condition))
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"No {what} within {seconds} s.\n{session.Transcript()}");
            Thread.Sleep(100);
        }
    }

    private static bool Safe(Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or KeyNotFoundException) { return false; }
    }

    private static bool IsLight(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        var (r, g, b) = shot[x, y];
        return r > 200 && g > 200 && b > 200;
    }

    private static bool IsGreen(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        var (r, g, b) = shot[x, y];
        return g > 180 && r < 160;
    }

    private static bool IsGold(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        var (r, g, b) = shot[x, y];
        return r > 200 && g > 150 && b < 120;
    }

    private static bool IsPink(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        var (r, g, b) = shot[x, y];
        return r > 200 && g < 120 && b > 80;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlayerCollection
{
    public const string Name = "Player";
}
