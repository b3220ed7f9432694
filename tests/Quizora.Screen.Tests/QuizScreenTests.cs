/*
 * Draws the quiz in its main states and checks both the pixels and the state of its controller.
 * Some tests call Open, which puts a single quiz on a bare canvas with Replies as its server, so
 * each answer from the server is scripted and has to be queued before the step that asks for it.
 * The others start the whole game with its backend and reach the quiz by spinning for a prize. All
 * wait on conditions before they capture, as the screens are animated.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quizora.Engine.Devices;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Scenes;
using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Tolva;
using Tolva.Aws;
using ServerSettings = Quizora.Game.ServerSettings;

namespace Quizora.Screen.Tests;

/// <summary>The quiz drawn in the real window: a question, the marked answers, the continue and the success screens.</summary>
[Collection(ScreenCollection.Name)]
public sealed class QuizScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    /// <summary>
    /// Shared by Open and the test that called it: Open queues the reply that starts the quiz, and
    /// the test queues those that follow.
    /// </summary>
    private readonly Replies _server = new();

    /// <summary>Answers each call at once with the next scripted reply.</summary>
    private sealed class Replies : IServerFunctions
    {
        /// <summary>
        /// Replies are used in the order they were queued, whatever the endpoint. A typed call made
        /// while the queue is empty throws, so an unexpected request does not go unnoticed.
        /// </summary>
        public Queue<string> Next { get; } = new();
        public ServerRequestType ServerFunctionType => ServerRequestType.AWS;
        public string? Qualifier { get; set; }
        /// <summary>A scripted reply that starts with this is a failed call with the rest as its error.</summary>
        public const string Failure = "failed:";

        /// <summary>
        /// The callback runs before Call returns, so the quiz has its reply in the same frame as
        /// the request. With "failed:Request timeout" queued, the callback gets the error "Request
        /// timeout" and a null result.
        /// </summary>
        public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class
        {
            var next = Next.Dequeue();
            if (next.StartsWith(Failure, StringComparison.Ordinal))
                callback(next[Failure.Length..], null);
            else
                callback(null, TolvaJson.Deserialize<T>(next));
        }
        /// <summary>
        /// Calls for plain text get an empty JSON object and leave the queue alone, so they cannot
        /// use up a reply meant for the quiz.
        /// </summary>
        public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null) => callback(null, "{}");
        /// <summary>
        /// From here on the overloads do nothing and drop their callbacks. Code that waits for an
        /// answer through one of them would wait for ever.
        /// </summary>
        public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) { }
        public void Call(string endpoint, BasePayload payload, Action<string?> callback, string? qualifier = null) { }
        public void Call(string endpoint, Action<string?> callback, string? qualifier = null) { }
        public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class { }
        public void Call(string endpoint, BasePayload payload, string? qualifier = null) { }
        public void Call(string endpoint, object untypedObject, string? qualifier = null) { }
        public void Call(string endpoint, string? qualifier = null) { }
        public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) { }
        public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class { }
    }

    private const string Question = """{"question":"Which planet is known as the Red Planet?","answers":["Venus","Mars","Jupiter","Mercury"]}""";

    /// <summary>
    /// Puts a quiz of count questions on an otherwise empty canvas and returns its controller once
    /// the first question can be answered. The question has to be JSON, as it is pasted unquoted
    /// into the server's reply.
    /// </summary>
    private QuizController Open(int count, float maxTimer = 15f, string question = Question)
    {
        var host = Screen.Host!;
        ResetState();
        // The settings and the win amount are static, so they are set anew here, after the reset
        // and before the quiz reads them.
        ServerSettings.Settings = new GameSettings { quizMaxTimer = maxTimer, adSettings = new AdSettings() };
        ServerSettings.CurrentWinAmount = 250;
        TolvaCommon.SetServerInterface(_server);
        var scene = host.Scenes.CreateScene("Quiz " + Guid.NewGuid().ToString("N"));
        var canvasObject = new GameObject("Canvas", scene, rect: true);
        canvasObject.AddComponent<Canvas>().Backdrop = Palette.NightDeep;
        var quiz = GameObject.Instantiate(QuizScreen.CreateTemplate(), canvasObject.Transform);
        // The copy is switched on explicitly, so the quiz runs whether or not the template is kept
        // active.
        quiz.SetActive(true);
        var controller = quiz.GetComponent<QuizController>()!;
        // Queued before StartQuiz, which asks for the first question and gets its reply at once.
        _server.Next.Enqueue($$"""{"nextQuestion":{{question}},"quizQuestionCount":{{count}}}""");
        controller.StartQuiz(new WheelOption { id = "sats_250", spriteName = "coin_stack", Icon = Content.PrizeArt.CreatePrizeIcons().GetPrizeIcon("coin_stack") });
        // The answers must be both enabled and fully faded in. A press sent earlier could be
        // ignored, and a capture would show them half transparent.
        RunUntil(() => controller._quizScreen!._answersCanvasGroup!.Interactable && controller._quizScreen._answersCanvasGroup.Alpha >= 1f);
        RunFor(0.3);
        return controller;
    }

    [SkippableFact]
    public void A_wrong_answer_turns_red_the_right_one_gets_its_tick_and_the_continue_screen_follows()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var quiz = Open(3);
            var question = Capture("quiz-question");
            var (cx, cy) = ToScreen(-300, QuizScreen.QuestionCardPosition.Y + 120);
            AssertColour(question[cx, cy], p => p.R > 220 && p.G > 210 && p.B > 230, "the question card should be light");

            var view = quiz._quizScreen!;
            // Queued before the press, because the press sends the answer and the reply is taken
            // in the same call. canContinue is true, so keep playing is offered afterwards.
            _server.Next.Enqueue("""{"correct":false,"correctAnswer":"Mars","nextQuestion":null,"addedToWallet":0,"canContinue":true}""");
            view._answers[0].Press();
            RunFor(0.3);
            var marked = Capture("quiz-marked");
            // The button is looked up by its text, which ties the red pixel to the answer that was
            // pressed. The point lies 300 units left of its centre, clear of the middle of the
            // text.
            var wrong = view.GetRectForAnswer("Venus")!.Position;
            var (wx, wy) = ToScreen(wrong.X - 300, wrong.Y);
            AssertColour(marked[wx, wy], p => p.R > 180 && p.G < 120, "the wrong answer should turn red");

            RunUntil(() => quiz._continueScreen!.GameObject.ActiveSelf);
            // The button's position is read only after this wait, when the screen has had time to
            // come to rest.
            RunFor(2.2);
            var next = Capture("quiz-continue");
            var keep = quiz._continueScreen!._keepPlayingButton!.Transform.Position;
            var (kx, ky) = ToScreen(keep.X - 150, keep.Y + 40);
            AssertColour(next[kx, ky], p => p.R > 200 && p.G < 120 && p.B > 80, "keep playing should be pink");
        });
    }

    [SkippableFact]
    public void All_right_shows_the_success_screen_with_the_won_amount()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var quiz = Open(1);
            _server.Next.Enqueue("""{"correct":true,"correctAnswer":"Mars","nextQuestion":null,"addedToWallet":250}""");
            quiz._quizScreen!._answers[1].Press();
            RunFor(0.8);
            // The scripted server has no wallet behind it, so the test raises the wallet's
            // response itself. The quiz waits for that before it shows the won amount.
            Tolva.Wallet.Event.OnServerResponse!(new Tolva.Wallet.Responses.BaseResponse { currentAmount = 250 }, null);
            RunFor(1.2);
            var shot = Capture("quiz-success");
            Assert.True(quiz._successScreen!.ActiveSelf);
            var (px, py) = ToScreen(-250, -80 + QuizScreen.CardCentreY);
            AssertColour(shot[px, py], p => p.B > 120 && p.R < 150, "the won amount should sit on a violet pill");
        });
    }

    [SkippableFact]
    public void In_the_game_the_quiz_covers_the_lobby_and_the_won_coins_fly_into_the_badge_above_it()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(ReturningPlayer);
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.5);
            var spinner = host.Scenes.FindFirst<Spinner>()!;
            // Maps each question's text to its right answer, read from the backend's own content,
            // so the loop can answer whichever question the server picks.
            var right = new Dictionary<string, string>();
            foreach (var q in Backend!.Services.GetRequiredService<ContentStore>().Questions.Questions)
                right[q.Text] = q.Correct;

            // A real spin decides the prize. GoToQuiz then opens the quiz for it, and only after
            // that is there a QuizController to find.
            SpinToPrize();
            spinner.GoToQuiz();
            var quiz = host.Scenes.FindFirst<QuizController>()!;
            var view = quiz._quizScreen!;
            RunUntil(() => view._answers.Count > 0);
            RunFor(0.5);
            Capture("quiz-intro");
            // Each pass answers one question. The wait ends either on the success screen, which
            // leaves the loop, or on a question that is ready to be pressed, so the loop needs no
            // count of questions.
            while (true)
            {
                RunUntil(() => quiz._successScreen!.ActiveSelf || (quiz._questionStarted && view._answersCanvasGroup!.Interactable && view._answersCanvasGroup.Alpha >= 1f));
                if (quiz._successScreen!.ActiveSelf)
                    break;
                var answered = quiz.correctAnswers;
                view._answers.Single(a => a.publicAnswer == right[view._questionText!.Text]).Press();
                // Without this wait the next pass could still see the old question as ready and
                // press its answer a second time.
                RunUntil(() => quiz.correctAnswers > answered);
                // True only after the last right answer. The short wait catches the marked answer
                // before the success screen covers it.
                if (quiz.correctAnswers == quiz.TotalQuestions)
                {
                    RunFor(0.2);
                    Capture("quiz-game-right");
                }
            }
            RunFor(1.6);
            var shot = Capture("quiz-game-success");
            // The quiz sits right above the lobby, under the wallet's badge and the loading indicator.
            var canvas = quiz.Transform.Parent!;
            // Later siblings are drawn on top, so the next index puts the quiz directly over the
            // lobby, and a higher index keeps the wallet's badge over the quiz.
            Assert.Equal(spinner.Transform.GetSiblingIndex() + 1, quiz.Transform.GetSiblingIndex());
            Assert.True(canvas.Find("Wallet Screens")!.GetSiblingIndex() > quiz.Transform.GetSiblingIndex());
            var (px, py) = ToScreen(-250, -80 + QuizScreen.CardCentreY);
            AssertColour(shot[px, py], p => p.B > 120 && p.R < 150, "the won amount should sit on a violet pill");
        });
    }

    [SkippableFact]
    public void In_the_game_a_missed_question_continues_only_after_a_video_with_the_servers_next_question()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            // The rewarded video is cut to 3 seconds, which leaves room within the limit of 10
            // given to the wait for the reward below.
            StartMain(ReturningPlayer, backendSettings: new Dictionary<string, string?> { ["Ads:RewardedSeconds"] = "3" });
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.5);
            var spinner = host.Scenes.FindFirst<Spinner>()!;
            var right = new Dictionary<string, string>();
            foreach (var q in Backend!.Services.GetRequiredService<ContentStore>().Questions.Questions)
                right[q.Text] = q.Correct;
            SpinToPrize();
            spinner.GoToQuiz();
            var quiz = host.Scenes.FindFirst<QuizController>()!;
            var view = quiz._quizScreen!;
            RunUntil(() => quiz._questionStarted && view._answersCanvasGroup!.Interactable && view._answersCanvasGroup.Alpha >= 1f);
            // Kept now because the label will show another question later. It serves to look up
            // the right answer and to prove that the question has changed.
            var missed = view._questionText!.Text;
            view._answers.First(a => a.publicAnswer != right[missed]).Press();

            // A wrong answer may bring an interstitial first; the player skips it once it lets them.
            var screen = quiz._continueScreen!;
            // Inactive objects are included, as the ad's screen may exist without being open. It
            // may also be missing, which the wait below allows for.
            var interstitial = host.Scenes.FindFirst<Monetisation.InterstitialAdScreen>(includeInactive: true);
            RunUntil(() => screen.GameObject.ActiveInHierarchy || interstitial?.IsOpen == true, 30);
            // If the continue screen is not up, the wait above ended because the interstitial was
            // open, so it cannot be null inside this block.
            if (!screen.GameObject.ActiveInHierarchy)
            {
                RunUntil(() => interstitial!.CanSkip, 30);
                interstitial!.Skip();
                RunUntil(() => screen.GameObject.ActiveInHierarchy);
            }
            // The video has to be loaded before keep playing is pressed, otherwise the press would
            // have nothing to show.
            RunUntil(() => Monetisation.AdController.instance!.IsARewardVideoLoaded());
            RunFor(2.2);
            var shot = Capture("quiz-game-continue");
            Assert.Equal($"The answer was: {right[missed]}", screen.RightAnswerText!.Text);
            var keep = screen._keepPlayingButton!.Transform.Position;
            var (kx, ky) = ToScreen(keep.X - 150, keep.Y + 40);
            AssertColour(shot[kx, ky], p => p.R > 200 && p.G < 120 && p.B > 80, "keep playing should be pink");

            screen._keepPlayingButton.OnSubmit();
            var video = host.Scenes.FindFirst<Monetisation.RewardedAdScreen>(includeInactive: true)!;
            RunUntil(() => video.IsOpen);
            // Nothing goes on while the video runs.
            Assert.False(quiz._questionStarted);
            // Closing comes after the reward is earned. The continue depends on a video watched
            // far enough, so closing sooner would test another path.
            RunUntil(() => video.Earned, 10);
            video.Close();
            RunUntil(() => quiz._questionStarted && view._answersCanvasGroup!.Interactable && view._answersCanvasGroup.Alpha >= 1f);
            RunFor(0.4);
            var next = Capture("quiz-game-continued");
            Assert.NotEqual(missed, view._questionText.Text);
            // The missed question adds nothing to the count, and the quiz keeps its total of three
            // across the continue.
            Assert.Equal("0 / 3", quiz.Progress!._text!.Text);
            // The timer starts afresh for the new question. With a start amount of 15 the accepted
            // range is 13.5 to 15, where the 1.5 covers the waits since the question opened.
            Assert.InRange(quiz._currentTimer, ServerSettings.QuizTimerStartAmount - 1.5f, ServerSettings.QuizTimerStartAmount);
            var (cx, cy) = ToScreen(-300, QuizScreen.QuestionCardPosition.Y + 120);
            AssertColour(next[cx, cy], p => p.R > 220 && p.G > 210 && p.B > 230, "the question card should be light");
        });
    }

    [SkippableFact]
    public void A_continue_used_up_offers_only_leaving_and_a_refused_one_says_why()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var quiz = Open(3);
            // This reply differs from that of an ordinary wrong answer only in canContinue, which
            // is what takes the keep playing button away.
            _server.Next.Enqueue("""{"correct":false,"correctAnswer":"Mars","nextQuestion":null,"addedToWallet":0,"canContinue":false}""");
            quiz._quizScreen!._answers[0].Press();
            var screen = quiz._continueScreen!;
            RunUntil(() => screen.GameObject.ActiveSelf);
            RunFor(2.2);
            var used = Capture("quiz-continue-used");
            Assert.False(screen._keepPlayingButton!.GameObject.ActiveSelf);
            Assert.Equal("This quiz cannot be continued again. Spin again for a new prize!", screen._subtitle!.Text);
            // A hidden button still has a position. The point is worked out once and used again at
            // the end of the test, when the button has been hidden for the second time.
            var keep = screen._keepPlayingButton.Transform.Position;
            var (kx, ky) = ToScreen(keep.X - 150, keep.Y + 40);
            // Leaving takes its place, in the leave button's violet.
            AssertColour(used[kx, ky], p => p.B > 150 && p.R < 160 && p.G < 120, "leaving should take the keep playing button's place");

            // Shown again for a run that may go on, after a video the server did not confirm.
            screen.SetCanContinue(true);
            // Both callbacks are empty, as nothing on the screen is pressed from here on.
            // ShowRefusal comes second because it changes the text of a screen already on show.
            screen.ShowScreen(quiz.endWheelOption, 0, 3, () => { }, () => { });
            screen.ShowRefusal(QuizController.ContinueRefusedNotice);
            RunFor(2.2);
            var refused = Capture("quiz-continue-refused");
            Assert.True(screen._keepPlayingButton.GameObject.ActiveSelf);
            var notice = screen.NoticeText!.Transform.Position;
            // Letters are thin and a single fixed point could fall between two strokes, so an area
            // of 600 by 80 units round the notice is searched in steps of 2. Both loops stop at
            // the first red pixel.
            var found = false;
            for (var dy = -40; dy <= 40 && !found; dy += 2)
            {
                for (var dx = -300; dx <= 300 && !found; dx += 2)
                {
                    var (nx, ny) = ToScreen(notice.X + dx, notice.Y + dy);
                    var p = refused[nx, ny];
                    found = p.R > 150 && p.G < 90 && p.B < 110;
                }
            }
            Assert.True(found, "the refusal should be written in red where the subtitle was");

            // A continue the server then refuses as used up turns the screen on show into leaving only, where it is.
            screen.ShowNoContinue();
            RunFor(0.5);
            var ended = Capture("quiz-continue-ended");
            Assert.False(screen._keepPlayingButton.GameObject.ActiveSelf);
            Assert.False(screen.NoticeText.GameObject.ActiveSelf);
            Assert.Equal("This quiz cannot be continued again. Spin again for a new prize!", screen._subtitle!.Text);
            // An x of 0 means that the screen is still in place and has not slid away or begun to
            // come in again.
            Assert.Equal(0f, screen.GameObject.Transform.LocalPosition.X);
            AssertColour(ended[kx, ky], p => p.B > 150 && p.R < 160 && p.G < 120, "leaving should take the keep playing button's place");
        });
    }

    [SkippableFact]
    public void A_time_out_names_the_right_answer_on_the_continue_screen()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var quiz = Open(3, maxTimer: 2f);
            // No frame runs between the return of Open and this line, so the reply is in the queue
            // before the timer of 2 seconds can run out. Nothing is pressed: the time-out itself
            // asks the server.
            _server.Next.Enqueue("""{"correct":false,"correctAnswer":"Mars","nextQuestion":null,"addedToWallet":0,"canContinue":true}""");
            var screen = quiz._continueScreen!;
            RunUntil(() => screen.GameObject.ActiveSelf);
            RunFor(2.2);
            var shot = Capture("quiz-timeout-answer");
            Assert.Equal("The answer was: Mars", screen.RightAnswerText!.Text);
            Assert.Equal("TIME'S UP!", screen._title!.Text);
            var chip = screen.RightAnswer!.Transform.Position;
            // Sampled 200 units right of and 30 above the chip's centre, to hit its green fill
            // instead of the text.
            var (x, y) = ToScreen(chip.X + 200, chip.Y + 30);
            AssertColour(shot[x, y], p => p.G > 150 && p.R < 120, "the right answer should sit on a green chip");
        });
    }

    [SkippableFact]
    public void A_lost_reply_to_the_last_answer_of_a_paid_quiz_ends_on_the_success_screen()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var quiz = Open(1);
            // Two replies are needed, in this order. The first fails the answer itself, and the
            // second answers the question about the quiz's state that the controller then asks,
            // telling it that the prize has been paid.
            _server.Next.Enqueue(Replies.Failure + "Request timeout");
            _server.Next.Enqueue("""{"state":"paid","prizeId":"sats_250","amount":250,"correctAnswers":1,"quizQuestionCount":1}""");
            quiz._quizScreen!._answers[1].Press();
            // The wallet's response is raised only once the quiz is waiting for it, which also
            // proves that the quiz took the paid state as a win.
            RunUntil(() => quiz.WaitingForWallet);
            Tolva.Wallet.Event.OnServerResponse!(new Tolva.Wallet.Responses.BaseResponse { currentAmount = 250 }, null);
            RunUntil(() => quiz._successScreen!.ActiveSelf);
            RunFor(1.2);
            var shot = Capture("quiz-recovered-success");
            // The 250 shown here came through the recovery, since the failed answer brought no
            // amount with it.
            Assert.Equal("<sprite index=0 color=#FFFFFF> 250", quiz._successScreen!.GetComponent<QuizCompleted>()!._wonAmountText!.Text);
            var (px, py) = ToScreen(-250, -80 + QuizScreen.CardCentreY);
            AssertColour(shot[px, py], p => p.B > 120 && p.R < 150, "the won amount should sit on a violet pill");
        });
    }

    [SkippableFact]
    public void After_a_restart_mid_quiz_the_lobby_offers_to_resume_and_closing_the_resumed_quiz_asks_first()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(ReturningPlayer);
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.5);
            var spinner = host.Scenes.FindFirst<Spinner>()!;
            var ui = host.Scenes.FindFirst<LobbyUIController>()!;
            SpinToPrize();
            // Kept before the restart, so that the offer and the leave dialog are both checked
            // against the prize that was really won.
            var amount = ServerSettings.CurrentWinAmount;
            // SPIN AGAIN asks before the prize is left.
            var lobbyDialog = ui._infoScreen!.GetComponentInChildren<LeavePrizeDialog>()!;
            lobbyDialog.Ask(amount, null);
            RunFor(0.6);
            Capture("lobby-leave-prize");
            // The dialog is only hidden, not confirmed, so the prize stays and the quiz can still
            // be opened for it.
            lobbyDialog.Hide();
            spinner.GoToQuiz();
            var first = host.Scenes.FindFirst<QuizController>()!;
            // The first question has to be running before the restart, so that there is a started
            // quiz to come back to.
            RunUntil(() => first._questionStarted);

            RestartMain();
            // The objects found before the restart belong to the earlier run, so the offer and the
            // quiz are looked up again.
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<QuizResumeOffer>() is not null);
            var offer = host.Scenes.FindFirst<QuizResumeOffer>()!;
            // The offer's object exists before it has anything to offer. Offered is set once an
            // unfinished quiz is known, and only then is the title worth reading.
            RunUntil(() => offer.Offered is not null);
            RunFor(0.8);
            var shot = Capture("quiz-resume-offer");
            Assert.Equal($"Resume your quiz for {amount} sats?", offer._title!.Text);
            var resume = offer.ResumeButton!.Transform.Position;
            var (rx, ry) = ToScreen(resume.X - 200, resume.Y);
            AssertColour(shot[rx, ry], p => p.R > 200 && p.G < 120 && p.B > 80, "resume should be pink");
            var (cx, cy) = ToScreen(-380, -40);
            AssertColour(shot[cx, cy], p => p.R > 220 && p.G > 210 && p.B > 230, "the offer's card should be light");

            offer.Resume();
            var quiz = host.Scenes.FindFirst<QuizController>()!;
            RunUntil(() => quiz._questionStarted);
            // With a prize at stake, Close opens the leave dialog and does not end the quiz at
            // once.
            quiz.Close();
            RunFor(0.6);
            var asked = Capture("quiz-leave-prize");
            Assert.True(quiz.LeaveDialog!.IsOpen);
            Assert.Equal($"Leave your {amount} sats prize?", quiz.LeaveDialog._title!.Text);
            var stay = quiz.LeaveDialog.StayButton!.Transform.Position;
            var (sx, sy) = ToScreen(stay.X - 200, stay.Y);
            AssertColour(asked[sx, sy], p => p.R > 200 && p.G < 120 && p.B > 80, "keep playing should be pink");
        });
    }

    /// <summary>
    /// The server's content check lets a question have up to 150 characters and an answer up to 48, measured as what
    /// this card and these buttons hold of ordinary words.
    /// </summary>
    private const int LongestQuestionAllowed = 150;
    /// <summary>
    /// The longest text that Cut may build for each answer, counted in characters with the spaces
    /// between the joined parts included.
    /// </summary>
    private const int LongestAnswerAllowed = 48;

    [SkippableTheory]
    [InlineData("the bank's longest")]
    [InlineData("as long as allowed")]
    public void The_longest_question_and_answers_fit_the_card_and_the_buttons(string which)
    {
        // The texts are prepared outside Screen.Run, since they need only the question bank and
        // neither the game nor its window.
        Skip.If(Screen.Host is null, Screen.SkipReason);
        var bank = ContentStore.Load(new Quizora.Server.Hosting.ServerSettings { DataDirectory = "" }).Questions.Questions;
        string text;
        string[] answers;
        if (which == "the bank's longest")
        {
            text = bank.MaxBy(q => q.Text.Length)!.Text;
            // The four longest different answers of the whole bank, right and wrong ones together.
            // They need not belong to the same question, which makes this harder than any one
            // question in the bank.
            answers = [.. bank.SelectMany(q => q.Wrong.Prepend(q.Correct)).Distinct().OrderByDescending(a => a.Length).Take(4)];
        }
        else
        {
            // Runs of the bank's own words, cut at a word to the length allowed.
            var words = string.Join(' ', bank.Select(q => q.Text)).Split(' ');
            // Starts at the 41st word of all the questions joined together, so the text usually
            // begins inside a question, with words of ordinary length.
            text = Cut(words.Skip(40), LongestQuestionAllowed);
            // Each answer starts seven questions further on, at 0, 7, 14 and 21, to get different
            // texts. The parts joined here are whole answers, so a cut falls between two answers
            // and not inside one.
            answers = [.. Enumerable.Range(0, 4).Select(n => Cut(bank.Skip(n * 7).SelectMany(q => q.Wrong.Prepend(q.Correct)), LongestAnswerAllowed))];
        }
        // The property names match those of the scripted question, and the serializer escapes any
        // quotes in the texts, so the result can be pasted into the reply that Open builds.
        var question = System.Text.Json.JsonSerializer.Serialize(new { question = text, answers });
        Screen.Run(() =>
        {
            var quiz = Open(3, question: question);
            Capture(which == "the bank's longest" ? "quiz-longest-question" : "quiz-question-at-the-limits");
            var view = quiz._quizScreen!;

            // The label must hold the whole text. Otherwise a shortened question could pass the
            // check that follows.
            Assert.Equal(text, view._questionText!.Text);
            Assert.True(view._questionText.Layout.Fits, $"the question overflows its card: {text}");
            Assert.Equal(4, view._answers.Count);
            Assert.All(view._answers, a => Assert.True(a._text!.Layout.Fits, $"the answer overflows its button: {a._text.Text}"));
        });
    }

    /// <summary>
    /// Joins words with single spaces for as long as the result is no longer than length, and stops
    /// at the first one that does not fit, without trying shorter ones after it. With a length of
    /// 10, "Which", "planet", "is" gives "Which", as "Which planet" has 12 characters. The result
    /// is empty if there are no words or the first is already too long.
    /// </summary>
    private static string Cut(IEnumerable<string> words, int length)
    {
        var text = "";
        foreach (var word in words)
        {
            var longer = text.Length == 0 ? word : text + " " + word;
            if (longer.Length > length)
                break;
            text = longer;
        }
        return text;
    }
}
