/*
 * Drives the quiz controller through a QuizHarness, whose fake server holds each call until the
 * test answers it with JSON or an error. A typical test starts a quiz, waits until the answers can
 * be pressed, clicks one, replies, and checks the screen, the timer, the calls sent and how often
 * the quiz finished. The click must come before the reply, as there is otherwise no call to
 * answer. The wallet replies separately, through a static event the tests raise themselves. Time
 * moves only when the host is stepped, so delays can be checked to the frame.
 */
using Quizora.Game;
using Quizora.Tests.Lobby;
using Tolva.Wallet.Responses;

namespace Quizora.Tests.Quiz;

/// <summary>The quiz as a player meets it: questions, the timer, answers, the continue and success screens.</summary>
[Collection(LobbyCollection.Name)]
public sealed class QuizFlowTests
{
    /// <summary>
    /// The step of a 60 Hz game. Delays end on a frame, so the checks allow one frame early and two
    /// late: 1.5 seconds passes from about 1.483 to 1.533.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// Follows a full run of three questions. The reply to the last one has no next question, which
    /// ends the quiz, but the success screen also needs the wallet's answer.
    /// </summary>
    [Fact]
    public void Right_right_right_asks_at_once_then_1_5_s_after_each_reply_and_opens_success_only_once_the_wallet_answers()
    {
        using var quiz = new QuizHarness();
        var correct = new List<(int, int)>();
        QuizController.OnAnsweredCorrect += (c, t, _) => correct.Add((c, t));
        quiz.Controller.StartQuiz(QuizHarness.Prize);
        Assert.True(quiz.Loading);
        // Delays are measured from the moment of the reply, not from the click.
        var replied = quiz.Now;
        quiz.Server.Answer(QuizHarness.Started(3));
        var first = quiz.TimeWhen(() => quiz.View._answers.Count == 4);
        Assert.InRange(first - replied, 0, 2 * Frame);
        Assert.False(quiz.Loading);

        for (var round = 0; round < 2; round++)
        {
            quiz.WaitForAnswers();
            // Each round offers an answer "A", so its text cannot show that the question has
            // changed; a new button object can.
            var before = quiz.View._answers[0];
            quiz.Click(quiz.Answer("A")._button!);
            Assert.Equal("A", ((AnswerQuestionPayload)quiz.Server.Calls[^1].Payload).answer);
            replied = quiz.Now;
            quiz.Server.Answer(QuizHarness.Reply(true, next: "Q" + (round + 2)));
            var next = quiz.TimeWhen(() => quiz.View._answers.Count > 0 && quiz.View._answers[0] != before);
            Assert.InRange(next - replied, 1.5 - Frame, 1.5 + 2 * Frame);
        }

        quiz.WaitForAnswers();
        quiz.Click(quiz.Answer("A")._button!);
        quiz.Server.Answer(QuizHarness.Reply(true, next: null, added: 250));
        quiz.Host.Step(1.0);
        Assert.Equal([(1, 3), (2, 3), (3, 3)], correct);
        // The paid prize asks for one wallet refresh, and its answer is what the success screen
        // waits for.
        Assert.Equal(1, quiz.WalletRefreshes);
        Assert.True(quiz.Controller.WaitingForWallet);
        Assert.False(quiz.Controller._successScreen!.ActiveSelf);

        // Plays the wallet's answer. Nothing else in this test raises the event, so success cannot
        // open sooner.
        Tolva.Wallet.Event.OnServerResponse!(new BaseResponse { currentAmount = 250 }, null);
        quiz.Host.Step(2);
        Assert.True(quiz.Controller._successScreen.ActiveSelf);
        Assert.Equal("<sprite index=0 color=#FFFFFF> 250", quiz.Controller._successScreen.GetComponent<QuizCompleted>()!._wonAmountText!.Text);
        Assert.Equal("Quiz_Complete", Tolva.TolvaEvents.LastRecordedLocation);

        quiz.Click(quiz.Controller._successScreen.GetComponent<QuizCompleted>()!.ContinueButton!);
        Assert.Equal(1, quiz.Finished);
    }

    /// <summary>
    /// Two calls are open at once here, and the fake server answers them in the order they were
    /// sent: the first reply goes to the look at the next spin, the second to the quiz start.
    /// </summary>
    [Fact]
    public void The_next_spins_outcome_arriving_while_a_quiz_is_played_leaves_the_prize_played_for_as_it_was()
    {
        using var quiz = new QuizHarness();
        // The spin in play, as the server made it; the game's own look at the next spin is still on its way.
        ServerSettings.Outcomes.Take(new SpinOutcome("sats_250", 250), new SpinOutcome("sats_10", 10), null);
        ServerSettings.GetPendingSpin();
        quiz.Controller.StartQuiz(QuizHarness.Prize);
        quiz.Server.Answer("""{"nextWinId":"jackpot_1000","nextPrizeAmount":1000}""");
        quiz.Server.Answer(QuizHarness.Started(3));

        for (var round = 0; round < 3; round++)
        {
            quiz.WaitForAnswers();
            quiz.Click(quiz.Answer("A")._button!);
            // Rounds 0 and 1 are answered with Q2 and Q3; round 2 has no next question and pays
            // 250.
            quiz.Server.Answer(round < 2 ? QuizHarness.Reply(true, next: "Q" + (round + 2)) : QuizHarness.Reply(true, next: null, added: 250));
        }
        quiz.Host.Step(1.0);
        Tolva.Wallet.Event.OnServerResponse!(new BaseResponse { currentAmount = 250 }, null);
        quiz.Host.Step(2);

        // Both the prize shown in play and the amount won must stay 250, although the game now
        // knows of a spin worth 1000.
        Assert.Equal("<sprite index=0> 250", quiz.View._prizeText!.Text);
        Assert.Equal("<sprite index=0 color=#FFFFFF> 250", quiz.Controller._successScreen!.GetComponent<QuizCompleted>()!._wonAmountText!.Text);
        Assert.Equal(new SpinOutcome("sats_250", 250), ServerSettings.Outcomes.ThisSpin);
        // The answer is kept for the spin after this one.
        Assert.Equal(("jackpot_1000", 1000), (ServerSettings.NextWinId, ServerSettings.NextWinAmount));
    }

    /// <summary>
    /// Without an interstitial the continue screen opens one second after the reply; with one due
    /// and ready it takes two.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0)]
    [InlineData(true, 2.0)]
    public void A_wrong_answer_opens_the_continue_screen_and_after_the_video_the_server_continues_at_the_same_progress_with_a_fresh_question(bool adDue, double seconds)
    {
        using var quiz = new QuizHarness(ads: new AdSettings { interAfterIncorrectAnswer = adDue });
        quiz.Network.IsInterstitialReady = adDue;
        quiz.Start(3);
        quiz.WaitForAnswers();
        quiz.Click(quiz.Answer("A")._button!);
        quiz.Server.Answer(QuizHarness.Reply(true, next: "Q2"));
        // Just past the 1.5 seconds the game waits between a right answer and the next question.
        quiz.Host.Step(1.6);
        quiz.WaitForAnswers();
        quiz.Click(quiz.Answer("B")._button!);
        // The answer names the question it belongs to, so this one must carry Q2's id and not
        // Q1's.
        Assert.Equal(QuizHarness.IdOf("Q2"), ((AnswerQuestionPayload)quiz.Server.Calls[^1].Payload).questionId);
        var replied = quiz.Now;
        quiz.Server.Answer(QuizHarness.Reply(false, right: "C"));
        // A miss leaves no question to go on with: the next one has to come from the server's
        // continue.
        Assert.Null(quiz.Controller.nextQuestion);

        var continueScreen = quiz.Controller._continueScreen!;
        Assert.True(quiz.Answer("B")._incorrectOverlay!.ActiveSelf);
        Assert.True(quiz.Answer("C")._correctTick!.ActiveSelf);
        var opened = quiz.TimeWhen(() => continueScreen.GameObject.ActiveSelf);
        Assert.InRange(opened - replied, seconds - Frame, seconds + 2 * Frame);
        Assert.Equal(adDue ? ["interstitial"] : [], quiz.Network.Shown);
        Assert.Equal("1 / 3", continueScreen._progressBar!._text!.Text);
        // The pills count from zero, so index 1 is the second question, the one missed.
        Assert.Equal(ProgressState.Wrong, continueScreen._progressBar._progressPills[1].State);

        quiz.Host.Step(2.5);
        quiz.Click(continueScreen._keepPlayingButton!);
        // The video has paid: the game asks the server, which recorded it, for the continue, and waits.
        Assert.Equal(["rewarded"], quiz.Network.Shown.Where(s => s == "rewarded"));
        Assert.Equal(QuizStartPayload.ContinueOp, ((QuizStartPayload)quiz.Server.Calls[^1].Payload).op);
        Assert.True(quiz.Loading);
        // A second without a reply must change nothing: the continue screen stays until the server
        // has sent the question.
        quiz.Host.Step(1.0);
        Assert.True(continueScreen.GameObject.ActiveSelf);
        quiz.Server.Answer(QuizHarness.Continued("Fresh", seconds: 20f));
        quiz.WaitForAnswers();
        Assert.Equal("Fresh", quiz.View._questionText!.Text);
        // The clock starts from the 20 seconds in the reply, less the moment it took for the
        // answers to show.
        Assert.InRange(quiz.Controller._currentTimer, 19.5f, 20f);
        Assert.Equal(1, quiz.Controller.correctAnswers);
        // The round index counts from zero, so 1 is shown as "QUESTION 2": the missed round is
        // played again, not skipped.
        Assert.Equal(1, quiz.Controller._roundIndex);
        Assert.Equal("QUESTION 2", quiz.View._roundText!.Text);
    }

    [Fact]
    public void An_answer_can_be_pressed_in_the_frame_it_appears_the_clock_starts_then_and_the_intro_hides_the_answered_question()
    {
        using var quiz = new QuizHarness(maxTimer: 20f);
        var view = quiz.View;
        quiz.Start(3);
        // Stops in the frame the text appears. WaitForAnswers is not used, so that the click comes
        // as early as it can.
        quiz.Host.RunUntil(() => view._questionText!.Text == "Q1", maxSeconds: 10);
        quiz.Click(quiz.Answer("A")._button!);
        quiz.Server.Answer(QuizHarness.Reply(true, next: "Q2"));

        var intro = view._animation!.GameObject.GetComponent<Quizora.Engine.UI.CanvasGroup>()!;
        var introFrames = 0;
        // Steps one frame at a time, so the intro is checked in each frame it is visible and the
        // loop ends in the very frame Q2 shows.
        while (view._questionText!.Text != "Q2")
        {
            if (view._nextRoundText!.Text == "2 / 3" && intro.Alpha > 0f)
            {
                introFrames++;
                Assert.NotEqual("Q1", view._questionText.Text);
                // The clock waits for the answers.
                Assert.False(quiz.Controller._questionStarted);
            }
            // Keeps the loop from running for ever if the second question does not come.
            Assert.True(quiz.Now < 10, "the second question should show");
            quiz.Host.Step(1, Frame);
        }

        // Proves that the checks in the loop did run: an intro that was not seen would otherwise
        // pass unnoticed.
        Assert.True(introFrames > 10);
        Assert.True(view._answersCanvasGroup!.Interactable);
        Assert.True(view._answersCanvasGroup.Alpha > 0f);
        Assert.True(quiz.Controller._questionStarted);
        // Started this frame: at most this frame's time is gone.
        Assert.InRange(quiz.Controller._currentTimer, 20f - (float)Frame - 1e-4f, 20f);
        // Pressed in the very frame the answers appeared: it counts.
        quiz.Click(quiz.Answer("C")._button!);
        Assert.Equal(1, quiz.Server.PendingCount);
        Assert.Equal("C", ((AnswerQuestionPayload)quiz.Server.Calls[^1].Payload).answer);
    }

    /// <summary>
    /// No answer is clicked: the five-second timer runs out and the game itself sends the empty
    /// answer.
    /// </summary>
    [Fact]
    public void A_time_out_sends_an_empty_answer_dims_every_button_and_shows_the_right_answers_tick()
    {
        using var quiz = new QuizHarness(maxTimer: 5f);
        quiz.Start(3);
        quiz.WaitForAnswers();
        quiz.Host.RunUntil(() => quiz.Server.PendingCount == 1, maxSeconds: 7);
        Assert.Equal("", ((AnswerQuestionPayload)quiz.Server.Calls[^1].Payload).answer);
        // A null prize id tells a time-out from giving up, which also sends an empty answer but
        // names the prize.
        Assert.Null(((AnswerQuestionPayload)quiz.Server.Calls[^1].Payload).prizeId);
        Assert.All(quiz.View._answers, a => Assert.Equal(0.2f, a.Group!.Alpha));
        Assert.Equal("0", quiz.View._timerText!.Text);

        quiz.Server.Answer(QuizHarness.Reply(false, right: "D"));
        // The overlays mark a picked answer. Nothing was picked, so only the tick on the right one
        // may show.
        Assert.All(quiz.View._answers, a => Assert.False(a._correctOverlay!.ActiveSelf || a._incorrectOverlay!.ActiveSelf));
        Assert.True(quiz.Answer("D")._correctTick!.ActiveSelf);
        var continueScreen = quiz.Controller._continueScreen!;
        quiz.Host.RunUntil(() => continueScreen.GameObject.ActiveSelf, maxSeconds: 3);
        // The continue screen says what the answer was: after a time-out the player never picked one.
        var shown = continueScreen.GameObject.GetComponentsInChildren<Quizora.Engine.UI.TextLabel>().Select(l => l.Text).ToList();
        Assert.Contains("The answer was: D", shown);
        Assert.Contains("TIME'S UP!", shown);
    }

    /// <summary>
    /// Compare closing during a question, which asks first and then tells the server. Here the
    /// prize is already paid, so there is nothing to lose or give up.
    /// </summary>
    [Fact]
    public void Once_the_prize_is_paid_the_close_button_leaves_at_once_even_while_the_wallet_is_silent()
    {
        using var quiz = new QuizHarness();
        quiz.Start(1);
        quiz.WaitForAnswers();
        quiz.Click(quiz.Answer("A")._button!);
        quiz.Server.Answer(QuizHarness.Reply(true, next: null, added: 250));
        quiz.Host.RunUntil(() => quiz.Controller.WaitingForWallet, maxSeconds: 2);

        quiz.Click(quiz.View.closeButton!);

        Assert.False(quiz.Controller.LeaveDialog!.IsOpen);
        Assert.Equal(1, quiz.Finished);
        // The one call is the answer to the question; leaving must not send a second, empty one.
        Assert.Single(quiz.Server.Calls, c => c.Endpoint == quiz.Controller.questionAnsweredFunctionName);
    }

    /// <summary>
    /// After a refused start the game asks for the quiz's status. "closed" and "none" show the
    /// notice and leave, "ready" also sets LeftAfterFailure, and "paid" goes on to the success
    /// screen without a notice.
    /// </summary>
    [Theory]
    [InlineData("closed", false, true)]
    [InlineData("none", false, true)]
    [InlineData("ready", true, true)]
    [InlineData("paid", false, false)]
    public void A_refused_start_goes_where_the_servers_status_says(string state, bool prizeScreenAgain, bool notice)
    {
        using var quiz = new QuizHarness();
        quiz.Controller.StartQuiz(QuizHarness.Prize);
        quiz.Server.Answer(null, "The prize of this spin has been paid.");
        // The refusal leads to a new call, the status request, which the next reply answers.
        quiz.Host.RunUntil(() => quiz.Server.PendingCount == 1, maxSeconds: 2);
        quiz.Server.Answer($$"""{"state":"{{state}}","prizeId":"sats_250","amount":300,"correctAnswers":3,"quizQuestionCount":3}""");
        // The run ends in one of two ways: it leaves, or for a paid prize it waits for the wallet.
        quiz.Host.RunUntil(() => quiz.Finished == 1 || quiz.Controller.WaitingForWallet, maxSeconds: 10);

        Assert.Equal(notice, quiz.View.Notice!.ActiveSelf);
        Assert.Equal(prizeScreenAgain, quiz.Controller.LeftAfterFailure);
        if (state != "paid")
            return;
        // Paid before: the success screen with the server's amount, once the wallet has answered.
        Tolva.Wallet.Event.OnServerResponse!(new BaseResponse { currentAmount = 300 }, null);
        quiz.Host.RunUntil(() => quiz.Controller._successScreen!.ActiveSelf, maxSeconds: 2);
        // The 300 comes from the server's status; the quiz was started for a prize of 250.
        Assert.Equal("<sprite index=0 color=#FFFFFF> 300", quiz.Controller._successScreen!.GetComponent<QuizCompleted>()!._wonAmountText!.Text);
        Assert.Equal("3 / 3", quiz.Controller.Progress!._text!.Text);
    }

    [Fact]
    public void A_10_s_pause_with_20_s_left_leaves_10_s()
    {
        using var quiz = new QuizHarness(maxTimer: 30f);
        quiz.Start(3);
        quiz.WaitForAnswers();
        quiz.Host.RunUntil(() => quiz.Controller._currentTimer <= 20f, maxSeconds: 15);
        var left = quiz.Controller._currentTimer;
        quiz.Host.SetPaused(true);
        quiz.Host.Step(10.0);
        // Ten seconds of steps during the pause leave the timer as it was.
        Assert.Equal(left, quiz.Controller._currentTimer);
        quiz.Host.SetPaused(false);
        // No step lies between the end of the pause and this check, so the resume itself must take
        // off the ten seconds.
        Assert.Equal(left - 10f, quiz.Controller._currentTimer, 0.05f);
    }

    /// <summary>
    /// With a start of 3 and an interval of 2, interstitials are due after 3, 5, 7 and 9 answers.
    /// An interval of 0 means once, at the start, and must not be divided by.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 3, 5, 7, 9 })]
    [InlineData(0, new[] { 3 })]
    public void Interstitials_after_correct_answers_come_at_the_start_and_then_every_interval(int interval, int[] due)
    {
        var hits = new List<int>();
        for (var n = 0; n <= 10; n++)
        {
            if (QuizController.IsInterstitialDue(n, 3, interval))
                hits.Add(n);
        }
        Assert.Equal(due, hits);
    }

    [Fact]
    public void A_due_interstitial_holds_the_question_back_until_it_closes()
    {
        using var quiz = new QuizHarness(ads: new AdSettings { interAfterCorrectAnswer = true, interAfterCorrectAnswerStart = 3, interAfterCorrectAnswerInterval = 2 });
        quiz.Network.IsInterstitialReady = true;
        // Equal to the configured start, so an interstitial is due before the very first question.
        Spinner.QuestionsAnswered = 3;
        quiz.Start(3);
        quiz.WaitForAnswers();
        Assert.Equal(["interstitial"], quiz.Network.Shown);
        // The location ends in the number of questions answered.
        Assert.Equal("After_Correct_3", quiz.Ads.interLocation);
    }

    /// <summary>
    /// Goes through the dialog twice. Staying must leave the question playable and send nothing;
    /// leaving sends an empty answer with the prize's id and then waits.
    /// </summary>
    [Fact]
    public void Closing_during_a_question_asks_once_then_gives_it_up_on_the_server_and_leaves_only_after_the_reply()
    {
        using var quiz = new QuizHarness();
        quiz.Start(3);
        quiz.WaitForAnswers();
        var dialog = quiz.Controller.LeaveDialog!;
        quiz.Click(quiz.View.closeButton!);
        Assert.True(dialog.IsOpen);
        Assert.Equal("Leave your 250 sats prize?", dialog._title!.Text);
        quiz.Click(dialog.StayButton!);
        Assert.False(dialog.IsOpen);
        // Still just the call that started the quiz.
        Assert.Single(quiz.Server.Calls);
        Assert.True(quiz.View._answersCanvasGroup!.Interactable);

        quiz.Click(quiz.View.closeButton!);
        quiz.Click(dialog._leaveButton!);
        Assert.False(dialog.IsOpen);
        var payload = (AnswerQuestionPayload)quiz.Server.Calls[^1].Payload;
        Assert.Equal(("", "sats_250"), (payload.answer, payload.prizeId));
        Assert.True(quiz.Loading);
        quiz.Host.Step(1.0);
        Assert.Equal(0, quiz.Finished);
        // An error is reply enough: the player may leave even when the server could not be told.
        quiz.Server.Answer(null, "network down");
        Assert.Equal(1, quiz.Finished);
        Assert.False(quiz.Loading);
    }

    [Fact]
    public void The_first_question_of_five_reads_1_of_5_and_question_1()
    {
        using var quiz = new QuizHarness();
        quiz.Start(5);
        // Two frames are enough for the intro to show its counter; the question itself comes
        // later.
        quiz.Host.Step(2);
        Assert.Equal("1 / 5", quiz.View._nextRoundText!.Text);
        quiz.WaitForAnswers();
        Assert.Equal("QUESTION 1", quiz.View._roundText!.Text);
        Assert.Equal("Q1", quiz.View._questionText!.Text);
        var progress = quiz.Root.GetComponentInChildren<QuizProgress>()!;
        // The intro counts the question being asked, "1 / 5", while the progress counts right
        // answers and so begins at 0.
        Assert.Equal("0 / 5", progress._text!.Text);
        // Unused pills stay inactive, so only the active ones are counted.
        Assert.Equal(5, progress._progressPills.Count(p => p.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_continue_screens_leave_button_cannot_be_pressed_in_its_first_2_seconds_and_leaving_closes_the_quiz_on_the_server()
    {
        using var quiz = new QuizHarness();
        quiz.Start(3);
        quiz.WaitForAnswers();
        quiz.Click(quiz.Answer("B")._button!);
        quiz.Server.Answer(QuizHarness.Reply(false));
        var screen = quiz.Controller._continueScreen!;
        quiz.Host.RunUntil(() => screen.GameObject.ActiveSelf, maxSeconds: 3);
        // The first click comes at about 1.8 seconds and must send nothing; 0.3 seconds later, at
        // about 2.1, the button works.
        quiz.Host.Step(1.8);
        quiz.Click(screen._leaveButton!);
        Assert.Equal(0, quiz.Server.PendingCount);
        quiz.Host.Step(0.3);
        quiz.Click(screen._leaveButton!);
        // The failed run is given up on the server, as the close button gives a question up; then the game leaves.
        var close = Assert.IsType<AnswerQuestionPayload>(quiz.Server.Calls[^1].Payload);
        Assert.Equal(("", "sats_250", QuizHarness.IdOf("Q1")), (close.answer, close.prizeId, close.questionId));
        // Leaving waits for the server's reply to the give-up.
        Assert.Equal(0, quiz.Finished);
        quiz.Server.Answer(QuizHarness.Reply(false, right: "A"));
        Assert.Equal(1, quiz.Finished);
    }

    /// <summary>
    /// A refusal is not taken at its word: the game asks for the status and offers the video again
    /// only if the run can still be continued.
    /// </summary>
    [Fact]
    public void A_continue_the_server_refuses_keeps_the_continue_screen_saying_so_and_a_second_video_may_go_on()
    {
        using var quiz = new QuizHarness();
        quiz.Start(3);
        quiz.WaitForAnswers();
        quiz.Click(quiz.Answer("B")._button!);
        quiz.Server.Answer(QuizHarness.Reply(false));
        var screen = quiz.Controller._continueScreen!;
        quiz.Host.RunUntil(() => screen.GameObject.ActiveSelf, maxSeconds: 3);
        quiz.Host.Step(2.5);

        quiz.Click(screen._keepPlayingButton!);
        // The button is off from the press until the status has come, so a second video cannot
        // start while the first is being settled.
        Assert.False(screen._keepPlayingButton!.Interactable);
        quiz.Server.Answer(null, "No rewarded video has been watched for this quiz since it ended.");
        // The game asks the server how the run stands: still failed, and a video may still continue it.
        Assert.Equal(QuizStartPayload.StatusOp, ((QuizStartPayload)quiz.Server.Calls[^1].Payload).op);
        Assert.False(screen._keepPlayingButton.Interactable);
        quiz.Server.Answer(FailedStatus(canContinue: true));

        Assert.False(quiz.Loading);
        Assert.True(screen.NoticeText!.GameObject.ActiveSelf);
        Assert.Equal("Your video could not be confirmed, so the quiz cannot go on yet. Try again or leave.", screen.NoticeText.Text);
        // Time alone must not close the screen or start a question; the choice stays with the
        // player.
        quiz.Host.Step(2.0);
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.False(quiz.Controller._questionStarted);
        Assert.Equal(0, quiz.Finished);

        quiz.Click(screen._keepPlayingButton!);
        quiz.Server.Answer(QuizHarness.Continued("Second try"));
        quiz.WaitForAnswers();
        Assert.Equal("Second try", quiz.View._questionText!.Text);
        // Each press of keep playing costs a video: one for the refused continue and one for the
        // accepted one.
        Assert.Equal(2, quiz.Network.Shown.Count(s => s == "rewarded"));
    }

    /// <summary>
    /// Builds the status reply of a failed run with no right answers. The flag is spelled out
    /// because C# would format a bool as "True", which is not valid JSON.
    /// </summary>
    private static string FailedStatus(bool canContinue) =>
        $$"""{"state":"failed","prizeId":"sats_250","amount":250,"correctAnswers":0,"quizQuestionCount":3,"canContinue":{{(canContinue ? "true" : "false")}}}""";

    /// <summary>Misses the first question and presses keep playing on the continue screen; the video pays at once.</summary>
    private static ContinueScreenController MissAndKeepPlaying(QuizHarness quiz)
    {
        quiz.Start(3);
        quiz.WaitForAnswers();
        quiz.Click(quiz.Answer("B")._button!);
        quiz.Server.Answer(QuizHarness.Reply(false));
        var screen = quiz.Controller._continueScreen!;
        quiz.Host.RunUntil(() => screen.GameObject.ActiveSelf, maxSeconds: 3);
        quiz.Host.Step(2.5);
        quiz.Click(screen._keepPlayingButton!);
        // Returns with the continue request still unanswered, so each caller decides how it fails.
        Assert.Equal(QuizStartPayload.ContinueOp, ((QuizStartPayload)quiz.Server.Calls[^1].Payload).op);
        return screen;
    }

    /// <summary>
    /// A timeout and the refusal of a quiz that is still running are treated alike: the game asks
    /// for the status, learns that the run is open, and resumes it to get the question it missed.
    /// </summary>
    [Theory]
    [InlineData("Request timeout")]
    [InlineData("The quiz is still running: there is nothing to continue.")]
    public void A_continue_whose_answer_was_lost_after_the_server_applied_it_goes_on_with_the_servers_question_without_another_video(string error)
    {
        using var quiz = new QuizHarness(maxTimer: 20f);
        var screen = MissAndKeepPlaying(quiz);

        quiz.Server.Answer(null, error);
        Assert.Equal(QuizStartPayload.StatusOp, ((QuizStartPayload)quiz.Server.Calls[^1].Payload).op);
        // "open" after a failed run means that the continue was applied although its reply was an
        // error.
        quiz.Server.Answer("""{"state":"open","prizeId":"sats_250","amount":250,"correctAnswers":0,"quizQuestionCount":3}""");
        Assert.Equal(QuizStartPayload.ResumeOp, ((QuizStartPayload)quiz.Server.Calls[^1].Payload).op);
        Assert.True(quiz.Loading);
        quiz.Server.Answer(QuizHarness.Continued("Applied", correct: 0, seconds: 12.5f));

        quiz.WaitForAnswers();
        Assert.Equal("Applied", quiz.View._questionText!.Text);
        // The clock takes the 12.5 seconds left on the server, not the full 20 of a new question.
        Assert.InRange(quiz.Controller._currentTimer, 12f, 12.5f);
        quiz.Host.RunUntil(() => !screen.GameObject.ActiveSelf, maxSeconds: 2);
        Assert.False(quiz.Loading);
        Assert.Equal(1, quiz.Network.Shown.Count(s => s == "rewarded"));
        // The question goes on as any other: its answer is sent for it.
        quiz.Click(quiz.Answer("A")._button!);
        Assert.Equal(QuizHarness.IdOf("Applied"), ((AnswerQuestionPayload)quiz.Server.Calls[^1].Payload).questionId);
    }

    /// <summary>
    /// Two ways to the same end. In the first row the status says that the run failed and cannot be
    /// continued. In the second it is open, but the resume reports that its question has timed out
    /// and that no further continue is allowed.
    /// </summary>
    [Theory]
    [InlineData("This quiz has been continued as often as it can be.", false)]
    [InlineData("Request timeout", true)]
    public void A_continue_refused_for_a_run_past_continuing_leaves_only_LEAVE_on_the_screen(string error, bool lostResume)
    {
        using var quiz = new QuizHarness();
        var screen = MissAndKeepPlaying(quiz);

        quiz.Server.Answer(null, error);
        if (lostResume)
        {
            // The continue went through, and its question ran out of time before the game learnt of it.
            quiz.Server.Answer("""{"state":"open","prizeId":"sats_250","amount":250,"correctAnswers":0,"quizQuestionCount":3}""");
            Assert.Equal(QuizStartPayload.ResumeOp, ((QuizStartPayload)quiz.Server.Calls[^1].Payload).op);
            quiz.Server.Answer("""{"nextQuestion":null,"quizQuestionCount":3,"correctAnswers":0,"secondsLeft":0,"timedOut":true,"correctAnswer":"A","failed":true,"canContinue":false}""");
        }
        else
        {
            Assert.Equal(QuizStartPayload.StatusOp, ((QuizStartPayload)quiz.Server.Calls[^1].Payload).op);
            quiz.Server.Answer(FailedStatus(canContinue: false));
        }

        Assert.False(quiz.Loading);
        // The game has its final word and must not keep asking the server.
        Assert.Equal(0, quiz.Server.PendingCount);
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.False(screen._keepPlayingButton!.GameObject.ActiveSelf);
        Assert.False(screen.NoticeText!.GameObject.ActiveSelf);
        Assert.Equal("This quiz cannot be continued again. Spin again for a new prize!", screen._subtitle!.Text);
        var leave = screen._leaveButton!;
        Assert.Equal("LEAVE", leave.GameObject.GetComponentInChildren<Quizora.Engine.UI.TextLabel>()!.Text);
        // With keep playing hidden, the leave button takes over its place.
        Assert.Equal(screen._keepPlayingButton.GameObject.RectTransform.AnchoredPosition, leave.GameObject.RectTransform.AnchoredPosition);
        // No further video is offered for it.
        quiz.Controller.WatchAdToContinue();
        Assert.Equal(1, quiz.Network.Shown.Count(s => s == "rewarded"));
        quiz.Click(leave);
        Assert.Equal("", ((AnswerQuestionPayload)quiz.Server.Calls[^1].Payload).answer);
        quiz.Server.Answer(QuizHarness.Reply(false));
        Assert.Equal(1, quiz.Finished);
    }

    /// <summary>
    /// The reply to the miss already says that the run cannot be continued, so the screen opens
    /// without a video offer and no status request is needed.
    /// </summary>
    [Fact]
    public void A_miss_the_server_will_not_continue_offers_no_video_only_leaving()
    {
        using var quiz = new QuizHarness();
        quiz.Start(3);
        quiz.WaitForAnswers();
        quiz.Click(quiz.Answer("B")._button!);
        quiz.Server.Answer(QuizHarness.Reply(false, canContinue: false));
        var screen = quiz.Controller._continueScreen!;
        quiz.Host.RunUntil(() => screen.GameObject.ActiveSelf, maxSeconds: 3);
        quiz.Host.Step(2.5);

        Assert.False(screen._keepPlayingButton!.GameObject.ActiveSelf);
        Assert.Equal("This quiz cannot be continued again. Spin again for a new prize!", screen._subtitle!.Text);
        // As the button is hidden, the controller is asked directly; it must still show no video.
        quiz.Controller.WatchAdToContinue();
        Assert.Empty(quiz.Network.Shown);
        quiz.Click(screen._leaveButton!);
        quiz.Server.Answer(QuizHarness.Reply(false));
        Assert.Equal(1, quiz.Finished);
    }

    /// <summary>
    /// A lost reply to the start and a lost reply to an answer take the same path: repeated status
    /// requests, then the notice, then the lobby.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_start_or_answer_the_server_cannot_explain_either_says_so_and_returns_to_the_lobby(bool atStart)
    {
        using var quiz = new QuizHarness();
        quiz.Controller.StartQuiz(QuizHarness.Prize);
        if (atStart)
        {
            quiz.Server.Answer(null, "Request timeout");
        }
        else
        {
            quiz.Server.Answer(QuizHarness.Started(3));
            quiz.WaitForAnswers();
            quiz.Click(quiz.Answer("A")._button!);
            quiz.Server.Answer(null, "Request timeout");
        }
        // The game asks the server what became of the prize, a few times, before it gives up.
        for (var attempt = 0; attempt < QuizController.StatusAttempts; attempt++)
        {
            // Each attempt may come after a delay, so the test waits for the next call before it
            // fails that one too.
            quiz.Host.RunUntil(() => quiz.Server.PendingCount == 1, maxSeconds: 10);
            Assert.Equal("status", ((QuizStartPayload)quiz.Server.Calls[^1].Payload).op);
            Assert.True(quiz.Loading);
            quiz.Server.Answer(null, "Request timeout");
        }
        quiz.Host.RunUntil(() => quiz.View.Notice!.ActiveSelf, maxSeconds: 1);
        Assert.False(quiz.Loading);
        Assert.Equal("The quiz server could not be reached. Please try again later.", quiz.View.NoticeText!.Text);
        // The notice is shown before the quiz leaves, so that it can be read; within three more
        // seconds the quiz has finished.
        Assert.Equal(0, quiz.Finished);
        quiz.Host.Step(3.0);
        Assert.Equal(1, quiz.Finished);
        Assert.True(quiz.Controller.LeftAfterFailure);
    }

    /// <summary>
    /// The reply has one right answer and 6.5 seconds left. Both must be taken over, in place of
    /// zero progress and the full 20 seconds.
    /// </summary>
    [Fact]
    public void A_resumed_question_goes_on_with_the_time_the_server_still_gives_it()
    {
        using var quiz = new QuizHarness(maxTimer: 20f);
        quiz.Controller.ResumeQuiz(QuizHarness.Prize);
        quiz.Server.Answer($$"""{"nextQuestion":{{QuizHarness.QuestionJson("Left open", "A", "B", "C", "D")}},"quizQuestionCount":3,"correctAnswers":1,"secondsLeft":6.5,"timedOut":false}""");

        quiz.WaitForAnswers();

        Assert.Equal("Left open", quiz.Controller.nextQuestion!.question);
        Assert.InRange(quiz.Controller._currentTimer, 6f, 6.5f);
        Assert.Equal("1 / 3", quiz.Controller.Progress!._text!.Text);
    }

    /// <summary>
    /// The resume brings no question, just the news of the time-out and the right answer, so the
    /// game goes to the continue screen without starting the clock.
    /// </summary>
    [Fact]
    public void A_resumed_question_whose_time_ran_out_while_the_game_was_closed_is_a_time_out_with_its_answer_told()
    {
        using var quiz = new QuizHarness(maxTimer: 20f);
        quiz.Controller.ResumeQuiz(QuizHarness.Prize);
        quiz.Server.Answer("""{"nextQuestion":null,"quizQuestionCount":3,"correctAnswers":1,"secondsLeft":0,"timedOut":true,"correctAnswer":"Mars","failed":true,"canContinue":true}""");

        var screen = quiz.Controller._continueScreen!;
        quiz.Host.RunUntil(() => screen.GameObject.ActiveInHierarchy, maxSeconds: 5);

        Assert.Equal("TIME'S UP!", screen._title!.Text);
        Assert.Equal("The answer was: Mars", screen.RightAnswerText!.Text);
        Assert.False(quiz.Controller._questionStarted);
        Assert.Null(quiz.Controller.nextQuestion);
        Assert.Equal("1 / 3", screen._progressBar!._text!.Text);
        // Going on is the server's continue, as after a miss in play.
        quiz.Host.Step(2.5);
        quiz.Click(screen._keepPlayingButton!);
        Assert.Equal(QuizStartPayload.ContinueOp, ((QuizStartPayload)quiz.Server.Calls[^1].Payload).op);
        quiz.Server.Answer(QuizHarness.Continued("Go on with"));
        quiz.WaitForAnswers();
        Assert.Equal("Go on with", quiz.View._questionText!.Text);
        // The right answer given before the game was closed still counts after the continue.
        Assert.Equal(1, quiz.Controller.correctAnswers);
    }
}
