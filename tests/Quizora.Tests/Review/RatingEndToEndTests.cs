/*
 * Follows one rating through the whole game: simulated keys and clicks fill in the popup, the
 * embedded backend stores the rating in a temporary directory, and the review list command reads
 * it back from there. The same run then takes the store button and checks that a player who has
 * rated is not asked again. The steps build on each other, so their order matters.
 */
using System.Numerics;
using Quizora.Engine.Devices.Testing;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Review;
using Quizora.Server.Reviews;
using Quizora.Testing.Game;
using Quizora.Tests.Lobby;
using Tolva;

namespace Quizora.Tests.Review;

/// <summary>The rating popup in the whole game against its embedded backend: what a player sends is what the operator lists.</summary>
[Collection(LobbyCollection.Name)]
public sealed class RatingEndToEndTests
{
    [Fact]
    public void A_rating_sent_from_the_popup_is_listed_by_reviews_list_and_four_stars_are_offered_the_store_page()
    {
        // The game's backend and the list command must be given this same directory, or the list
        // would not show the rating.
        var backendData = Directory.CreateTempSubdirectory("quizora-review-e2e-").FullName;
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the directory its backend uses.
            using var game = GameUnderTest.Start(new GameUnderTestOptions { ReturningPlayer = true, BackendDataDirectory = backendData });
            game.RunUntilLobby();
            var host = game.Headless;
            NativeReviewRequest.RequestReview();
            host.RunUntil(() => host.Scenes.FindFirst<RatingPopup>() is not null, maxSeconds: 5);
            var popup = host.Scenes.FindFirst<RatingPopup>()!;
            var input = new InputSimulator(host, popup.GetComponent<Canvas>()!);
            // Clicks at the component's own position, so it must be visible and uncovered; the
            // step lets the game handle the click.
            void Click(Component target)
            {
                var p = target.Transform.Position;
                input.Click(new Vector2(p.X, p.Y));
                host.Step(0.1);
            }

            Assert.Equal("Tap a star to rate Quizora", popup.StarsText!.Text);
            Assert.False(popup.SendButton!.IsInteractable);
            // The 2 key picks two stars and unlocks sending; the click on index 3, the fourth
            // star, then replaces that choice.
            input.PressKey(Key.D2);
            host.Step(0.1);
            Assert.Equal(("Could be better", 2, true), (popup.StarsText.Text, popup.Stars, popup.SendButton.IsInteractable));
            Click(popup.StarButtons[3]);
            Assert.Equal(("I like it", 4), (popup.StarsText.Text, popup.Stars));
            Click(popup.CommentField!);
            input.Type("Fun quiz, quick payouts");
            host.Step(0.1);
            // The comment has 23 characters, counting its comma and three spaces.
            Assert.Equal("23/200", popup.CommentCount!.Text);
            Click(popup.SendButton);
            // The send travels to a working backend, so the test waits until the game is idle
            // instead of stepping a fixed time.
            host.RunUntilIdle(10);

            Assert.True(popup.ThanksPanel!.ActiveSelf);
            Assert.False(popup.AskPanel!.ActiveSelf);
            Assert.Equal("Would you leave the same stars on our store page? It helps other players find Quizora.", popup.ThanksBodyText!.Text);
            Assert.True(popup.StoreButton!.GameObject.ActiveInHierarchy);
            Assert.True(NativeReview.HasReviewed);

            using var output = new StringWriter();
            using var error = new StringWriter();
            // Runs while the game is still up, so the rating must already be readable from the
            // directory.
            var code = ReviewCommands.RunAsync(["list", "--data-dir", backendData], output, error).GetAwaiter().GetResult();
            Assert.Equal((0, ""), (code, error.ToString()));
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // One heading and one rating; a rating stored twice would give three lines.
            Assert.Equal(2, lines.Length);
            Assert.StartsWith("RATED (UTC)", lines[0]);
            Assert.Contains($"4/5    {Account.UID}", lines[1]);
            Assert.EndsWith("Fun quiz, quick payouts", lines[1]);

            Click(popup.StoreButton);
            host.Step(0.1);
            Assert.Equal(["https://quizora.app/rate"], ((RecordingUrlOpener)TolvaPlatform.Devices!.UrlOpener).Opened);
            Assert.Null(host.Scenes.FindFirst<RatingPopup>());

            // Rated once, the player is not asked again.
            NativeReviewRequest.RequestReview();
            host.Step(0.5);
            Assert.Null(host.Scenes.FindFirst<RatingPopup>());
        }
        finally
        {
            Directory.Delete(backendData, recursive: true);
        }
    }
}
