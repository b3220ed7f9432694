/*
 * Plays whole quizzes against a test server and checks how they are paid, failed, continued and
 * closed. A test spins twice to bring a prize into play, starts the quiz, and passes each reply's
 * next question to the following answer. Three right answers pay the prize. A missed one stops the
 * run until a video has been watched and a continue asked for, while closing ends it for good.
 * Wallet balances are read from the server's own store, so payment is not judged by the replies
 * alone.
 */
using System.Text.Json;
using Quizora.Server.Economy;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Economy;

/// <summary>
/// xUnit creates an instance per test case, so each case, including each row of a theory, plays
/// with its own server and a newly joined player.
/// </summary>
public sealed class QuizTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private QuizPlayer _player = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(contentFiles: QuizPlayer.Content);
        _player = await QuizPlayer.JoinAsync(_server);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_quiz_plays_for_the_outcome_of_the_previous_answer_and_pays_once_when_the_last_answer_comes_twice()
    {
        // This reply announces the prize that the second spin brings into play, so the amount
        // expected at the end is taken from here.
        var first = await _player.SpinAsync();
        await _player.SpinAsync();
        var amount = first.GetProperty("nextPrizeAmount").GetInt64();

        var started = await _player.StartAsync();
        Assert.Equal(3, started.GetProperty("quizQuestionCount").GetInt32());
        var question = started.GetProperty("nextQuestion");
        // The first two of the three right answers must pay nothing; only the one that completes
        // the quiz does.
        for (var i = 0; i < 2; i++)
        {
            var (reply, error) = await _player.AnswerAsync(_player.RightAnswer(question));
            Assert.Null(error);
            Assert.True(reply.GetProperty("correct").GetBoolean());
            Assert.Equal(0, reply.GetProperty("addedToWallet").GetDouble());
            question = reply.GetProperty("nextQuestion");
        }
        var last = _player.RightAnswer(question);
        // Both calls are started before either is awaited, so the same final answer can reach the
        // server twice at about the same time.
        var replies = await Task.WhenAll(_player.AnswerAsync(last), _player.AnswerAsync(last));

        // Exactly one reply may carry the payment. The other may be an error or a correct answer
        // that adds something else than the amount, depending on how the two calls interleave.
        Assert.Single(replies, r => r.ErrorType is null && r.Body.GetProperty("addedToWallet").GetDouble() == amount);
        Assert.All(replies, r => Assert.True(r.ErrorType is not null || r.Body.GetProperty("correct").GetBoolean()));
        Assert.Equal(amount, await _player.BalanceAsync());
        // The ledger has to add up to the same single payment as the balance, so a double entry
        // would show here.
        Assert.Equal(amount, await _server.Server.Services.GetStore().LedgerSumAsync(_player.Uid));
        Assert.Equal(CoinoraFunctions.PrizeAlreadyPaid, await _player.StartErrorAsync());
        Assert.Equal(CoinoraFunctions.NoQuiz, (await _player.AnswerAsync(last)).ErrorType);
    }

    /// <summary>
    /// "wrong" sends another choice, "time-out" an empty answer, and "late" the right answer after
    /// the clock was moved on by 15 + 3 + 1 = 19 seconds.
    /// </summary>
    public static TheoryData<string> MissedAnswers => ["wrong", "time-out", "late"];

    [Theory]
    [MemberData(nameof(MissedAnswers))]
    public async Task A_missed_answer_ends_the_run_telling_its_answer_and_a_video_continues_it_at_the_same_progress(string miss)
    {
        await _player.SpinAsync();
        await _player.SpinAsync();
        var question = (await _player.StartAsync()).GetProperty("nextQuestion");
        var (right, error) = await _player.AnswerAsync(_player.RightAnswer(question));
        Assert.Null(error);
        question = right.GetProperty("nextQuestion");
        var expected = _player.RightAnswer(question);

        if (miss == "late")
            _server.Clock.Advance(TimeSpan.FromSeconds(15 + 3 + 1));
        var (missed, missError) = await _player.AnswerAsync(miss switch
        {
            "wrong" => _player.WrongAnswer(question),
            "time-out" => "",
            _ => expected,
        });

        // A miss is a normal reply and not a function error, which is why the body can be examined
        // below.
        Assert.Null(missError);
        Assert.False(missed.GetProperty("correct").GetBoolean());
        // The question is closed, so its answer may be told; the run has no question to go on with.
        Assert.Equal(expected, missed.GetProperty("correctAnswer").GetString());
        Assert.Equal(JsonValueKind.Null, missed.GetProperty("nextQuestion").ValueKind);
        Assert.True(missed.GetProperty("canContinue").GetBoolean());
        Assert.Equal(0, missed.GetProperty("addedToWallet").GetDouble());
        // Nothing more is taken: not the right answer now, not a time-out, not an answer naming the question.
        Assert.Equal(CoinoraFunctions.QuizFailed, (await _player.AnswerAsync(expected)).ErrorType);
        Assert.Equal(CoinoraFunctions.QuizFailed, (await _player.AnswerAsync("", questionId: question.GetProperty("id").GetString())).ErrorType);

        // The video is reported as filled, shown and rewarded before the continue is asked for.
        await _player.WatchVideoAsync();
        var (continued, continueError) = await _player.ContinueAsync();
        Assert.Null(continueError);
        Assert.Equal(1, continued.GetProperty("correctAnswers").GetInt32());
        question = continued.GetProperty("nextQuestion");
        Assert.NotEqual(question.GetProperty("question").GetString(), missed.GetProperty("correctAnswer").GetString());
        // Going on: one right answer was kept, so two more finish the quiz.
        JsonElement reply = default;
        // Only the first round reads a next question, because the second answer completes the quiz
        // and leaves none to go on with.
        for (var i = 0; i < 2; i++)
        {
            (reply, error) = await _player.AnswerAsync(_player.RightAnswer(question), questionId: question.GetProperty("id").GetString());
            Assert.Null(error);
            Assert.True(reply.GetProperty("correct").GetBoolean());
            if (i == 0)
                question = reply.GetProperty("nextQuestion");
        }
        Assert.True(reply.GetProperty("addedToWallet").GetDouble() > 0);
        // The spin's announced amount was not kept in this test, so the payment is checked against
        // the wallet instead.
        Assert.Equal(reply.GetProperty("addedToWallet").GetDouble(), await _player.BalanceAsync());
    }

    [Fact]
    public async Task Closing_ends_the_quiz_without_pay_and_a_spin_without_prize_starts_none()
    {
        // After a single spin the announced prize is not yet in play, so starting is refused; the
        // second spin makes it possible.
        await _player.SpinAsync();
        Assert.Equal(CoinoraFunctions.NoPrize, await _player.StartErrorAsync());
        await _player.SpinAsync();
        var question = (await _player.StartAsync()).GetProperty("nextQuestion");

        // The prize id is what makes this empty answer a close instead of a time-out.
        var (closed, error) = await _player.AnswerAsync("", prizeId: "sats_10");
        var (_, afterError) = await _player.AnswerAsync(_player.RightAnswer(question));

        Assert.Null(error);
        Assert.False(closed.GetProperty("correct").GetBoolean());
        Assert.Equal(CoinoraFunctions.NoQuiz, afterError);
        // A closed quiz cannot be started over for the same prize, and the error differs from the
        // one a further answer gets.
        Assert.Equal(CoinoraFunctions.QuizClosed, await _player.StartErrorAsync());
        Assert.Equal(0, await _player.BalanceAsync());
    }

    [Fact]
    public async Task Questions_do_not_repeat_until_the_bank_is_used_up()
    {
        const string bank = """
            {"questions":[
              {"id":"q1","question":"One?","correct":"a","wrong":["b","c"]},
              {"id":"q2","question":"Two?","correct":"a","wrong":["b","c"]},
              {"id":"q3","question":"Three?","correct":"a","wrong":["b","c"]}]}
            """;
        // Every miss is continued with a video, so one quiz asks past the end of the bank.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Economy:QuizContinues"] = "5" },
            contentFiles: new Dictionary<string, string>(QuizPlayer.Content) { ["QuestionBank.json"] = bank });
        var player = await QuizPlayer.JoinAsync(server);
        await player.SpinAsync();
        await player.SpinAsync();

        var question = (await player.StartAsync()).GetProperty("nextQuestion");
        var asked = new List<string>();
        // "b" is wrong for all three questions, so each round misses, watches a video and
        // continues. Four rounds use four continues, within the 5 set above, and the question
        // fetched by the last one is not recorded.
        for (var i = 0; i < 4; i++)
        {
            asked.Add(question.GetProperty("question").GetString()!);
            Assert.Null((await player.AnswerAsync("b")).ErrorType);
            await player.WatchVideoAsync();
            var (continued, error) = await player.ContinueAsync();
            Assert.Null(error);
            question = continued.GetProperty("nextQuestion");
        }

        // The first three questions must use up the bank of three without a repeat. The fourth has
        // to be a repeat, but not of the one asked just before it.
        Assert.Equal(3, asked.Take(3).Distinct().Count());
        Assert.NotEqual(asked[2], asked[3]);
    }
}
