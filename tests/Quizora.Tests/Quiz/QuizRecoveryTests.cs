/*
 * Plays whole quizzes in a game session whose requests go through a proxy to a running backend,
 * and checks that a prize is paid and shown despite spoilt replies or a restart of the game. Setup
 * starts the server, then the proxy in front of it, and collects the right answers; each test then
 * calls StartGame once for every launch of the game it needs. The tests read ledger sums and quiz
 * state straight from the server's store, so faults injected at the proxy do not touch those
 * checks. Server and proxy keep running across the launches within a test, and teardown runs from
 * the game back to the data folders.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Scenes;
using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;
using Quizora.Tests.Lobby;
using Tolva;
using static Quizora.Tests.Quiz.FaultProxy;
using ServerSettings = Quizora.Game.ServerSettings;

namespace Quizora.Tests.Quiz;

/// <summary>
/// The quiz played through the real game against the real backend, with a proxy between them that loses or spoils
/// replies, and a player who closes the game in the middle of a quiz and starts it again.
/// </summary>
[Collection(LobbyCollection.Name)]
public sealed class QuizRecoveryTests : IAsyncLifetime
{
    private readonly string _serverData = Directory.CreateTempSubdirectory("quizora-recovery-server-").FullName;
    private readonly string _gameData = Directory.CreateTempSubdirectory("quizora-recovery-game-").FullName;
    private QuizoraServer _server = null!;
    private FaultProxy _proxy = null!;
    private GameSession? _session;
    /// <summary>
    /// Maps question text to its correct answer, so that a test can answer whatever question the
    /// game shows. Filled from the server's own content before the test body runs.
    /// </summary>
    private readonly Dictionary<string, string> _right = [];

    public async Task InitializeAsync()
    {
        _server = await QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = _serverData,
            Settings = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = GameSession.Pool, ["Aws:Region"] = "eu-west-2" },
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        // Needs the server's address, so the server has to be up first.
        _proxy = await FaultProxy.StartAsync(_server.BaseAddress);
        foreach (var q in _server.Services.GetRequiredService<ContentStore>().Questions.Questions)
            _right[q.Text] = q.Correct;
    }

    public async Task DisposeAsync()
    {
        // The order runs from the caller to the called: game, proxy, server. The folders go last,
        // when their users have been disposed. The session is null if the test failed before its
        // first StartGame.
        _session?.Dispose();
        await _proxy.DisposeAsync();
        await _server.DisposeAsync();
        Directory.Delete(_serverData, recursive: true);
        Directory.Delete(_gameData, recursive: true);
    }

    private GameSession StartGame()
    {
        // The running session ends before its successor opens the same data folder. Reusing that
        // folder is what makes a second call a restart by the same player and not a new install.
        _session?.Dispose();
        return _session = new GameSession(_proxy.BaseAddress, _gameData);
    }

    private IServerStore Store => _server.Services.GetRequiredService<IServerStore>();

    /// <summary>
    /// Handed over as a delegate, so Account.UID is read when the spins are granted, not when the
    /// test passes the method along.
    /// </summary>
    private void GrantSpins() => Quizora.Testing.Backend.ServerSpins.Grant(_server, Account.UID);

    /// <summary>
    /// Recognises the answer reply that pays out. The text check comes first because GetProperty
    /// throws when the field is missing; a reply with 0 added is no credit, one with 250 is.
    /// </summary>
    private static bool Credits(Exchange exchange) =>
        exchange.IsInvoke("Coinora_AnswerQuestion") && exchange.ResponseBody.Contains("addedToWallet", StringComparison.Ordinal)
        && JsonDocument.Parse(exchange.ResponseBody).RootElement.GetProperty("addedToWallet").GetDouble() > 0;

    /// <summary>
    /// These strings are also the keys the test's proxy rule compares, and the "wallet" prefix
    /// selects the expected note. A name that matches nothing would inject no fault, and the check
    /// for a faulted exchange would fail.
    /// </summary>
    public static TheoryData<string> LostOutcomes =>
    [
        "last reply dropped", "last reply garbled", "last reply a gateway error", "last reply says nothing credited",
        "wallet get fails", "wallet answers inactive",
    ];

    [Theory]
    [MemberData(nameof(LostOutcomes))]
    public async Task A_prize_paid_behind_a_lost_or_spoilt_answer_still_ends_on_the_success_screen_and_back_in_the_lobby(string fault)
    {
        // Set by the first paying reply and shared with later calls of the rule, so wallet reads
        // before the payout pass untouched.
        var paid = false;
        _proxy.Rule = exchange =>
        {
            if (Credits(exchange))
            {
                paid = true;
                // The rewrite turns "addedToWallet":250 into "addedToWallet":0,"was":250, which is
                // still valid JSON but reports no credit. The wallet cases fall to the default and
                // let this reply through.
                return fault switch
                {
                    "last reply dropped" => (Fault.Drop, null),
                    "last reply garbled" => (Fault.Garble, null),
                    "last reply a gateway error" => (Fault.BadGateway, null),
                    "last reply says nothing credited" => (Fault.Rewrite, exchange.ResponseBody.Replace("\"addedToWallet\":", "\"addedToWallet\":0,\"was\":", StringComparison.Ordinal)),
                    _ => (Fault.None, null),
                };
            }
            if (paid && exchange.IsWallet("get"))
            {
                if (fault == "wallet get fails")
                    return (Fault.BadGateway, null);
                if (fault == "wallet answers inactive")
                    return (Fault.Rewrite, exchange.ResponseBody.Replace("\"active\":true", "\"active\":false", StringComparison.Ordinal));
            }
            return (Fault.None, null);
        };
        var game = StartGame();
        var amount = game.SpinToPrize(GrantSpins);
        // Taken after the spin and before the quiz, so the later difference is the quiz's payout
        // alone.
        var before = await Store.LedgerSumAsync(Account.UID);

        game.Click(game.Lobby._goToQuizButton!);
        var quiz = game.Quiz!;
        // The loop below is bounded by TotalQuestions and would play no round while it is still
        // zero.
        game.Host.RunUntil(() => quiz.TotalQuestions > 0, maxSeconds: 20);
        for (var round = 0; round < quiz.TotalQuestions; round++)
            game.Answer(question => _right[question]);

        var success = quiz._successScreen!;
        game.Host.RunUntil(() => success.ActiveSelf, maxSeconds: 60);
        // Proves that the proxy really spoilt something; without this the test could pass on an
        // undisturbed run.
        Assert.Contains(_proxy.Faulted, f => f.Fault != Fault.None);
        // An exact sum, so a prize paid twice fails just as a missing one does.
        Assert.Equal(before + amount, await Store.LedgerSumAsync(Account.UID));
        var completed = success.GetComponent<QuizCompleted>()!;
        Assert.Equal($"<sprite index=0 color=#FFFFFF> {amount}", completed._wonAmountText!.Text);
        var walletDown = fault.StartsWith("wallet", StringComparison.Ordinal);
        Assert.Equal(walletDown ? "Your prize is paid. Your wallet will show it as soon as it connects." : "Every answer right. Your prize is in your wallet.", completed.NoteText!.Text);
        if (!walletDown)
            // The badge shows the credit: the wallet's balance is the server's.
            game.Host.RunUntil(() => Tolva.Wallet.Event.GetWalletAmount?.Invoke() == before + amount, maxSeconds: 20);

        game.Host.Step(1.0);
        game.Click(completed.ContinueButton!);
        game.RunUntilPastAds(() => game.Quiz is null);
        Assert.False(game.Lobby._infoScreen!.ActiveSelf);
        Assert.True(game.Lobby._wheelScreen!.ActiveSelf);
    }

    [Fact]
    public async Task A_quiz_closed_with_the_game_is_offered_again_at_the_next_start_and_resumes_with_its_prize_and_progress()
    {
        var game = StartGame();
        var amount = game.SpinToPrize(GrantSpins);
        var before = await Store.LedgerSumAsync(Account.UID);
        game.Click(game.Lobby._goToQuizButton!);
        game.Answer(question => _right[question]);
        game.Host.RunUntil(() => game.Quiz!.correctAnswers == 1, maxSeconds: 20);
        var uid = Account.UID;
        // The window closes in the middle of the second question.
        game.Host.RunUntil(() => game.Quiz!._questionStarted, maxSeconds: 20);
        // Read before the restart disposes this session, to compare with the question shown after
        // resuming.
        var open = game.Quiz!.nextQuestion!.question;

        game = StartGame();
        Assert.Equal(uid, Account.UID);
        var offer = game.Host.Scenes.FindFirst<QuizResumeOffer>()!;
        game.Host.RunUntil(() => offer.Offered is not null, maxSeconds: 20);
        Assert.Equal($"Resume your quiz for {amount} sats?", offer._title!.Text);
        Assert.Equal("1 of 3 answered right so far", offer.ProgressText!.Text);

        game.Click(offer.ResumeButton!);
        var quiz = game.Quiz!;
        game.Host.RunUntil(() => quiz._questionStarted, maxSeconds: 20);
        var view = quiz._quizScreen!;
        Assert.Equal($"<sprite index=0> {amount}", view._prizeText!.Text);
        Assert.Equal("QUESTION 2", view._roundText!.Text);
        Assert.Equal("1 / 3", quiz.Progress!._text!.Text);
        // The same question, still on its own clock: closing the game skips nothing.
        Assert.Equal(open, quiz.nextQuestion!.question);
        Assert.True(quiz._currentTimer < ServerSettings.QuizTimerStartAmount, $"the timer restarted at {quiz._currentTimer}");
        // Plays the remaining questions, answering only while one is open and stepping 0.1 seconds
        // between checks so the game can move on.
        while (!quiz._successScreen!.ActiveSelf)
        {
            if (quiz._questionStarted)
                game.Answer(question => _right[question]);
            game.Host.Step(0.1);
        }
        // The starting sum dates from the first launch, so this covers both sessions: one payment
        // in total.
        Assert.Equal(before + amount, await Store.LedgerSumAsync(Account.UID));
        Assert.Equal($"<sprite index=0 color=#FFFFFF> {amount}", quiz._successScreen.GetComponent<QuizCompleted>()!._wonAmountText!.Text);
    }

    [Fact]
    public void An_open_quiz_given_up_from_the_offer_is_closed_on_the_server_and_not_offered_again()
    {
        var game = StartGame();
        game.SpinToPrize(GrantSpins);
        game.Click(game.Lobby._goToQuizButton!);
        game.Host.RunUntil(() => game.Quiz!._questionStarted, maxSeconds: 20);

        game = StartGame();
        var offer = game.Host.Scenes.FindFirst<QuizResumeOffer>()!;
        game.Host.RunUntil(() => offer.Offered is not null, maxSeconds: 20);
        game.Click(offer.GiveUpButton!);
        Assert.Null(offer.Offered);
        // Stepped until the server has the quiz closed (each frame waits for the call still on its way).
        var uid = Account.UID;
        // A quiz not found gives null, which is not Closed, so the wait goes on. The call blocks
        // because the condition is synchronous.
        game.Host.RunUntil(() => Store.FindQuizAsync(uid).GetAwaiter().GetResult()?.State == QuizStates.Closed, maxSeconds: 20);

        game = StartGame();
        offer = game.Host.Scenes.FindFirst<QuizResumeOffer>()!;
        // Waits for the server's verdict first, since a hidden panel proves nothing before the
        // status has arrived.
        game.Host.RunUntil(() => offer.LastStatus is not null, maxSeconds: 20);
        Assert.Equal(QuizStatusResponse.Closed, offer.LastStatus!.state);
        Assert.False(offer.Panel!.ActiveSelf);
    }
}
