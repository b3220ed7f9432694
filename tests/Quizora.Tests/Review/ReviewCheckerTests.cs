/*
 * Checks when ReviewChecker asks for a review, with NativeReviewRequest.Handler replaced so that
 * requests land in a list. Start builds the quiz, the clock, the threshold and the stored values,
 * and creates the checker last. Correct answers raise a count kept in the preferences; reaching
 * the threshold only sets a trigger, and the next lobby animation turns it into a request. A
 * successful cashout skips that wait and asks at once.
 */
using Quizora.Engine.Objects;
using Quizora.Presentation;
using Quizora.Tests.Lobby;
using Quizora.Tests.Quiz;
using Tolva;

namespace Quizora.Tests.Review;

/// <summary>The day's correct answers and cashouts asking for a review, with the quiz played as a player plays it.</summary>
[Collection(LobbyCollection.Name)]
public sealed class ReviewCheckerTests
{
    /// <summary>
    /// Noon is far from midnight on both sides, so the date is not in doubt; the clock takes UTC,
    /// hence the conversion in Start.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The seed must run after the harness exists and before the checker starts, since the checker
    /// compares the stored day with today at its start. The caller owns the returned quiz and
    /// disposes it.
    /// </summary>
    private static (QuizHarness Quiz, ReviewChecker Checker, List<string> Requests) Start(int dailyQuestionsForReview, Action? seed = null)
    {
        var quiz = new QuizHarness();
        TolvaState.Current.Clock = new ManualWallClock(Noon.ToUniversalTime());
        Quizora.Game.ServerSettings.Settings!.dailyQuestionsForReview = dailyQuestionsForReview;
        seed?.Invoke();
        var requests = new List<string>();
        NativeReviewRequest.Handler = () => requests.Add("review");
        var checker = new GameObject("ReviewChecker", quiz.Root.Scene).AddComponent<ReviewChecker>();
        quiz.Host.Step(1);
        return (quiz, checker, requests);
    }

    /// <summary>Answers the open question right; the server's reply carries the next one unless it was the last.</summary>
    private static void AnswerRight(QuizHarness quiz, int round, int count)
    {
        // Rounds count from 1. In a quiz of 6, round 2 gets a reply that carries Q3, while round 6
        // gets no next question and 250 added.
        quiz.WaitForAnswers();
        quiz.Click(quiz.Answer("A")._button!);
        quiz.Server.Answer(round < count ? QuizHarness.Reply(true, next: "Q" + (round + 1)) : QuizHarness.Reply(true, next: null, added: 250));
        quiz.Host.Step(0.2);
    }

    /// <summary>
    /// Plays a new AnimateSequence in the quiz's scene, which is what makes a checker with its
    /// trigger set send the request.
    /// </summary>
    private static void LobbyAnimatesIn(QuizHarness quiz)
    {
        var sequence = new GameObject("Lobby Animation", quiz.Root.Scene).AddComponent<AnimateSequence>();
        sequence.Animate();
        quiz.Host.Step(0.2);
    }

    [Fact]
    public void The_fifth_correct_answer_of_the_day_sets_the_trigger_the_lobby_then_asks_once_and_the_sixth_does_not_set_it_again()
    {
        // A threshold of 5 in a quiz of 6 leaves one answer to give after the threshold has been
        // reached.
        var (quiz, checker, requests) = Start(5);
        using var _ = quiz;
        quiz.Start(6);
        var triggers = new List<bool>();
        for (var round = 1; round <= 5; round++)
        {
            AnswerRight(quiz, round, 6);
            triggers.Add(checker.triggerReview);
        }
        Assert.Equal([false, false, false, false, true], triggers);
        // The trigger alone sends nothing, so the player is not interrupted in the middle of a
        // quiz.
        Assert.Empty(requests);

        LobbyAnimatesIn(quiz);
        Assert.Equal(["review"], requests);
        Assert.False(checker.triggerReview);

        // The count goes to 6, past the threshold, yet the trigger stays off: it is set on
        // reaching 5, not on each answer from 5 upwards.
        AnswerRight(quiz, 6, 6);
        Assert.Equal(6, ReviewChecker.QuestionsAnsweredToday);
        Assert.False(checker.triggerReview);
        LobbyAnimatesIn(quiz);
        Assert.Equal(["review"], requests);
    }

    /// <summary>
    /// The 2025 row has the same day and month, so it passes only if the year is compared too.
    /// </summary>
    public static TheoryData<string?, int, int> StoredDays => new()
    {
        // (the stored "lastDateChecked", the stored count) -> the count once the checker has started on 2026-12-24
        { "2026-12-24", 4, 4 },
        { "2026-12-23", 4, 0 },
        { "2025-12-24", 4, 0 },
        { null, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(StoredDays))]
    public void A_new_day_resets_the_count_at_the_start_and_the_same_day_keeps_it(string? lastDate, int stored, int expected)
    {
        var (quiz, checker, _) = Start(5, () =>
        {
            // A null date leaves the key absent, as on a first start.
            if (lastDate is not null)
                Prefs.SetString(ReviewChecker.LastDateCheckedKey, lastDate);
            Prefs.SetInt(ReviewChecker.QuestionsAnsweredTodayKey, stored);
        });
        using var _ = quiz;
        Assert.Equal("2026-12-24", checker.todayString);
        Assert.Equal(expected, ReviewChecker.QuestionsAnsweredToday);
        // Today must be stored after a reset as well, or another start on the same day would clear
        // the count again.
        Assert.Equal("2026-12-24", Prefs.GetString(ReviewChecker.LastDateCheckedKey));
    }

    [Fact]
    public void Answers_of_a_first_day_do_not_count_on_the_next_day()
    {
        var (quiz, checker, _) = Start(5);
        using var _ = quiz;
        quiz.Start(3);
        for (var round = 1; round <= 3; round++)
            AnswerRight(quiz, round, 3);
        Assert.Equal(3, ReviewChecker.QuestionsAnsweredToday);

        // The next start is the next day: a new checker on the same preferences.
        GameObject.Destroy(checker.GameObject);
        ((ManualWallClock)TolvaState.Current.Clock).Advance(TimeSpan.FromDays(1));
        // Created only after the clock has moved, because a checker takes its day when it starts.
        var tomorrow = new GameObject("ReviewChecker", quiz.Root.Scene).AddComponent<ReviewChecker>();
        quiz.Host.Step(1);
        Assert.Equal("2026-12-25", tomorrow.todayString);
        Assert.Equal(0, ReviewChecker.QuestionsAnsweredToday);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_cashout_asks_for_a_review_at_once_and_a_failed_one_does_not(bool success, int asked)
    {
        var (quiz, checker, requests) = Start(5);
        using var _ = quiz;
        var triggerDuringCall = new List<bool>();
        // Takes the place of the handler from Start, which is why requests stays empty below; it
        // notes the trigger's state at the moment of the request.
        NativeReviewRequest.Handler = () => triggerDuringCall.Add(checker.triggerReview);
        // Invoked directly and with no host step afterwards, so the request has to happen within
        // the call. The delegate would be null without a subscriber, so the checker must have
        // started.
        Tolva.Wallet.Event.OnWithdrawResponse!(success, success ? null : "Not enough sats", 0f);
        // A success expects one true, a failure an empty list; the trigger is on during the
        // request and off again after it.
        Assert.Equal(Enumerable.Repeat(true, asked), triggerDuringCall);
        Assert.False(checker.triggerReview);
        Assert.Empty(requests);
    }
}
