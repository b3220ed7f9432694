namespace Quizora.Player.Tests;

/// <summary>A new player's first start played with the keys, through the real program and its window.</summary>
[Collection(PlayerCollection.Name)]
public sealed class KeyboardPlayTests
{
    private static readonly (float X, float Y) ConsentTitle = (0, 470);
    private static readonly (float X, float Y) AgeSwitch = (320, -102);
    // Above the switch's top edge by the ring's gap and most of its band.
    private static readonly (float X, float Y) AgeSwitchRing = (320, -102 + 42 + 19);
    private static readonly (float X, float Y) PrivacySwitchRing = (320, 180 + 42 + 19);
    private static readonly (float X, float Y) WelcomeButton = (0, -420);
    private static readonly (float X, float Y) SpinButton = (-180, -520);

    [SkippableFact]
    public void Tab_and_Enter_answer_the_consent_popup_with_a_gold_ring_on_the_focused_switch_and_Space_then_spins()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        session.WaitForScreen("consent popup", shot => Is(shot, ConsentTitle, Light));
        Assert.False(Is(session.Capture("consent before tab"), AgeSwitchRing, Gold), "no ring before Tab");

        // The privacy switch, then the age switch: Enter flips the focused one. The popup takes keys once it has
        // come in, and a busy machine can show it a while before that, so the first Tab is sent until its ring shows.
        TabUntil(session, "privacy switch focused", PrivacySwitchRing);
        session.Key("Tab");
        session.WaitForScreen("age switch focused", shot => Is(shot, AgeSwitchRing, Gold), seconds: PlayerSession.PressWindow);
        session.Key("Return");
        session.WaitForScreen("age confirmed", shot => Is(shot, (AgeSwitch.X + 30, AgeSwitch.Y), Green), seconds: PlayerSession.PressWindow);
        // On to continue, and Enter presses it: the popup goes.
        session.Key("Tab");
        session.Key("Return");
        session.WaitForScreen("consent answered", shot => !Is(shot, ConsentTitle, Light) && Is(shot, (0, 200), Light));
        session.ClickUntil(WelcomeButton.X, WelcomeButton.Y, "lobby", shot => Is(shot, SpinButton, Pink));
        Assert.Equal(1, session.PreferenceInt("seenGDPR"));
        Assert.Equal(3, session.PreferenceInt("SpinsDone"));
        session.Key("space");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (session.PreferenceInt("SpinsDone") != 2)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, $"Space should spend a spin, SpinsDone is {session.PreferenceInt("SpinsDone")}.\n{session.Transcript()}");
            Thread.Sleep(100);
        }
        session.Capture("spinning after space");

        Assert.Equal(0, session.Signal("TERM"));
    }

    private static void TabUntil(PlayerSession session, string name, (float X, float Y) ring, int tries = 4)
    {
        for (var attempt = 1; ; attempt++)
        {
            session.Key("Tab");
            try
            {
                session.WaitForScreen(name, shot => Is(shot, ring, Gold), seconds: PlayerSession.PressWindow);
                return;
            }
            catch (Xunit.Sdk.XunitException) when (attempt < tries && session.Game is { HasExited: false })
            {
            }
        }
    }

    private static bool Is(PngReader shot, (float X, float Y) point, Func<(byte R, byte G, byte B), bool> colour)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        return colour(shot[x, y]);
    }

    private static bool Light((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;

    private static bool Green((byte R, byte G, byte B) p) => p.G > 180 && p.R < 160;

    private static bool Gold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.B < 120;

    private static bool Pink((byte R, byte G, byte B) p) => p.R > 200 && p.G < 120 && p.B > 80;
}
