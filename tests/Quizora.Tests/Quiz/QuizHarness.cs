using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Monetisation;
using Quizora.Scenes;
using Quizora.Tests.Lobby;
using Tolva;
using Quizora.Testing.Game;

namespace Quizora.Tests.Quiz;

/// <summary>
/// The game's own quiz template on a canvas in a headless host, with a held-reply server, an ad network the test
/// controls and a wallet that answers when the test says.
/// </summary>
public sealed class QuizHarness : IDisposable
{
    public QuizHarness(float maxTimer = 20f, AdSettings? ads = null)
    {
        Game = GameUnderTest.HostOnly(new HostOptions { InMemoryPreferences = true, RandomSeed = 3 });
        Host = Game.Headless;
        ServerSettings.Settings = new GameSettings { quizMaxTimer = maxTimer, adSettings = ads ?? new AdSettings() };
        ServerSettings.CurrentWinAmount = 250;
        TolvaCommon.SetServerInterface(Server);
        AdController.Network = Network;
        TolvaCommon.ShowLoading += () => Loading = true;
        TolvaCommon.HideLoading += () => Loading = false;
        Tolva.Wallet.Event.RefreshWallet += () => WalletRefreshes++;
        QuizController.QuizFinished += () => Finished++;

        var scene = Host.Scenes.CreateScene("Quiz Test");
        var canvasObject = new GameObject("Canvas", scene, rect: true);
        Canvas = canvasObject.AddComponent<Canvas>();
        var adsObject = new GameObject("AdController", scene);
        Ads = adsObject.AddComponent<AdController>();
        Ads.InitializationTime = InitializationTime.ManualInitialization;
        Ads.InitializeController();
        Root = GameObject.Instantiate(QuizScreen.CreateTemplate(), canvasObject.Transform);
        Root.SetActive(true);
        Controller = Root.GetComponent<QuizController>()!;
        View = Controller._quizScreen!;
        Host.Step(1);
    }

    /// <summary>The fresh state and host the quiz runs in, with the host's errors.</summary>
    public GameUnderTest Game { get; }

    public HeadlessGameHost Host { get; }

    public QuizServer Server { get; } = new();

    public FakeAdNetwork Network { get; } = new();

    public Canvas Canvas { get; }

    public AdController Ads { get; }

    public GameObject Root { get; }

    public QuizController Controller { get; }

    public Quizora.Game.Quiz View { get; }

    public bool Loading { get; private set; }

    public int WalletRefreshes { get; private set; }

    public int Finished { get; private set; }

    public double Now => Host.Time.TimeAsDouble;

    public static WheelOption Prize => new() { id = "sats_250", spriteName = "coin_stack" };

    public static string QuestionJson(string text, params string[] answers) =>
        TolvaJson.Serialize(new Question { question = text, answers = answers, id = IdOf(text) });

    /// <summary>The server's id of the question with that text, in these scripted replies.</summary>
    public static string IdOf(string question) => "id-" + question;

    public static string Started(int count, string question = "Q1") =>
        $$"""{"nextQuestion":{{QuestionJson(question, "A", "B", "C", "D")}},"quizQuestionCount":{{count}}}""";

    /// <summary>The reply to an answer; a miss carries no next question (the run has ended) and says whether it may be continued.</summary>
    public static string Reply(bool correct, string right = "A", string? next = "Next", float added = 0f, bool canContinue = true)
    {
        if (!correct)
            next = null;
        return $$"""{"correct":{{(correct ? "true" : "false")}},"correctAnswer":"{{right}}","nextQuestion":{{(next is null ? "null" : QuestionJson(next, "A", "B", "C", "D"))}},"addedToWallet":{{added.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"canContinue":{{(!correct && canContinue ? "true" : "false")}}}""";
    }

    /// <summary>The server's answer to a continue: the fresh question, on the normal clock, at the progress kept.</summary>
    public static string Continued(string question, int count = 3, int correct = 1, float seconds = 20f) =>
        $$"""{"nextQuestion":{{QuestionJson(question, "A", "B", "C", "D")}},"quizQuestionCount":{{count}},"correctAnswers":{{correct}},"secondsLeft":{{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"timedOut":false}""";

    /// <summary>Starts the quiz and answers the start with <paramref name="count"/> questions.</summary>
    public void Start(int count = 3)
    {
        Controller.StartQuiz(Prize);
        Server.Answer(Started(count));
    }

    /// <summary>Steps frames until the question's answers can be pressed.</summary>
    public void WaitForAnswers() =>
        Host.RunUntil(() => View._answers.Count > 0 && View._answersCanvasGroup!.Interactable, maxSeconds: 10);

    /// <summary>Steps single frames until <paramref name="condition"/> holds; returns the clock then.</summary>
    public double TimeWhen(Func<bool> condition, double maxSeconds = 10)
    {
        Host.RunUntil(condition, maxSeconds);
        return Now;
    }

    public void Click(Button button)
    {
        var p = button.Transform.Position;
        new InputSimulator(Host, Canvas).Click(new Vector2(p.X, p.Y));
        Host.Step(2);
    }

    public AnswerButton Answer(string text) => View._answers.Single(a => a.publicAnswer == text);

    public void Dispose() => Game.Dispose();
}
