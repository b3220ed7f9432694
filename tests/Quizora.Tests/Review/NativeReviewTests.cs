/*
 * Drives the rating popup on a bare host with in-memory preferences and a quiz server double that
 * answers only when a test calls Answer. The tests raise wallet events or call RequestReview, step
 * the host so that the game reacts, then search the scenes for a RatingPopup. Withdraw plays one
 * visit to the withdrawal screen from opening to closing and checks that nothing pops up before it
 * closes. The static HasReviewed flag decides whether a request still leads to a popup, so several
 * tests check it before and after the server's answer.
 */
using Quizora.Engine.Hosting;
using Quizora.Review;
using Quizora.Scenes;
using Quizora.Testing.Game;
using Quizora.Tests.Lobby;
using Quizora.Tests.Quiz;
using Tolva;
using Tolva.Wallet;

namespace Quizora.Tests.Review;

/// <summary>When the withdrawal asks for the rating popup, and what the popup does with the server's answer.</summary>
[Collection(LobbyCollection.Name)]
public sealed class NativeReviewTests : IDisposable
{
    private readonly GameUnderTest _game = GameUnderTest.HostOnly(new HostOptions { InMemoryPreferences = true });
    private readonly QuizServer _server = new();
    private readonly NativeReview _review;

    public NativeReviewTests()
    {
        // The server double has to be in place before any popup sends, because the tests read the
        // sent payloads from it.
        TolvaCommon.SetServerInterface(_server);
        _review = ReviewBuilder.Build(_game.Host.Scenes.CreateScene("Review Test"), "https://store.example/quizora");
        // Gives the newly built component a step before a test raises its first event.
        _game.Headless.Step(0.1);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Searches again on each read, so it turns null once a popup has closed; a test that needs the
    /// popup after that keeps its own reference.
    /// </summary>
    private RatingPopup? Popup => _game.Host.Scenes.FindFirst<RatingPopup>();

    private void Step(double seconds = 0.1) => _game.Headless.Step(seconds);

    /// <summary>
    /// A null success raises no response event, as when the player leaves before an answer. The
    /// assertion before HideWithdraw proves that neither a success nor a cashout request opens the
    /// popup over the open screen.
    /// </summary>
    private void Withdraw(bool? success, bool alsoAskedByCashout = false)
    {
        Event.Transition.GoToWithdraw.Raise();
        Step();
        if (success is { } answered)
            Event.OnWithdrawResponse.Raise(answered, answered ? null : "The gamertag is not known", 0f);
        if (alsoAskedByCashout)
            NativeReviewRequest.RequestReview();
        Step();
        Assert.Null(Popup);
        Event.Transition.HideWithdraw.Raise();
        Step();
    }

    /// <summary>
    /// The row (false, false, true) shows that a failed answer does not cancel a cashout's request,
    /// and (true, false, true) that two reasons still give one popup.
    /// </summary>
    public static TheoryData<bool?, bool, bool, bool> Withdrawals => new()
    {
        // (answer: success / failure / none, rated before, also asked by the cashout) -> a popup once the screen closes
        { true, false, false, true },
        { false, false, false, false },
        { null, false, false, false },
        { true, true, false, false },
        { true, false, true, true },
        { false, false, true, true },
        { true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Withdrawals))]
    public void Closing_the_withdrawal_screen_shows_one_popup_after_a_success_or_a_cashout_request_unless_the_player_has_rated(
        bool? success, bool rated, bool askedByCashout, bool shown)
    {
        NativeReview.HasReviewed = rated;
        Withdraw(success, askedByCashout);
        // Counts the popups instead of testing for null, so that a second one from the doubled
        // request would fail.
        Assert.Equal(shown ? 1 : 0, _game.Host.Scenes.FindAll<RatingPopup>().Count);
        Assert.False(_review.shouldShowReview);
    }

    [Fact]
    public void A_failed_withdrawal_leaves_should_show_review_false_and_closing_shows_nothing()
    {
        Event.Transition.GoToWithdraw.Raise();
        Step();
        Event.OnWithdrawResponse.Raise(false, "Daily withdrawal limit reached", 0f);
        // Read before the screen closes, so the false comes from the failure itself and not from
        // the closing.
        Assert.False(_review.shouldShowReview);
        Event.Transition.HideWithdraw.Raise();
        Step(1);
        Assert.Null(Popup);
    }

    [Fact]
    public void A_request_while_a_popup_is_on_screen_opens_no_second_one_and_the_next_withdrawal_asks_again_after_not_now()
    {
        NativeReviewRequest.RequestReview();
        Step();
        NativeReviewRequest.RequestReview();
        Step();
        var popup = Assert.Single(_game.Host.Scenes.FindAll<RatingPopup>());
        // Putting the popup off leaves HasReviewed false, which is why the withdrawal below can
        // ask again.
        popup.LaterButton!.OnSubmit();
        Step();
        Assert.Null(Popup);
        Assert.False(NativeReview.HasReviewed);

        Withdraw(true);
        Assert.NotNull(Popup);
    }

    [Fact]
    public void A_send_the_server_refuses_says_so_keeps_the_stars_and_may_be_sent_again_and_low_stars_get_no_store_link()
    {
        NativeReviewRequest.RequestReview();
        Step();
        var popup = Popup!;
        // No star is chosen yet, so this send must not reach the server.
        popup.Send();
        Assert.Empty(_server.Calls);

        popup.Choose(2);
        popup.CommentField!.Text = "  Too few questions  ";
        popup.Send();
        Step();
        // The request stays open until Answer is called, and the button is locked meanwhile
        // against a second send.
        Assert.Equal(("SENDING…", false), (popup.SendLabel!.Text, popup.SendButton!.IsInteractable));
        var (endpoint, payload) = Assert.Single(_server.Calls);
        Assert.Equal("Framework-Review", endpoint);
        Assert.Equal((2, "Too few questions"), (((ReviewPayload)payload).stars, ((ReviewPayload)payload).comment));
        // A null reply with an error text is a refusal; the popup shows its own sentence, not the
        // server's.
        _server.Answer(null, "InvalidComment: The comment is too long");
        Step();
        Assert.Equal("Your rating could not be sent. Please try again.", popup.ErrorText!.Text);
        Assert.Equal(("SEND RATING", true, 2), (popup.SendLabel.Text, popup.SendButton.IsInteractable, popup.Stars));
        Assert.False(NativeReview.HasReviewed);

        // Needs no new Choose, because the two stars survived the refusal.
        popup.Send();
        Step();
        _server.Answer("""{"stars":2,"reviewedAt":1798200000000}""");
        Step();
        Assert.True(NativeReview.HasReviewed);
        Assert.True(popup.ThanksPanel!.ActiveSelf);
        Assert.Equal("Thanks for telling us. We read every rating and use it to make Quizora better.", popup.ThanksBodyText!.Text);
        Assert.False(popup.StoreButton!.GameObject.ActiveInHierarchy);
        Assert.True(popup.DoneButton!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_rating_the_server_keeps_after_the_player_closed_the_popup_still_counts_and_they_are_not_asked_again()
    {
        NativeReviewRequest.RequestReview();
        Step();
        var popup = Popup!;
        popup.Choose(5);
        popup.Send();
        Step();
        // Closes the popup while its request is still waiting, so HasReviewed is false until the
        // answer below.
        popup.LaterButton!.OnSubmit();
        Step();
        Assert.Null(Popup);
        Assert.False(NativeReview.HasReviewed);

        // The answer arrives with no popup in the scenes, so recording the rating must not depend
        // on one being there.
        _server.Answer("""{"stars":5,"reviewedAt":1798200000000}""");
        Step();
        Assert.True(NativeReview.HasReviewed);
        NativeReviewRequest.RequestReview();
        Step(0.5);
        Assert.Null(Popup);
    }
}
