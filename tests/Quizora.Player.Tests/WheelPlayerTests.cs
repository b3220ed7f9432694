namespace Quizora.Player.Tests;

/// <summary>
/// A returning player's last spin of the day, played through the real program on a backend whose answers are all
/// "empty": a reshuffle bought with a video, a landing that wins nothing, the wait for the next free spins, and the
/// server's three spins for a video once the day's are used.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class WheelPlayerTests
{
    // Canvas points (the 1080×1920 canvas, y up) of the lobby's buttons and the video's controls.
    private static readonly (float X, float Y) SpinButton = (-180, -520);
    private static readonly (float X, float Y) ShuffleButton = (-250, -725);
    private static readonly (float X, float Y) VideoClose = (-440, 840);
    private static readonly (float X, float Y) VideoBarEnd = (380, -492);
    private static readonly (float X, float Y) WheelCentre = (0, 110);
    private const float WheelDiameter = 860f;
    private const float CountdownY = -636f;

    /// <summary>What an earlier run left: consent answered, the wallet's welcome seen, one spin left today.</summary>
    private static void ReturningPlayerWithOneSpin(PlayerSession session)
    {
        Directory.CreateDirectory(session.DataDirectory);
        var today = DateTime.Now.ToString(System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(session.DataDirectory, "prefs.json"), $$"""
            { "version": 1, "entries": {
              "hasSeenGDPR": { "type": "int", "value": 1 },
              "hasConsentGDPR": { "type": "int", "value": 1 },
              "TolvaWallet_NewPlayer": { "type": "int", "value": 0 },
              "LastSpinDay": { "type": "string", "value": "{{today}}" },
              "MaxSpinsPerDay": { "type": "int", "value": 3 },
              "SpinsDone": { "type": "int", "value": 1 }
            } }
            """);
    }

    [SkippableFact]
    public void A_reshuffled_wheel_is_whole_an_empty_answer_gets_its_no_prize_moment_and_the_last_spin_a_countdown()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        // The built-in backend reads these: every answer "empty" (the day's prizes drawn), short videos, and one spin
        // a day, so that the one spin the lobby shows is the one the server allows.
        const string NoPrizes = "QUIZORA__Economy__DailyPrizeSpins", ShortVideos = "QUIZORA__Ads__RewardedSeconds",
            OneSpin = "QUIZORA__Economy__DailyFreeSpins";
        Environment.SetEnvironmentVariable(NoPrizes, "0");
        Environment.SetEnvironmentVariable(ShortVideos, "3");
        Environment.SetEnvironmentVariable(OneSpin, "1");
        try
        {
            using var session = PlayerSession.Open();
            ReturningPlayerWithOneSpin(session);
            session.Start();
            session.WaitForOutput("Quizora is loaded.");
            session.WaitForScreen("lobby", shot => IsPink(shot, SpinButton));

            // SHUFFLE opens a video (once one has loaded); its close after the countdown reshuffles the wheel.
            WaitForVideo(session, ShuffleButton);
            session.WaitForScreen("video earned", shot => IsGold(shot, VideoBarEnd), seconds: 20);
            session.ClickUntil(VideoClose.X, VideoClose.Y, "reshuffled wheel", shot => IsPink(shot, SpinButton));
            // The lobby fades back in: the disc is checked once a capture shows it whole (or, failing that, on the last one).
            static IEnumerable<(int Angle, (float X, float Y) Point)> DiscPoints()
            {
                var r = WheelDiameter * 0.45f / 2f;
                for (var a = 0; a < 360; a += 15)
                    yield return (a, (WheelCentre.X + r * MathF.Cos(a * MathF.PI / 180f), WheelCentre.Y + r * MathF.Sin(a * MathF.PI / 180f)));
            }
            static bool Painted((byte R, byte G, byte B) pixel) => pixel.B > 70 || pixel.R > 150;
            PngReader shuffled;
            try
            {
                shuffled = session.WaitForScreen("reshuffled wheel settled", shot => DiscPoints().All(p => Painted(Pixel(shot, p.Point))), seconds: 10);
            }
            catch (Xunit.Sdk.XunitException)
            {
                shuffled = session.Capture("reshuffled wheel not whole");
            }
            foreach (var (a, point) in DiscPoints())
                Assert.True(Painted(Pixel(shuffled, point)), $"the reshuffled disc should be painted at {a}°, was {Pixel(shuffled, point)}");

            // The last spin: the server's "empty" lands on a no-prize wedge and says so over the wheel. The game's
            // own record of the spin tells that the press landed (a busy frame can miss one), so it is pressed once.
            // The moment lasts under two seconds: on a busy machine captures can fall either side of it, so the game
            // is held still a little after it says the moment is fully in, and the screen read then.
            static bool NoPrizeMoment(PngReader shot) => WhiteAcross(shot, WheelCentre.Y, -100, 200) > 10 && IsGold(shot, (0, WheelCentre.Y + 71));
            session.FreezeOn("Anim - No prize moment shown.", TimeSpan.FromMilliseconds(300));
            PressUntilLogged(session, SpinButton, "T:Event - Wheel_Spin");
            try
            {
                if (!session.WaitUntilFrozen(seconds: 30) || !NoPrizeMoment(session.Capture("no prize moment (held)")))
                    session.Thaw();
                session.WaitForScreen("no prize moment", NoPrizeMoment, seconds: 3);
            }
            finally
            {
                session.Thaw();
            }
            Assert.Equal(0, session.PreferenceInt("SpinsDone"));

            // The moment fades; the lobby says when the next free spins come.
            session.WaitForScreen("moment gone", shot => WhiteAcross(shot, WheelCentre.Y, -100, 200) < 3, seconds: 6);
            var countdown = session.Capture("free spins countdown");
            var gold = 0;
            for (var x = -280; x <= 280; x += 2)
            {
                if (IsGold(countdown, (x, CountdownY)))
                    gold++;
            }
            Assert.True(gold > 10, $"the countdown should be written in gold under the spin button, {gold} gold pixels");

            // Out of spins, the spin button plays a video instead of spinning; the three spins after it are the ones
            // the server granted for the video it recorded, not a count the game made up.
            WaitForVideo(session, SpinButton);
            session.WaitForScreen("video earned", shot => IsGold(shot, VideoBarEnd), seconds: 20);
            session.ClickUntil(VideoClose.X, VideoClose.Y, "lobby after the video", shot => IsPink(shot, SpinButton));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (session.PreferenceInt("SpinsDone") != 3)
            {
                if (clock.Elapsed.TotalSeconds > 15)
                    throw new Xunit.Sdk.XunitException($"The server's three spins never came: SpinsDone {session.PreferenceInt("SpinsDone")}.\n{session.Transcript()}");
                Thread.Sleep(100);
            }
            Assert.Equal(0, session.Signal("TERM"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(NoPrizes, null);
            Environment.SetEnvironmentVariable(ShortVideos, null);
            Environment.SetEnvironmentVariable(OneSpin, null);
        }
    }

    /// <summary>Presses <paramref name="button"/> until the game prints one more <paramref name="line"/> than before.</summary>
    private static void PressUntilLogged(PlayerSession session, (float X, float Y) button, string line)
    {
        int Seen() => session.Output.Count(l => l.Contains(line, StringComparison.Ordinal));
        var before = Seen();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            session.Click(button.X, button.Y);
            var pressed = System.Diagnostics.Stopwatch.StartNew();
            while (pressed.Elapsed.TotalSeconds < PlayerSession.PressWindow)
            {
                if (Seen() > before)
                    return;
                Thread.Sleep(50);
            }
            if (clock.Elapsed.TotalSeconds > PlayerSession.PressPatience)
                throw new Xunit.Sdk.XunitException($"No \"{line}\" after pressing for {PlayerSession.PressPatience} s.\n{session.Transcript()}");
        }
    }

    private static void WaitForVideo(PlayerSession session, (float X, float Y) button)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            session.Click(button.X, button.Y);
            try
            {
                // The video covers the lobby and its pink spin button.
                session.WaitForScreen("rewarded video", shot => !IsPink(shot, SpinButton), seconds: PlayerSession.PressWindow);
                return;
            }
            catch (Xunit.Sdk.XunitException) when (clock.Elapsed.TotalSeconds < PlayerSession.PressPatience)
            {
                // The first ad may still be loading: a press then only asks for one, as for a player.
            }
        }
    }

    private static (byte R, byte G, byte B) Pixel(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        return shot[x, y];
    }

    /// <summary>White pixels along a row of the canvas, between two x values.</summary>
    private static int WhiteAcross(PngReader shot, float y, float from, float to)
    {
        var white = 0;
        for (var x = from; x <= to; x += 2)
        {
            if (Pixel(shot, (x, y)) is { R: > 220, G: > 220, B: > 220 })
                white++;
        }
        return white;
    }

    private static bool IsGold(PngReader shot, (float X, float Y) point) => Pixel(shot, point) is { R: > 200, G: > 150, B: < 120 };

    private static bool IsPink(PngReader shot, (float X, float Y) point) => Pixel(shot, point) is { R: > 200, G: < 120, B: > 80 };
}
