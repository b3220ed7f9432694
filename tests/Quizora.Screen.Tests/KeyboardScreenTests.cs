/*
 * Checks where the keyboard's focus ring is drawn, and when it is not, by sending real input to
 * the window and reading pixels. PressThroughX carries the keys: it starts xdotool, then pumps
 * frames until the caller's condition shows that the key was handled. Each test brings the game to
 * the lobby, the consent popup or the quiz, tabs until InputSystem reports the wanted button as
 * focused, and samples a point in the ring's band, worked out from the button's edge and the
 * ring's gap and thickness.
 */
using System.Diagnostics;
using System.Globalization;
using Quizora.Engine.Input;
using Quizora.Game;
using Quizora.Scenes;
using Tolva;

namespace Quizora.Screen.Tests;

/// <summary>The keyboard's focus ring in the real window, with Tab pressed through the X server as a player would.</summary>
[Collection(ScreenCollection.Name)]
public sealed class KeyboardScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    /// <summary>Presses a key through the X server into the window, and runs frames until <paramref name="arrived"/> holds.</summary>
    private void PressThroughX(string key, Func<bool> arrived)
    {
        // One xdotool run finds the window by its exact name, focuses the first match (%1), waits
        // for that to take effect (--sync) and sends the key with held modifiers released. It is
        // not awaited here, since the game handles the key only while the loop below runs frames.
        var press = Process.Start(new ProcessStartInfo("/usr/bin/xdotool")
        {
            ArgumentList = { "search", "--name", "^Quizora$", "windowfocus", "--sync", "%1", "key", "--clearmodifiers", key },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        // The key arriving is the signal; the limit only ends a run whose key was lost (xdotool may start slowly on a busy machine).
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The limit is wall-clock time because RunFrame is called without advancing the held game
        // clock: game time stands still while the key travels and could not end the loop.
        while (!arrived() && DateTime.UtcNow < deadline)
        {
            Screen.Host!.RunFrame();
            Thread.Sleep(5);
        }
        press.WaitForExit(2000);
        Assert.True(arrived(), $"the {key} key did not arrive; xdotool said: {press.StandardError.ReadToEnd()}");
    }

    [SkippableFact]
    public void Tab_draws_a_gold_ring_a_little_outside_the_focused_spin_button_and_none_before()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (apt-get install xdotool).");
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(ReturningPlayer);
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.5);
            var input = InputSystem.Of(host);
            var spin = host.Scenes.FindFirst<LobbyUIController>()!._spinButton!;
            // Just above the middle of the button's top edge, where the ring's band runs.
            var ringY = Lobby.SpinButtonPosition.Y + Lobby.SpinButtonSize.Y / 2f + KeyBindings.FocusRing.Gap + KeyBindings.FocusRing.Thickness * 0.7f;
            // 0.7 of the thickness puts the sample past the middle of the band, towards its outer
            // side. The second point lies 60 canvas units, 30 pixels, further up and must stay
            // free of gold, which bounds how far out the ring may reach.
            var (rx, ry) = ToScreen(0, ringY);
            var (fx, fy) = ToScreen(0, ringY + 60);
            AssertColour(Capture("keys-lobby-before-tab", frames: 2)[rx, ry], p => !(p.R > 200 && p.G > 150 && p.B < 120), "no ring should show before Tab");

            // No tab order is assumed, just that ten presses are enough. A press counts as arrived
            // once focus is on another object than before, so a Tab that left focus in place would
            // run into the limit of PressThroughX.
            for (var tabs = 0; !ReferenceEquals(input.Focused, spin); tabs++)
            {
                Assert.True(tabs < 10, "Tab should reach the spin button");
                var before = input.Focused;
                PressThroughX("Tab", () => !ReferenceEquals(input.Focused, before));
            }
            RunFor(0.3);
            var shot = Capture("keys-lobby-ring-spin", frames: 2);

            Assert.Same(spin, input.FocusRingTarget);
            AssertColour(shot[rx, ry], p => p.R > 200 && p.G > 150 && p.B < 120, "the ring above the spin button should be gold");
            AssertColour(shot[fx, fy], p => !(p.R > 200 && p.G > 150 && p.B < 120), "the ring should stay close to the button");
            var (cx, cy) = ToScreen(Lobby.SpinButtonPosition.X - 120, Lobby.SpinButtonPosition.Y);
            AssertColour(shot[cx, cy], p => p.R > 200 && p.G < 120 && p.B > 80, "the button inside the ring should stay pink");

            // A mouse press takes the ring away.
            var (mx, my) = ToScreen(-400, 500);
            Testing.Screen.XInput.Click(host, host.RunFrame, mx, my);
            Testing.Screen.XInput.RunFramesUntil(host.RunFrame, () => !input.FocusVisible, "the mouse press should end the ring");
            AssertColour(Capture("keys-lobby-after-click", frames: 2)[rx, ry], p => !(p.R > 200 && p.G > 150 && p.B < 120), "the ring should go with a mouse press");
        });
    }

    [SkippableFact]
    public void On_the_light_consent_card_the_ring_round_the_focused_continue_button_still_reads()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (apt-get install xdotool).");
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            // Sets the new-player flag alone, without ReturningPlayer, so consent is still open
            // and the popup comes up over the lobby.
            StartMain(() => Prefs.SetBool(Tolva.Wallet.TolvaWalletController.NewPlayerKey, false));
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            // Below full scale the popup's button is not yet where the constants behind the sample
            // point put it.
            RunUntil(() => host.Scenes.FindFirst<Onboarding.GDPRv2>() is { } p && p._container!.LocalScale.X >= 1f);
            var input = InputSystem.Of(host);
            var continueButton = host.Scenes.FindFirst<Onboarding.GDPRv2>()!.ContinueGroup!.GetComponent<Engine.UI.Button>()!;
            for (var tabs = 0; !ReferenceEquals(input.Focused, continueButton); tabs++)
            {
                Assert.True(tabs < 10, "Tab should reach the continue button");
                var before = input.Focused;
                PressThroughX("Tab", () => !ReferenceEquals(input.Focused, before));
            }
            RunFor(0.3);
            var shot = Capture("keys-consent-ring-continue", frames: 2);

            // Below the middle of the button's bottom edge: a light card there, the gold band with its dark hairline now.
            var bottom = ConsentPopup.CardSize.Y / 2f - 1040 - 70 - KeyBindings.FocusRing.Gap - KeyBindings.FocusRing.Thickness * 0.7f;
            // Canvas y points up, so the gap and 0.7 of the thickness were subtracted to get below
            // the button, the mirror of the lobby's sample above its top edge.
            var (rx, ry) = ToScreen(0, bottom);
            AssertColour(shot[rx, ry], p => p.R > 200 && p.G > 150 && p.B < 120, "the ring under the continue button should be gold");
        });
    }

    [SkippableFact]
    public void In_the_quiz_the_ring_fits_between_the_answers_and_the_key_2_picks_the_second()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (apt-get install xdotool).");
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(ReturningPlayer);
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.5);
            var spinner = host.Scenes.FindFirst<Spinner>()!;
            SpinToPrize(1.5f);
            spinner.GoToQuiz();
            var quiz = host.Scenes.FindFirst<QuizController>()!;
            // The answers have to be interactable before the key is sent: the wait after key 2
            // takes Interactable turning false as the sign of arrival and would end at once if it
            // were false already. Full alpha keeps a fade out of the colour check.
            RunUntil(() => quiz._questionStarted && quiz._quizScreen!._answersCanvasGroup!.Interactable && quiz._quizScreen._answersCanvasGroup.Alpha >= 1f);
            RunFor(0.5);
            var input = InputSystem.Of(host);
            var second = quiz._quizScreen!._answers[1];
            for (var tabs = 0; !ReferenceEquals(input.Focused, second._button); tabs++)
            {
                Assert.True(tabs < 10, "Tab should reach the second answer");
                var before = input.Focused;
                PressThroughX("Tab", () => !ReferenceEquals(input.Focused, before));
            }
            RunFor(0.3);
            var shot = Capture("keys-quiz-ring-answer-2", frames: 2);
            var rect = second._button!.GameObject.RectTransform;
            // The top middle of the button goes through its transform to canvas coordinates, so
            // the sample follows wherever the layout put this answer.
            var top = rect.TransformPoint(new System.Numerics.Vector2(0, rect.Rect.YMax));
            var (rx, ry) = ToScreen(top.X, top.Y + KeyBindings.FocusRing.Gap + KeyBindings.FocusRing.Thickness * 0.7f);
            AssertColour(shot[rx, ry], p => p.R > 200 && p.G > 150 && p.B < 120, "the ring above the second answer should be gold");

            var answers = quiz._quizScreen._answers;
            PressThroughX("2", () => !quiz._quizScreen._answersCanvasGroup!.Interactable);
            RunFor(0.2);
            Capture("keys-quiz-after-2", frames: 2);
            // Only the second is marked: picked (or already judged) while the others wait.
            Assert.True(second._selectedOverlay!.ActiveSelf || second._correctOverlay!.ActiveSelf || second._incorrectOverlay!.ActiveSelf);
            // The correct overlay of the others is left unchecked, so the test also passes when
            // the pick has been judged wrong and the right answer is lit elsewhere.
            Assert.All(answers.Where(a => a != second), a => Assert.False(a._selectedOverlay!.ActiveSelf || a._incorrectOverlay!.ActiveSelf));
        });
    }
}
