using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Scenes;
using ServerSettings = Quizora.Game.ServerSettings;
using Tolva;
using Quizora.Testing.Game;

namespace Quizora.Tests.Quiz;

/// <summary>
/// One run of the whole game (its real start-up, headless, on a manual clock) against a backend address, on a
/// data folder that outlives it, so that a second session on the same folder is the same player starting again.
/// Everything the player does goes through clicks on the game's own buttons.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const string Pool = GameUnderTest.Pool;

    // A returning player's consent and the wallet's welcome are settled, so nothing covers the lobby.
    public GameSession(Uri backend, string dataDirectory)
        : this(new GameUnderTestOptions { Backend = backend, DataDirectory = dataDirectory, ReturningPlayer = true })
    {
    }

    /// <summary>A session started as <paramref name="options"/> say (a player's device, a link it is opened with).</summary>
    public GameSession(GameUnderTestOptions options)
    {
        Game = GameUnderTest.Start(options);
        Host = Game.Headless;
        Game.RunUntilLobby();
        Host.Step(1.0);
        Spinner = Host.Scenes.FindFirst<Spinner>()!;
        Lobby = Host.Scenes.FindFirst<LobbyUIController>()!;
        var wheel = Host.Scenes.FindFirst<Wheel>()!;
        // The same wheel, turned quicker.
        wheel._spinDuration = wheel._velocityChecksStartTime = 1.5f;
        wheel._highlightWedgeFlashDuration = 0.02f;
    }

    /// <summary>The game as started, with its state and its host's errors.</summary>
    public GameUnderTest Game { get; }

    public HeadlessGameHost Host { get; }

    public Spinner Spinner { get; }

    public LobbyUIController Lobby { get; }

    public QuizController? Quiz => Host.Scenes.FindFirst<QuizController>(includeInactive: true);

    /// <summary>A press where a player would press: the button's centre, on the canvas it is drawn on.</summary>
    public void Click(Button button)
    {
        Transform? t = button.Transform;
        Canvas? canvas = null;
        while (t is not null && canvas is null)
        {
            canvas = t.GetComponent<Canvas>();
            t = t.Parent;
        }
        var p = button.Transform.Position;
        new InputSimulator(Host, canvas!).Click(new Vector2(p.X, p.Y));
        // What the press asked of the backend has answered before the next step.
        Host.StepIdle(2);
    }

    /// <summary>
    /// Spins with the lobby's own button until the wheel gives a prize; returns the prize's amount. Out of spins,
    /// <paramref name="grantSpins"/> has the backend grant more.
    /// </summary>
    public int SpinToPrize(Action? grantSpins = null)
    {
        WheelOption? landed = null;
        Action<WheelOption> onLanded = option => landed = option;
        Wheel.LandedOnPrize += onLanded;
        try
        {
            for (var spin = 0; spin < 40; spin++)
            {
                landed = null;
                // Out of spins, the backend grants three more: the video that earns them is not what is tested here.
                if (Spinner.TotalSpinsLeft <= 0)
                {
                    (grantSpins ?? throw new InvalidOperationException("Out of spins, and nothing to grant more."))();
                    Spinner.RefreshAllowance();
                    Host.RunUntil(() => Spinner.TotalSpinsLeft > 0, maxSeconds: 10);
                }
                Host.RunUntil(() => Wheel.CanSpin && Lobby._spinButton!.Interactable, maxSeconds: 10);
                Click(Lobby._spinButton!);
                Host.RunUntil(() => landed is not null && Wheel.CanSpin, maxSeconds: 30);
                Host.Step(1.0);
                if (Lobby._infoScreen!.ActiveSelf)
                    return ServerSettings.CurrentWinAmount;
            }
        }
        finally
        {
            Wheel.LandedOnPrize -= onLanded;
        }
        throw new InvalidOperationException("The wheel gave no prize in 40 spins.");
    }

    /// <summary>Waits until the question's answers can be pressed, then clicks the one <paramref name="pick"/> chooses.</summary>
    public void Answer(Func<string, string> pick)
    {
        var quiz = Quiz!;
        var view = quiz._quizScreen!;
        Host.RunUntil(() => quiz._questionStarted && view._answersCanvasGroup!.Interactable, maxSeconds: 20);
        var text = pick(view._questionText!.Text);
        Click(view._answers.Single(a => a.publicAnswer == text)._button!);
    }

    /// <summary>Steps until <paramref name="done"/> holds, skipping any interstitial that opens meanwhile as a player would.</summary>
    public void RunUntilPastAds(Func<bool> done, double maxSeconds = 30)
    {
        var ad = Host.Scenes.FindFirst<Quizora.Monetisation.InterstitialAdScreen>(includeInactive: true);
        Host.RunUntil(() => done() || ad?.IsOpen == true, maxSeconds);
        if (done())
            return;
        Host.RunUntil(() => ad!.CanSkip, maxSeconds);
        Click(ad!.SkipButton!);
        Host.RunUntil(done, maxSeconds);
    }

    public void Dispose() => Game.Dispose();
}
