/*
 * Plays the lobby through its visible stages, at rest, spinning, winning, losing and out of free
 * spins, and checks them by sampling pixels at points computed from the Lobby layout constants.
 * StartLobby, or the last test's own start with extra backend settings, starts the game as a
 * returning player and lets it settle. Where the outcome matters, a prize table with a single
 * entry is written first, which makes the server's draw certain. Solid shapes are checked at one
 * point, text and partly covered areas by counting matching pixels along a line.
 */
using Microsoft.Extensions.Logging;
using Quizora.Engine.Devices;
using Quizora.Game;
using Quizora.Scenes;
using Quizora.Server.Hosting;
using Tolva;
using Tolva.Aws;
using ServerSettings = Quizora.Game.ServerSettings;

namespace Quizora.Screen.Tests;

/// <summary>The lobby drawn in the real window: at rest, mid-spin and on the prize Screen.</summary>
[Collection(ScreenCollection.Name)]
public sealed class LobbyScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    /// <summary>
    /// A given prize table must be on disk before StartMain, which starts the backend on that
    /// folder. Once the spinner exists, 1.5 s more, 90 frames, let the lobby come to rest before a
    /// caller captures or spins.
    /// </summary>
    private Spinner StartLobby(string? prizeTable = null)
    {
        var host = Screen.Host!;
        // The backend reads a prize table in its data folder in place of the shipped one.
        if (prizeTable is not null)
            File.WriteAllText(Path.Combine(ServerData, "PrizeTable.json"), prizeTable);
        StartMain(ReturningPlayer);
        RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
        RunFor(1.5);
        return host.Scenes.FindFirst<Spinner>()!;
    }

    [SkippableFact]
    public void The_lobby_at_rest_shows_a_pink_spin_button_with_its_count_over_a_wheel_of_coloured_wedges()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            StartLobby();
            var shot = Capture("lobby-rest", frames: 3);

            var (bx, by) = ToScreen(Lobby.SpinButtonPosition.X - 120, Lobby.SpinButtonPosition.Y);
            AssertColour(shot[bx, by], p => p.R > 200 && p.G < 120 && p.B > 80, "the spin button should be pink");
            var (cx, cy) = ToScreen(Lobby.SpinButtonPosition.X + Lobby.SpinButtonSize.X / 2f - 78 - 40, Lobby.SpinButtonPosition.Y);
            AssertColour(shot[cx, cy], p => p.R > 200 && p.G > 140 && p.B < 120, "the count badge should be gold");
            // The first wedge, a prize, rests centred under the pointer.
            var (wx, wy) = ToScreen(Lobby.WheelCentre.X - 60, Lobby.WheelCentre.Y + Lobby.WheelDiameter * 0.42f);
            AssertColour(shot[wx, wy], p => p.R > 180 && p.B > 80 && p.G < 150, "the top wedge should be a bright prize wedge");
            // 45 units beyond the disc's radius, since the rim lies outside WheelDiameter.
            var (rx, ry) = ToScreen(Lobby.WheelCentre.X + Lobby.WheelDiameter / 2f + 45, Lobby.WheelCentre.Y - 40);
            AssertColour(shot[rx, ry], p => p.R > 180 && p.G > 100 && p.B < 90, "the rim should be gold");
        });
    }

    [SkippableFact]
    public void Mid_spin_the_buttons_dim_and_the_wheel_has_turned()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var spinner = StartLobby();
            var wheel = Screen.Host!.Scenes.FindFirst<Wheel>()!;
            var rest = wheel.Transform.LocalRotation;
            var (bx, by) = ToScreen(Lobby.SpinButtonPosition.X - 120, Lobby.SpinButtonPosition.Y);
            var before = Capture("lobby-before-spin")[bx, by];

            spinner.SpinWheel();
            RunFor(1.6);
            var shot = Capture("lobby-mid-spin", frames: 2);

            Assert.True(wheel.IsSpinning);
            // The rotation is in degrees and is not wrapped at a full turn, so a difference above
            // 360 means more than one whole turn; Abs leaves the direction open.
            Assert.True(MathF.Abs(wheel.Transform.LocalRotation - rest) > 360f, "the wheel should be well into its turns");
            var during = shot[bx, by];
            // Dimming is judged against the same pixel before the spin, so the check does not hang
            // on an exact shade.
            Assert.True(during.R < before.R - 30, $"the spin button should dim while the wheel turns: {before} then {during}");
        });
    }

    [SkippableFact]
    public void A_prize_brings_in_the_light_prize_card_with_the_amount_and_the_pink_quiz_button()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            // The server draws the jackpot, every time.
            var spinner = StartLobby("""{"prizes":[{"id":"jackpot_1000","amount":1000,"weight":1}]}""");
            var wheel = Screen.Host!.Scenes.FindFirst<Wheel>()!;
            wheel._spinDuration = 3f;
            wheel._velocityChecksStartTime = 3f;
            WheelOption? landed = null;
            // Both handlers are attached before the spin and just set locals, which the RunUntil
            // calls below watch as frames pass.
            Wheel.LandedOnPrize += option => landed = option;
            var flashing = false;
            Wheel.OnPrizeSelectStart += () => flashing = true;

            // Long flashes, so that a slow frame cannot carry the capture past the lit half.
            wheel._highlightWedgeFlashDuration = 1f;
            var highlight = wheel._highlightImage!;

            spinner.SpinWheel();
            RunUntil(() => flashing);
            // Waits for the lit half of a flash, alpha exactly 1, then asks for a single frame so
            // that the capture shows that state.
            RunUntil(() => highlight.Color.A == 1f);
            var flash = Capture("prize-flash", frames: 1);
            var (hx, hy) = ToScreen(Lobby.WheelCentre.X + 40, Lobby.WheelCentre.Y + Lobby.WheelDiameter * 0.3f);
            AssertColour(flash[hx, hy], p => p.R > 180 && p.G > 150 && p.B > 180, "the winning wedge should flash light");
            RunUntil(() => landed is not null);
            RunFor(1.2);
            var shot = Capture("prize-screen", frames: 2);

            Assert.Equal("jackpot_1000", landed!.id);
            var ui = Screen.Host.Scenes.FindFirst<LobbyUIController>()!;
            Assert.Equal("<sprite index=0 color=#000000> 1000", ui._prizeDescription!.Text);
            // Confetti flies over the card, so most of a column of points, not every one, must be light.
            var light = 0;
            // From -400 to 400 in steps of 100 makes 9 points; 7 light ones are enough, so
            // confetti may cover two.
            for (var y = -400; y <= 400; y += 100)
            {
                var (kx, ky) = ToScreen(-400, y);
                if (shot[kx, ky] is { R: > 220, G: > 210, B: > 230 })
                    light++;
            }
            Assert.True(light >= 7, $"the prize card should be light, {light} of 9 points were");
            var (qx, qy) = ToScreen(Lobby.QuizButtonPosition.X - 150, Lobby.QuizButtonPosition.Y + 40);
            AssertColour(shot[qx, qy], p => p.R > 200 && p.G < 120 && p.B > 80, "the quiz button should be pink");
            var ink = 0;
            // Two canvas units are one pixel, so the 251 samples read row 480 from column 145 to
            // 395 without a gap. The text's strokes darken just some of them, hence a count and
            // not a fixed point.
            for (var x = -250; x <= 250; x += 2)
            {
                var (tx, ty) = ToScreen(x, 0);
                if (shot[tx, ty] is { R: < 90, G: < 90 })
                    ink++;
            }
            Assert.True(ink > 15, $"the amount should be written in dark ink across the card, {ink} dark pixels");
        });
    }

    /// <summary>
    /// One start serves three checks whose order matters: the reshuffled disc is captured before
    /// the spin turns it, and the countdown shows after the day's last spin has been used.
    /// </summary>
    [SkippableFact]
    public void A_reshuffled_wheel_is_painted_all_round_an_empty_landing_shows_the_no_prize_moment_and_the_last_spin_the_countdown()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            // The server draws no prize: the spin below lands on a no-prize wedge.
            File.WriteAllText(Path.Combine(ServerData, "PrizeTable.json"), """{"prizes":[{"id":"empty","amount":0,"weight":1}]}""");
            // One spin left today: the one spin a day the backend allows.
            StartMain(() =>
            {
                ReturningPlayer();
                // The saved day comes from the game's own clock, so the counts stored below belong
                // to the day the game believes it is.
                Prefs.SetDateTime(Spinner.LastSpinDayKey, TolvaState.Current.Clock.Now);
                Prefs.SetInt(Spinner.SpinsDoneKey, 1);
                Prefs.SetInt(Spinner.MaxSpinsPerDayKey, 3);
            }, backendSettings: new Dictionary<string, string?> { ["Economy:DailyFreeSpins"] = "1" });
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.5);
            var spinner = host.Scenes.FindFirst<Spinner>()!;
            var wheel = host.Scenes.FindFirst<Wheel>()!;
            var ui = host.Scenes.FindFirst<LobbyUIController>()!;
            wheel._spinDuration = 2.5f;
            wheel._velocityChecksStartTime = 2.5f;

            // What the rewarded video of SHUFFLE pays for.
            wheel.ShuffleWheel(spinner.GetRandomPrizes());
            RunFor(0.5);
            var shuffled = Capture("wheel-shuffled", frames: 2);
            // Between the hub and the icons, all the way round: a wedge's colour, never the night behind the disc.
            for (var a = 0; a < 360; a += 15)
            {
                // 45% of the radius. The angle runs counter-clockwise from the right, and steps of
                // 15° give 24 points round the disc.
                var r = Lobby.WheelDiameter * 0.45f / 2f;
                var (x, y) = ToScreen(Lobby.WheelCentre.X + r * MathF.Cos(a * MathF.PI / 180f), Lobby.WheelCentre.Y + r * MathF.Sin(a * MathF.PI / 180f));
                AssertColour(shuffled[x, y], p => p.B > 70 || p.R > 150, $"the reshuffled disc should be painted at {a}°");
            }
            // Every other wedge is a no-prize one, its icon a pale face: lavender just above the icon's middle, where
            // a ring-shaped mark would leave the wedge's own deep colour.
            for (var k = 1; k < Spinner.WheelSize; k += 2)
            {
                // Wedge 0 is centred at the top and the numbers run clockwise, hence sine for x
                // and cosine for y, the reverse of the loop above. Wedge k lies k × 360 /
                // WheelSize degrees round: on a wheel of 8, wedge 1 would be at 45°, up and to the
                // right.
                var clockwise = k * 360f / Spinner.WheelSize * MathF.PI / 180f;
                var r = Lobby.WheelDiameter / 2f * 0.75f + 28f;
                var (x, y) = ToScreen(Lobby.WheelCentre.X + r * MathF.Sin(clockwise), Lobby.WheelCentre.Y + r * MathF.Cos(clockwise));
                AssertColour(shuffled[x, y], p => p.R > 160 && p.G > 150 && p.B > 200, $"wedge {k} should show the no-prize face");
            }

            var toast = ui.NoPrizeToast!;
            spinner.SpinWheel();
            // The capture waits for full alpha, since a toast still fading in would mix its gold
            // and white with the wheel behind.
            RunUntil(() => toast.GameObject.ActiveSelf && toast.Alpha >= 1f, 15);
            var moment = Capture("no-prize-moment", frames: 1);
            var (ex, ey) = ToScreen(Lobby.WheelCentre.X, Lobby.WheelCentre.Y + Lobby.NoPrizeToastSize.Y / 2f - 2);
            AssertColour(moment[ex, ey], p => p.R > 200 && p.G > 120 && p.B < 110, "the moment's pill should have a gold edge");
            var white = 0;
            // Reads 226 neighbouring pixels across the pill's middle; letters cover just part of
            // that row, so more than 10 white ones suffice.
            for (var x = -150; x <= 300; x += 2)
            {
                var (tx, ty) = ToScreen(Lobby.WheelCentre.X + x, Lobby.WheelCentre.Y);
                if (moment[tx, ty] is { R: > 220, G: > 220, B: > 220 })
                    white++;
            }
            Assert.True(white > 10, $"\"No prize this time\" should be written in white, {white} white pixels");
            // An empty landing must not flash: the highlight that a prize lights up is still fully
            // transparent.
            Assert.Equal(0f, wheel._highlightImage!.Color.A);

            RunUntil(() => !toast.GameObject.ActiveSelf, 5);
            RunFor(0.3);
            var countdown = Capture("free-spins-countdown", frames: 2);
            // The start of the text alone is compared, as the time left that follows it changes
            // with the clock.
            Assert.StartsWith("Free spins in ", ui.FreeSpinsText!.Text, StringComparison.Ordinal);
            var gold = 0;
            for (var x = -280; x <= 280; x += 2)
            {
                var (cx, cy) = ToScreen(x, Lobby.FreeSpinsPosition.Y);
                if (countdown[cx, cy] is { R: > 200, G: > 150, B: < 120 })
                    gold++;
            }
            Assert.True(gold > 10, $"the countdown should be written in gold under the spin button, {gold} gold pixels");
        });
    }
}
