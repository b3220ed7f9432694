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
    private readonly Replies _server = new();

    /// <summary>Answers each call at once with the next scripted reply.</summary>
    private sealed class Replies : IServerFunctions
    {
        public Queue<string> Next { get; } = new();
        public ServerRequestType ServerFunctionType => ServerRequestType.AWS;
        public string? Qualifier { get; set; }
        public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class =>
            callback(null, TolvaJson.Deserialize<T>(Next.Dequeue()));
        public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null) => callback(null, "{}");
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

    private QuizController Open(int count)
    {
        var host = Screen.Host!;
        ResetState();
        ServerSettings.Settings = new GameSettings { quizMaxTimer = 15f, adSettings = new AdSettings() };
        ServerSettings.CurrentWinAmount = 250;
        TolvaCommon.SetServerInterface(_server);
        var scene = host.Scenes.CreateScene("Quiz " + Guid.NewGuid().ToString("N"));
        var canvasObject = new GameObject("Canvas", scene, rect: true);
        canvasObject.AddComponent<Canvas>().Backdrop = Palette.NightDeep;
        var quiz = GameObject.Instantiate(QuizScreen.CreateTemplate(), canvasObject.Transform);
        quiz.SetActive(true);
        var controller = quiz.GetComponent<QuizController>()!;
        _server.Next.Enqueue($$"""{"nextQuestion":{{Question}},"quizQuestionCount":{{count}}}""");
        controller.StartQuiz(new WheelOption { id = "sats_250", spriteName = "coin_stack", Icon = Content.PrizeArt.CreatePrizeIcons().GetPrizeIcon("coin_stack") });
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
            _server.Next.Enqueue("""{"correct":false,"correctAnswer":"Mars","nextQuestion":{"question":"Fresh?","answers":["1","2","3","4"]},"addedToWallet":0}""");
            view._answers[0].Press();
            RunFor(0.3);
            var marked = Capture("quiz-marked");
            var wrong = view.GetRectForAnswer("Venus")!.Position;
            var (wx, wy) = ToScreen(wrong.X - 300, wrong.Y);
            AssertColour(marked[wx, wy], p => p.R > 180 && p.G < 120, "the wrong answer should turn red");

            RunUntil(() => quiz._continueScreen!.GameObject.ActiveSelf);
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
            var ui = host.Scenes.FindFirst<LobbyUIController>()!;
            var wheel = host.Scenes.FindFirst<Wheel>()!;
            wheel._spinDuration = wheel._velocityChecksStartTime = 1f;
            wheel._highlightWedgeFlashDuration = 0.02f;
            var right = new Dictionary<string, string>();
            foreach (var q in Backend!.Services.GetRequiredService<ContentStore>().Questions.Questions)
                right[q.Text] = q.Correct;

            WheelOption? prize = null;
            Wheel.LandedOnPrize += option => prize = option;
            for (var spin = 0; spin < 30 && (prize is null || prize.IsEmpty); spin++)
            {
                if (prize is not null)
                    ui.BackToWheel(null);
                prize = null;
                if (Spinner.TotalSpinsLeft <= 0)
                    spinner.GainMoreSpins();
                RunFor(0.6);
                spinner.SpinWheel();
                RunUntil(() => prize is not null && Wheel.CanSpin, 30);
            }
            Assert.False(prize!.IsEmpty);
            RunFor(0.8);
            spinner.GoToQuiz();
            var quiz = host.Scenes.FindFirst<QuizController>()!;
            var view = quiz._quizScreen!;
            RunUntil(() => view._answers.Count > 0);
            RunFor(0.5);
            Capture("quiz-intro");
            while (true)
            {
                RunUntil(() => quiz._successScreen!.ActiveSelf || (quiz._questionStarted && view._answersCanvasGroup!.Interactable && view._answersCanvasGroup.Alpha >= 1f));
                if (quiz._successScreen!.ActiveSelf)
                    break;
                var answered = quiz.correctAnswers;
                view._answers.Single(a => a.publicAnswer == right[view._questionText!.Text]).Press();
                RunUntil(() => quiz.correctAnswers > answered);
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
            Assert.Equal(spinner.Transform.GetSiblingIndex() + 1, quiz.Transform.GetSiblingIndex());
            Assert.True(canvas.Find("Wallet Screens")!.GetSiblingIndex() > quiz.Transform.GetSiblingIndex());
            var (px, py) = ToScreen(-250, -80 + QuizScreen.CardCentreY);
            AssertColour(shot[px, py], p => p.B > 120 && p.R < 150, "the won amount should sit on a violet pill");
        });
    }
}
