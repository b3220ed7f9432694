/*
 * Drives the rating popup through one rating in the running game and checks it by the colours of
 * pixels in captured frames. The test starts the lobby, requests a review, then captures the popup
 * empty, with four stars chosen and after sending. Only the star is chosen by a real X click; the
 * comment, the send and the close go straight to the popup object. Each capture follows a short
 * run of frames, so the picture shows the state just set.
 */
using Quizora.Game;
using Quizora.Review;
using Quizora.Scenes;
using Tolva;

namespace Quizora.Screen.Tests;

/// <summary>The game's rating popup over the lobby, drawn in the real window: the stars a click lights, the comment box, the thanks.</summary>
[Collection(ScreenCollection.Name)]
public sealed class RatingPopupScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    [SkippableFact]
    public void The_rating_popup_lights_the_stars_up_to_the_one_clicked_and_after_sending_four_offers_the_store()
    {
        // Skipping here is what lets the code below use Screen.Host without a null check.
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(ReturningPlayer);
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.5);
            NativeReviewRequest.RequestReview();
            RunUntil(() => host.Scenes.FindFirst<RatingPopup>() is not null);
            RunFor(0.3);
            // The last match is taken, so if several popups are found the checks follow the one
            // listed last.
            var popup = host.Scenes.FindAll<RatingPopup>()[^1];
            var empty = Capture("rating-popup-empty");
            var star = ReviewBuilder.StarPosition(0);
            var (offX, offY) = ToScreen(star.X, star.Y);
            AssertColour(empty[offX, offY], p => !IsGold(p), "no star should be lit before one is chosen");

            var fourth = ReviewBuilder.StarPosition(3);
            var (clickX, clickY) = ToScreen(fourth.X, fourth.Y);
            Testing.Screen.XInput.Click(host, host.RunFrame, clickX, clickY);
            Testing.Screen.XInput.RunFramesUntil(host.RunFrame, () => popup.Stars == 4, "a click on the fourth star should choose four stars");
            popup.CommentField!.Text = "Fun quiz, quick payouts";
            RunFor(0.3);
            var chosen = Capture("rating-popup");
            for (var i = 0; i < 5; i++)
            {
                var at = ReviewBuilder.StarPosition(i);
                var (x, y) = ToScreen(at.X, at.Y);
                // The comparison binds before the equality, so this reads IsGold(p) == (i < 4):
                // indexes 0 to 3 must be gold and index 4 must not.
                AssertColour(chosen[x, y], p => IsGold(p) == i < 4, i < 4 ? $"star {i + 1} should be lit gold" : "the fifth star should stay dim");
            }
            Assert.Equal("I like it", popup.StarsText!.Text);
            var (sendX, sendY) = ToScreen(-220, ReviewBuilder.ActionPosition.Y);
            AssertColour(chosen[sendX, sendY], p => p.R > 200 && p.G < 120 && p.B > 80, "the send button should be pink once stars are chosen");
            var box = ReviewBuilder.CommentPosition;
            // Half the width less 12 gives a point just inside the box's right edge.
            var (boxX, boxY) = ToScreen(box.X + ReviewBuilder.CommentSize.X / 2f - 12, box.Y);
            AssertColour(chosen[boxX, boxY], p => p.R > 240 && p.G > 240 && p.B > 240, "the comment box should be white inside its border");
            var (lobbyX, lobbyY) = ToScreen(-480, 700);
            AssertColour(chosen[lobbyX, lobbyY], p => p.R < 70 && p.G < 70, "the lobby beneath should be dimmed by the scrim");

            popup.Send();
            RunUntil(() => popup.Rated);
            RunFor(0.3);
            var thanks = Capture("rating-popup-thanks");
            Assert.Equal("Would you leave the same stars on our store page? It helps other players find Quizora.", popup.ThanksBodyText!.Text);
            // Send and store buttons share this height and the same pink test, so the thanks text
            // checked above is what tells the two states apart.
            var (storeX, storeY) = ToScreen(-240, ReviewBuilder.ActionPosition.Y);
            AssertColour(thanks[storeX, storeY], p => p.R > 200 && p.G < 120 && p.B > 80, "the store button should be pink");
            var (keptX, keptY) = ToScreen(fourth.X, fourth.Y);
            AssertColour(thanks[keptX, keptY], IsGold, "the chosen stars should stay lit on the thanks");
            popup.Close();
            RunFor(0.2);
        });
    }

    /// <summary>
    /// The bounds keep gold apart from the other colours sampled here: white fails on blue, and the
    /// buttons' pink, with green under 120, fails on green.
    /// </summary>
    private static bool IsGold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 130 && p.B < 120;
}
