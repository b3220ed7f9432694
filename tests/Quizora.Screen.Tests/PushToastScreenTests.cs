using Quizora.Monetisation;
using Quizora.Scenes;
using Tolva;

namespace Quizora.Screen.Tests;

/// <summary>A push shown on the game's toast (no desktop notification layer), drawn in the real window over the lobby.</summary>
[Collection(ScreenCollection.Name)]
public sealed class PushToastScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    [SkippableFact]
    public void A_push_without_a_notification_layer_shows_a_card_at_the_top_over_the_lobby()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(ReturningPlayer);
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Quizora.Game.Spinner>() is not null);
            RunFor(1.5);
            var controller = host.Scenes.FindFirst<PushTokenController>()!;
            // The stream's message as the main thread gets it: this test looks at the card, not the stream.
            controller.OnMessageReceived(new PushMessage(1, "Bonus spins", "Three free spins are waiting for you in the lobby.", "Quizora"));
            RunFor(0.5);
            var shot = Capture("push-toast");

            Assert.Equal(("Bonus spins", "Three free spins are waiting for you in the lobby."),
                (controller._toastTitle!.Text, controller._toastText!.Text));
            var cardY = 960 - 70 - PushControllerBuilder.ToastSize.Y / 2;
            var (bx, by) = ToScreen(-PushControllerBuilder.ToastSize.X / 2 + 95, cardY + 30);
            AssertColour(shot[bx, by], p => p.R > 200 && p.G > 120 && p.B < 90, "the badge should be gold");
            var (cx, cy) = ToScreen(PushControllerBuilder.ToastSize.X / 2 - 20, cardY);
            AssertColour(shot[cx, cy], p => p.R < 70 && p.G < 70 && p.B < 110, "the card should be dark ink");
        });
    }
}
