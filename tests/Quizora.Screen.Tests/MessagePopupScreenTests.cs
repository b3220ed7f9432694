/*
 * Checks two message popups by running the real game and sampling pixels of the frames it draws.
 * The single test starts the game, waits for the lobby, sends a reward message and later a rating
 * message through the same controller, and captures the window after each change. The steps share
 * one screen and build on each other, so the reward popup has to be closed before the rating popup
 * is shown. Sample points are written in canvas units from the centre and ToScreen turns them into
 * pixels.
 */
using Quizora.Game;
using Tolva;
using Tolva.Messaging;
using Tolva.Messaging.Scenes;

namespace Quizora.Screen.Tests;

/// <summary>A server message's reward popup and the rating popup over the lobby, drawn in the real window.</summary>
[Collection(ScreenCollection.Name)]
public sealed class MessagePopupScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    [SkippableFact]
    public void A_reward_message_shows_its_picture_in_a_card_with_a_claim_caption_and_a_close_cross_and_the_rating_popup_its_stars()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(ReturningPlayer);
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.5);
            var controller = TolvaMessagingController._instance!;

            // The shipped welcome message, its picture fetched from the backend as the game does.
            UserMessage? answer = null;
            // An error from the backend is thrown inside the callback, so a failed fetch reports
            // its own text instead of ending as a wait for an answer that never comes.
            TolvaCommon.CallServer(ServerRequestType.AWS, TolvaMessaging.MessagesLambda, new GetMessageByGUIDPayload { guid = "welcome-first-quiz" },
                (string? error, string? text) => answer = TolvaJson.Deserialize<UserMessage>(error is null ? text! : throw new InvalidOperationException(error)));
            RunUntil(() => answer is not null);
            var reward = Assert.Single(answer!.messages!);
            controller.ShowMessage(reward);
            // The picture arrives some time after ShowMessage, so a capture taken at once could
            // show the card without it.
            RunUntil(() => reward.info!.Picture is not null);
            RunFor(0.3);
            var popup = Capture("message-reward-popup");

            // 720×900 drawn at 860×1075 in a 900×1205 card centred 20 units up.
            var (cardX, cardY) = ToScreen(-440, 20);
            AssertColour(popup[cardX, cardY], p => p.R > 220 && p.G > 210 && p.B > 220, "the card's edge beside the picture should be light");
            var (picX, picY) = ToScreen(-131, 177);
            AssertColour(popup[picX, picY], p => p.R > 200 && p.G > 150 && p.B < 120, "the picture's gold coin should show at full strength");
            // This point has y = 20 - 602.5 + 55 = -527.5, which is 55 units above the card's
            // bottom edge at -582.5.
            var (bandX, bandY) = ToScreen(-430, 20 - 1205 / 2f + 55);
            AssertColour(popup[bandX, bandY], p => p.R > 220 && p.G > 210 && p.B > 220, "the card should go on under the picture, for the line that says what to press");
            // This works out at (402, 604.5), just inside the card's top right corner at (450,
            // 622.5).
            var (crossX, crossY) = ToScreen(450 - 18 - 30, 20 + 1205 / 2f - 18);
            AssertColour(popup[crossX, crossY], p => p.R > 230 && p.G > 230 && p.B > 230, "the close cross should be a white disc on the card's corner");
            var (lobbyX, lobbyY) = ToScreen(-300, -700);
            AssertColour(popup[lobbyX, lobbyY], p => p.R < 70 && p.G < 70, "the lobby beneath should be dimmed by the scrim");
            Assert.Equal("Tap the picture to claim your reward", host.Scenes.FindFirst<TolvaMessagingPopup>()!.Caption!.Text);

            // Tab goes to the close cross first (reading order), then to the card, which the gold ring then circles.
            var input = Engine.Input.InputSystem.Of(host);
            input.MoveFocus();
            input.MoveFocus();
            RunFor(0.2);
            var focused = Capture("message-reward-focus");
            Assert.Same(host.Scenes.FindFirst<TolvaMessagingPopup>()!._button, input.FocusRingTarget);
            // Starting from the card's left edge at -450, the point crosses the gap and then 70%
            // of the ring's thickness, so it lands within the stroke and follows any change to
            // either constant.
            var (ringX, ringY) = ToScreen(-450 - Scenes.KeyBindings.FocusRing.Gap - Scenes.KeyBindings.FocusRing.Thickness * 0.7f, 20);
            AssertColour(focused[ringX, ringY], p => p.R > 200 && p.G > 150 && p.B < 120, "the focus ring round the card should be gold");

            host.Scenes.FindFirst<TolvaMessagingPopup>()!.ClosePopup();
            RunFor(0.2);
            // This message is made by hand and has no picture, so nothing has to be fetched before
            // the capture.
            var rate = new Message { guid = "screen-rate", info = new MessageInfo { clickAction = new MessageAction { type = MessageAction.Rate } } };
            controller.ShowMessage(rate);
            RunFor(0.3);
            var rating = Capture("message-rating-popup");

            // The rating card is centred on the canvas, so half its height is its top edge and the
            // points below are measured from its edges.
            var top = MessagingScreensBuilder.RatingCardSize.Y / 2f;
            var (starX, starY) = ToScreen(0, top - 186);
            AssertColour(rating[starX, starY], p => p.R > 230 && p.G > 140 && p.B < 120, "the middle star should be gold");
            var (rateX, rateY) = ToScreen(-200, -top + 235);
            AssertColour(rating[rateX, rateY], p => p.R > 200 && p.G < 120 && p.B > 80, "the rate button should be pink");
            var (bodyX, bodyY) = ToScreen(-420, 0);
            AssertColour(rating[bodyX, bodyY], p => p.R > 220 && p.G > 210 && p.B > 220, "the rating card should be light");
        });
    }
}
