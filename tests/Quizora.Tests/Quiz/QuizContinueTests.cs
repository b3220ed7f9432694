/*
 * Plays missed quizzes through a GameSession whose traffic passes a FaultProxy on its way to an
 * embedded server, then reads that server's store to see what was really recorded. Each test spins
 * to a prize, notes the ledger sum, misses a question, watches a video on the continue screen and
 * answers right until the success screen opens. The ledger must then have grown by exactly the
 * prize. The right answers come from the server's own content, looked up by the question text on
 * screen.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quizora.Game;
using Quizora.Monetisation;
using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;
using Quizora.Tests.Lobby;
using Tolva;
using static Quizora.Tests.Quiz.FaultProxy;
using ServerSettings = Quizora.Game.ServerSettings;

namespace Quizora.Tests.Quiz;

/// <summary>
/// A missed question in the real game against the real backend: the run ends on the continue screen, a rewarded video
/// of the house network continues it through the server, and the prize is paid when the rest is answered right. A
/// proxy between the game and the backend loses replies where a test says.
/// </summary>
[Collection(LobbyCollection.Name)]
public sealed class QuizContinueTests : IAsyncLifetime
{
    private readonly string _serverData = Directory.CreateTempSubdirectory("quizora-continue-server-").FullName;
    /// <summary>
    /// Kept apart from the server's folder and reused by each StartGame within a test, so a second
    /// session finds the same player.
    /// </summary>
    private readonly string _gameData = Directory.CreateTempSubdirectory("quizora-continue-game-").FullName;
    private QuizoraServer _server = null!;
    private FaultProxy _proxy = null!;
    private GameSession? _session;
    /// <summary>
    /// Question text to right answer. The text is the key because that is what the tests read off
    /// the screen.
    /// </summary>
    private readonly Dictionary<string, string> _right = [];

    /// <summary>
    /// The server starts first, since the proxy needs its address; the game is started later, by
    /// each test, against the proxy.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = _serverData,
            Settings = new Dictionary<string, string?>
            {
                ["Aws:IdentityPoolId"] = GameSession.Pool, ["Aws:Region"] = "eu-west-2", ["Ads:RewardedSeconds"] = "3",
            },
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        _proxy = await FaultProxy.StartAsync(_server.BaseAddress);
        foreach (var q in _server.Services.GetRequiredService<ContentStore>().Questions.Questions)
            _right[q.Text] = q.Correct;
    }

    /// <summary>
    /// Stops things in the reverse order of their dependence: the game, the proxy it talks to, then
    /// the server behind that. The folders go last, when nothing should hold their files open any
    /// more.
    /// </summary>
    public async Task DisposeAsync()
    {
        _session?.Dispose();
        await _proxy.DisposeAsync();
        await _server.DisposeAsync();
        Directory.Delete(_serverData, recursive: true);
        Directory.Delete(_gameData, recursive: true);
    }

    /// <summary>
    /// Ends a running session before it opens the next, so two games never use the data folder at
    /// once.
    /// </summary>
    private GameSession StartGame()
    {
        _session?.Dispose();
        return _session = new GameSession(_proxy.BaseAddress, _gameData);
    }

    private IServerStore Store => _server.Services.GetRequiredService<IServerStore>();

    private void GrantSpins() => Quizora.Testing.Backend.ServerSpins.Grant(_server, Account.UID);

    /// <summary>
    /// Takes the first answer on screen that is not the right one, so the miss is a real choice and
    /// not a time-out.
    /// </summary>
    private string Wrong(GameSession game, string question) =>
        game.Quiz!._quizScreen!._answers.Select(a => a.publicAnswer).First(a => a != _right[question]);

    /// <summary>Presses keep playing once a video is loaded, and watches it to the end.</summary>
    private static void WatchToContinue(GameSession game, ContinueScreenController screen)
    {
        // Waits for the leave button too, which the continue screen enables only some time after
        // it opens.
        game.Host.RunUntil(() => AdController.instance!.IsARewardVideoLoaded() && screen._leaveButton!.Interactable, maxSeconds: 20);
        game.Click(screen._keepPlayingButton!);
        var video = game.Host.Scenes.FindFirst<RewardedAdScreen>(includeInactive: true)!;
        game.Host.RunUntil(() => video.IsOpen && !AdController.IsGoingToAd, maxSeconds: 10);
        // The video is closed only once it counts as earned; closing it sooner would not test a
        // watched video.
        game.Host.RunUntil(() => video.Earned, maxSeconds: 10);
        game.Click(video._closeButton!);
    }

    /// <summary>
    /// Answers only while a question is running; otherwise it steps on, past interstitials, to the
    /// next question or the success screen. It works from any point of a run, so the tests call it
    /// after a continue.
    /// </summary>
    private void AnswerRightUntilPaid(GameSession game, QuizController quiz)
    {
        while (!quiz._successScreen!.ActiveSelf)
        {
            if (quiz._questionStarted)
                game.Answer(question => _right[question]);
            game.RunUntilPastAds(() => quiz._successScreen.ActiveSelf || quiz._questionStarted);
        }
    }

    [Fact]
    public async Task A_wrong_answer_ends_on_the_continue_screen_and_a_video_continues_it_with_the_servers_question_to_the_prize()
    {
        var game = StartGame();
        var amount = game.SpinToPrize(GrantSpins);
        // Read after the spin and before the quiz, so the difference at the end is the quiz's
        // payment alone.
        var before = await Store.LedgerSumAsync(Account.UID);
        game.Click(game.Lobby._goToQuizButton!);
        var quiz = game.Quiz!;
        game.Answer(question => _right[question]);
        game.Host.RunUntil(() => quiz.correctAnswers == 1, maxSeconds: 20);
        game.Answer(question => Wrong(game, question));
        // The missed question is still on the screen here; its text is kept to prove that the
        // continue asks a different one.
        var missed = quiz._quizScreen!._questionText!.Text;

        var screen = quiz._continueScreen!;
        game.RunUntilPastAds(() => screen.GameObject.ActiveInHierarchy);
        Assert.True(screen._keepPlayingButton!.GameObject.ActiveSelf);
        Assert.Equal($"The answer was: {_right[missed]}", screen.RightAnswerText!.Text);
        // The run must have failed on the server as well, not just on the screen.
        Assert.Equal(QuizStates.Failed, (await Store.FindQuizAsync(Account.UID))!.State);

        WatchToContinue(game, screen);
        game.Host.RunUntil(() => quiz._questionStarted, maxSeconds: 20);
        // The server's question, at the progress kept, on the normal clock.
        Assert.NotEqual(missed, quiz._quizScreen._questionText.Text);
        Assert.Equal(1, quiz.correctAnswers);
        Assert.Equal("QUESTION 2", quiz._quizScreen._roundText!.Text);
        // The clock starts afresh: at most one second of the full amount may be gone.
        Assert.InRange(quiz._currentTimer, ServerSettings.QuizTimerStartAmount - 1f, ServerSettings.QuizTimerStartAmount);
        var stored = (await Store.FindQuizAsync(Account.UID))!;
        Assert.Equal(QuizStates.Open, stored.State);
        // Continues are counted per spin, so the stored quiz's SpinSeq picks out this run.
        Assert.Equal(1, await Store.CountQuizContinuesAsync(Account.UID, stored.SpinSeq));

        AnswerRightUntilPaid(game, quiz);
        Assert.Equal(before + amount, await Store.LedgerSumAsync(Account.UID));
    }

    [Fact]
    public async Task A_run_missed_before_the_game_closed_is_offered_again_at_start_and_brings_back_its_continue_screen()
    {
        var game = StartGame();
        var amount = game.SpinToPrize(GrantSpins);
        var before = await Store.LedgerSumAsync(Account.UID);
        game.Click(game.Lobby._goToQuizButton!);
        game.Answer(question => Wrong(game, question));
        // Waits on the server's record and not on the screen, because the next session can only be
        // offered what was stored. The condition is synchronous, so the store call is blocked on.
        var uid = Account.UID;
        game.Host.RunUntil(() => Store.FindQuizAsync(uid).GetAwaiter().GetResult()?.State == QuizStates.Failed, maxSeconds: 20);

        // The window closes on the continue screen.
        game = StartGame();
        var offer = game.Host.Scenes.FindFirst<QuizResumeOffer>()!;
        game.Host.RunUntil(() => offer.Offered is not null, maxSeconds: 20);
        Assert.Equal(QuizStatusResponse.Failed, offer.Offered!.state);
        Assert.Equal($"Resume your quiz for {amount} sats?", offer._title!.Text);
        game.Click(offer.ResumeButton!);

        var quiz = game.Quiz!;
        var screen = quiz._continueScreen!;
        game.Host.RunUntil(() => screen.GameObject.ActiveInHierarchy, maxSeconds: 20);
        // Resuming a failed run asks nothing yet: a video has to continue it first.
        Assert.False(quiz._questionStarted);
        WatchToContinue(game, screen);
        game.Host.RunUntil(() => quiz._questionStarted, maxSeconds: 20);
        Assert.Equal(0, quiz.correctAnswers);
        AnswerRightUntilPaid(game, quiz);
        Assert.Equal(before + amount, await Store.LedgerSumAsync(Account.UID));
    }

    [Fact]
    public async Task A_continue_whose_reply_is_lost_after_the_server_applied_it_ends_on_the_servers_question_not_on_another_video()
    {
        var continues = 0;
        // Drops the first continue reply only. The count is the last condition, so other requests
        // do not raise it, and a second continue would get 2 and pass. The proxy applies the rule
        // after the backend has answered, so the server has already continued the run.
        _proxy.Rule = exchange => exchange.IsInvoke("Coinora_StartQuiz")
            && exchange.RequestBody.Contains("\"op\":\"continue\"", StringComparison.Ordinal) && Interlocked.Increment(ref continues) == 1
            ? (Fault.Drop, null) : (Fault.None, null);
        var game = StartGame();
        var amount = game.SpinToPrize(GrantSpins);
        var before = await Store.LedgerSumAsync(Account.UID);
        game.Click(game.Lobby._goToQuizButton!);
        var quiz = game.Quiz!;
        game.Answer(question => Wrong(game, question));
        var screen = quiz._continueScreen!;
        game.RunUntilPastAds(() => screen.GameObject.ActiveInHierarchy);

        WatchToContinue(game, screen);
        game.Host.RunUntil(() => quiz._questionStarted, maxSeconds: 20);

        // One reply was lost, and it carried a next question: proof that the server had applied
        // the continue.
        var (lost, _) = Assert.Single(_proxy.Faulted);
        Assert.Contains("\"nextQuestion\"", lost.ResponseBody, StringComparison.Ordinal);
        var stored = (await Store.FindQuizAsync(Account.UID))!;
        Assert.Equal(QuizStates.Open, stored.State);
        // The recovery must not have used up a second continue.
        Assert.Equal(1, await Store.CountQuizContinuesAsync(Account.UID, stored.SpinSeq));
        // The question the server continued with, asked now: one video, one continue.
        Assert.True(_server.Services.GetRequiredService<ContentStore>().Questions.TryGet(stored.QuestionId, out var asked));
        Assert.Equal(asked!.Text, quiz._quizScreen!._questionText!.Text);
        game.Host.RunUntil(() => !screen.GameObject.ActiveSelf, maxSeconds: 5);
        Assert.Equal(0, quiz.correctAnswers);
        AnswerRightUntilPaid(game, quiz);
        Assert.Equal(before + amount, await Store.LedgerSumAsync(Account.UID));
    }
}
