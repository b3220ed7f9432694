/*
 * Plays one game from start-up to payment straight against an embedded server, with no proxy
 * between them. It calls the spinner and presses the answers directly, where the GameSession tests
 * click. The wheel is spun until it lands on a wedge with a prize, then each question is answered
 * from the server's own content until the success screen opens. The server's ledger, read before
 * and after the quiz, must grow by the prize.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quizora.Engine.Devices;
using Quizora.Engine.Hosting;
using Quizora.Game;
using Quizora.Scenes;
using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;
using Quizora.Tests.Lobby;
using ServerSettings = Quizora.Game.ServerSettings;
using Tolva;
using Quizora.Testing.Game;

namespace Quizora.Tests.Quiz;

/// <summary>The whole game against the embedded backend: spin until a prize, answer the quiz right, get paid.</summary>
[Collection(LobbyCollection.Name)]
public sealed class QuizEndToEndTests : IAsyncLifetime
{
    private const string Pool = GameUnderTest.Pool;
    private readonly string _serverData = Directory.CreateTempSubdirectory("quizora-quiz-server-").FullName;
    private readonly string _gameData = Directory.CreateTempSubdirectory("quizora-quiz-game-").FullName;
    private QuizoraServer? _server;
    private GameUnderTest? _game;

    public async Task InitializeAsync() => _server = await QuizoraServer.StartAsync(new QuizoraServerOptions
    {
        DataDirectory = _serverData,
        Settings = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = Pool, ["Aws:Region"] = "eu-west-2" },
        ConfigureLogging = logging => logging.ClearProviders(),
    });

    /// <summary>
    /// The server and the folders are cleaned up even when closing the game throws. The server is
    /// null if its start failed.
    /// </summary>
    public async Task DisposeAsync()
    {
        try
        {
            _game?.Dispose();
        }
        finally
        {
            if (_server is not null)
                await _server.DisposeAsync();
            Directory.Delete(_serverData, recursive: true);
            Directory.Delete(_gameData, recursive: true);
        }
    }

    [Fact]
    public async Task A_prize_played_right_through_the_quiz_grows_the_servers_balance_by_the_prize()
    {
        _game = GameUnderTest.Start(new GameUnderTestOptions { Backend = _server!.BaseAddress, DataDirectory = _gameData });
        var host = _game.Headless;
        _game.RunUntilLobby();
        host.Step(1.0);
        var spinner = host.Scenes.FindFirst<Spinner>()!;
        var ui = host.Scenes.FindFirst<LobbyUIController>()!;
        var wheel = host.Scenes.FindFirst<Wheel>()!;
        // Shortens the spin to 1.5 seconds; the velocity checks are moved along with it so that
        // they start at its end.
        wheel._spinDuration = wheel._velocityChecksStartTime = 1.5f;
        var store = _server.Services.GetRequiredService<IServerStore>();
        var right = new Dictionary<string, string>();
        foreach (var q in _server.Services.GetRequiredService<ContentStore>().Questions.Questions)
            right[q.Text] = q.Correct;

        WheelOption? prize = null;
        Wheel.LandedOnPrize += option => prize = option;
        // Spins again while the wheel lands on empty wedges, up to 30 times. Clearing the prize
        // before each spin keeps the wait below from ending on the previous landing.
        for (var spin = 0; spin < 30 && (prize is null || prize.IsEmpty); spin++)
        {
            if (prize is not null)
                ui.BackToWheel(null);
            prize = null;
            // Out of spins, the backend grants three more: the video that earns them is not what is tested here.
            if (Spinner.TotalSpinsLeft <= 0)
            {
                Quizora.Testing.Backend.ServerSpins.Grant(_server, Account.UID);
                Spinner.RefreshAllowance();
                host.RunUntil(() => Spinner.TotalSpinsLeft > 0, maxSeconds: 5);
            }
            host.Step(1.0);
            spinner.SpinWheel();
            host.RunUntil(() => prize is not null && Wheel.CanSpin, maxSeconds: 30);
        }
        // Also fails here if all 30 spins came up empty.
        Assert.False(prize!.IsEmpty);
        var amount = ServerSettings.CurrentWinAmount;
        Assert.True(amount > 0);
        var before = await store.LedgerSumAsync(Account.UID);

        host.Step(1.0);
        spinner.GoToQuiz();
        var quiz = host.Scenes.FindFirst<QuizController>()!;
        for (var round = 0; ; round++)
        {
            // After the last right answer no further question comes, so the wait must end on the
            // success screen as well.
            host.RunUntil(() => quiz._successScreen!.ActiveSelf
                || (quiz._questionStarted && quiz._quizScreen!._answersCanvasGroup!.Interactable), maxSeconds: 20);
            if (quiz._successScreen!.ActiveSelf)
                break;
            // Bounds a loop that has no end condition of its own.
            Assert.True(round < 10, "the quiz should end");
            var view = quiz._quizScreen!;
            var text = view._questionText!.Text;
            view._answers.Single(a => a.publicAnswer == right[text]).Press();
            // Waits until this answer has been counted: in round 0 correctAnswers must reach 1.
            // Without that, the next pass could find the same question still open and press it
            // again.
            host.RunUntil(() => !view._answersCanvasGroup!.Interactable && !quiz._questionStarted && quiz.correctAnswers > round || quiz._successScreen.ActiveSelf, maxSeconds: 10);
        }

        Assert.Equal(quiz.TotalQuestions, quiz.correctAnswers);
        Assert.Equal(before + amount, await store.LedgerSumAsync(Account.UID));
    }
}
