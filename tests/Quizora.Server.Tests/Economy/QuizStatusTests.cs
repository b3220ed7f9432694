/*
 * Plays a quiz up to a chosen point on a test server, then checks what the status and resume
 * operations report there. Most tests spin twice first, since the prize announced by one spin
 * comes into play with the next, and then start the quiz through the shared player. The status has
 * to follow the prize through none, ready, open, failed, paid and closed without changing it. A
 * resume either hands back the running question, reports the run as failed, or is refused. Waiting
 * is done by advancing the server's clock, not by sleeping.
 */
using System.Text.Json;
using Quizora.Server.Economy;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Economy;

/// <summary>
/// The quiz's read-only status and its resume: what the game asks after a lost reply, and at start-up to offer a
/// quiz the player left open.
/// </summary>
public sealed class QuizStatusTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case and awaits InitializeAsync before running it,
    /// so the null! is replaced before a test reads it and no wallet, quiz or clock setting carries
    /// over between cases.
    /// </summary>
    private TestServer _server = null!;
    private QuizPlayer _player = null!;

    public async Task InitializeAsync()
    {
        // The prize table passed here holds only prizes of 10, 25 and 50, so a spin cannot land on
        // nothing and two spins are enough to have a prize in progress.
        _server = await TestServer.StartAsync(contentFiles: QuizPlayer.Content);
        _player = await QuizPlayer.JoinAsync(_server);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Fails the test at once on a function error, so callers can read the body's fields without
    /// checking first.
    /// </summary>
    private async Task<JsonElement> StatusAsync()
    {
        var (body, error) = await _player.InvokeAsync(CoinoraFunctions.StartQuiz, $$"""{"UID":"{{_player.Uid}}","op":"status"}""");
        Assert.Null(error);
        return body;
    }

    /// <summary>
    /// Hands the error type back instead of asserting on it, because a refused resume is the
    /// expected result in one of the tests.
    /// </summary>
    private async Task<(JsonElement Body, string? ErrorType)> ResumeAsync() =>
        await _player.InvokeAsync(CoinoraFunctions.StartQuiz, $$"""{"UID":"{{_player.Uid}}","op":"resume"}""");

    /// <summary>
    /// Gathers five fields into one tuple so that a single Assert.Equal compares them together.
    /// GetProperty throws when a field is missing, which fails the test too. One right answer out
    /// of three for a prize of 25 reads as ("open", "sats_25", 25, 1, 3).
    /// </summary>
    private static (string? State, string? Prize, long Amount, int Correct, int Count) Read(JsonElement status) =>
        (status.GetProperty("state").GetString(), status.GetProperty("prizeId").GetString(), status.GetProperty("amount").GetInt64(),
            status.GetProperty("correctAnswers").GetInt32(), status.GetProperty("quizQuestionCount").GetInt32());

    [Fact]
    public async Task The_status_follows_the_prize_from_ready_to_open_to_paid_and_asking_changes_nothing()
    {
        var first = await _player.SpinAsync();
        await _player.SpinAsync();
        var prize = first.GetProperty("nextWinId").GetString();
        var amount = first.GetProperty("nextPrizeAmount").GetInt64();
        // The prize is the one the first spin announced, now in play. No quiz has been started, so
        // the question count is still 0; it reads 3 once the quiz is open.
        Assert.Equal(("ready", prize, amount, 0, 0), Read(await StatusAsync()));

        var question = (await _player.StartAsync()).GetProperty("nextQuestion");
        var (reply, _) = await _player.AnswerAsync(_player.RightAnswer(question));
        question = reply.GetProperty("nextQuestion");
        // Asked twice: the quiz still takes the answer to the question it asked before.
        Assert.Equal(("open", prize, amount, 1, 3), Read(await StatusAsync()));
        Assert.Equal(("open", prize, amount, 1, 3), Read(await StatusAsync()));
        (reply, _) = await _player.AnswerAsync(_player.RightAnswer(question));
        (reply, _) = await _player.AnswerAsync(_player.RightAnswer(reply.GetProperty("nextQuestion")));
        Assert.Equal(amount, reply.GetProperty("addedToWallet").GetDouble());

        Assert.Equal(("paid", prize, amount, 3, 3), Read(await StatusAsync()));
        // Four status calls were made along the way, and the balance still equals exactly one
        // payment of the prize.
        Assert.Equal(amount, await _player.BalanceAsync());
    }

    [Fact]
    public async Task Resuming_after_the_questions_time_ran_out_counts_it_timed_out_keeps_the_prize_and_right_answers_and_a_video_goes_on()
    {
        var first = await _player.SpinAsync();
        await _player.SpinAsync();
        var amount = first.GetProperty("nextPrizeAmount").GetInt64();
        var question = (await _player.StartAsync()).GetProperty("nextQuestion");
        var (reply, _) = await _player.AnswerAsync(_player.RightAnswer(question));
        // Kept so that the resume's reply can be checked against the right answer to this lost
        // question, and the continued quiz against its text.
        var leftQuestion = reply.GetProperty("nextQuestion");
        var left = leftQuestion.GetProperty("question").GetString();
        // The player went away: the question's clock has run out.
        _server.Clock.Advance(TimeSpan.FromMinutes(5));
        // Nothing but time has passed since the last answer, and the status already says failed
        // before a resume is asked for. The one right answer still counts.
        Assert.Equal(("failed", first.GetProperty("nextWinId").GetString(), amount, 1, 3), Read(await StatusAsync()));

        var (resumed, error) = await ResumeAsync();
        Assert.Null(error);
        // As a time-out in play: the question is lost (with its answer told) and the run has failed.
        Assert.True(resumed.GetProperty("timedOut").GetBoolean());
        Assert.True(resumed.GetProperty("failed").GetBoolean());
        Assert.True(resumed.GetProperty("canContinue").GetBoolean());
        Assert.Equal(JsonValueKind.Null, resumed.GetProperty("nextQuestion").ValueKind);
        Assert.Equal(_player.RightAnswer(leftQuestion), resumed.GetProperty("correctAnswer").GetString());
        Assert.Equal(1, resumed.GetProperty("correctAnswers").GetInt32());
        Assert.Equal(3, resumed.GetProperty("quizQuestionCount").GetInt32());
        Assert.Equal(first.GetProperty("nextWinId").GetString(), resumed.GetProperty("prizeId").GetString());
        Assert.Equal(amount, resumed.GetProperty("amount").GetInt64());
        // Asked again it still says failed, and the status says so too.
        Assert.True((await ResumeAsync()).Body.GetProperty("failed").GetBoolean());
        Assert.Equal(("failed", first.GetProperty("nextWinId").GetString(), amount, 1, 3), Read(await StatusAsync()));

        await _player.WatchVideoAsync();
        var (continued, continueError) = await _player.ContinueAsync();
        Assert.Null(continueError);
        question = continued.GetProperty("nextQuestion");
        // The continued run asks something other than the question that timed out. The 1 right
        // answer kept and the 2 given below make the 3 that pay the whole prize.
        Assert.NotEqual(left, question.GetProperty("question").GetString());
        (reply, error) = await _player.AnswerAsync(_player.RightAnswer(question));
        Assert.Null(error);
        Assert.True(reply.GetProperty("correct").GetBoolean());
        (reply, _) = await _player.AnswerAsync(_player.RightAnswer(reply.GetProperty("nextQuestion")));
        Assert.Equal(amount, reply.GetProperty("addedToWallet").GetDouble());
        Assert.Equal(amount, await _player.BalanceAsync());
    }

    [Fact]
    public async Task Resuming_while_the_question_runs_gives_that_question_again_with_the_time_it_has_left()
    {
        await _player.SpinAsync();
        await _player.SpinAsync();
        var asked = (await _player.StartAsync()).GetProperty("nextQuestion");
        _server.Clock.Advance(TimeSpan.FromSeconds(6));

        var (resumed, error) = await ResumeAsync();
        Assert.Null(error);
        var again = resumed.GetProperty("nextQuestion");
        // Closing the game neither skips a hard question nor buys it time.
        Assert.Equal(asked.GetProperty("question").GetString(), again.GetProperty("question").GetString());
        // Both lists are sorted before comparing, so the check is about which choices are offered
        // and not about their order.
        Assert.Equal(asked.GetProperty("answers").EnumerateArray().Select(a => a.GetString()).Order(),
            again.GetProperty("answers").EnumerateArray().Select(a => a.GetString()).Order());
        Assert.False(resumed.GetProperty("timedOut").GetBoolean());
        var secondsLeft = resumed.GetProperty("secondsLeft").GetDouble();
        Assert.InRange(secondsLeft, 1, 60);

        _server.Clock.Advance(TimeSpan.FromSeconds(2));
        (resumed, _) = await ResumeAsync();
        Assert.Equal(asked.GetProperty("question").GetString(), resumed.GetProperty("nextQuestion").GetProperty("question").GetString());
        // Resuming must not restart the countdown: after 2 more seconds there must be 2 fewer
        // left, compared to three decimals. A first reading of 20 would have to be followed by 18.
        Assert.Equal(secondsLeft - 2, resumed.GetProperty("secondsLeft").GetDouble(), 3);
        var (reply, _) = await _player.AnswerAsync(_player.RightAnswer(again));
        Assert.True(reply.GetProperty("correct").GetBoolean());
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below. "spun past" has no case of its own
    /// and runs through the default, as would a new name added here without one.
    /// </summary>
    public static TheoryData<string> NotResumable => ["closed", "paid", "spun past"];

    [Theory]
    [MemberData(nameof(NotResumable))]
    public async Task Only_an_open_quiz_of_the_spin_in_progress_resumes(string how)
    {
        await _player.SpinAsync();
        await _player.SpinAsync();
        var question = (await _player.StartAsync()).GetProperty("nextQuestion");
        string expected;
        switch (how)
        {
            case "closed":
                // An empty answer sent with a prize id closes the quiz; without the id it would be
                // a time-out.
                await _player.AnswerAsync("", prizeId: "sats_10");
                expected = "closed";
                break;
            case "paid":
                // Three right answers finish the quiz. The value read from the last reply is not
                // used again.
                for (var i = 0; i < 3; i++)
                    question = (await _player.AnswerAsync(_player.RightAnswer(question))).Body.GetProperty("nextQuestion");
                expected = "paid";
                break;
            default:
                // The next spin's outcome is a prize too (the wheel of these tests always wins), with no quiz yet.
                await _player.SpinAsync();
                expected = "ready";
                break;
        }
        // Read after the case has run, so a prize already paid is included and the later
        // comparison shows only what the refused resume did to the wallet.
        var balance = await _player.BalanceAsync();

        Assert.Equal(CoinoraFunctions.NoQuiz, (await ResumeAsync()).ErrorType);
        Assert.Equal(expected, (await StatusAsync()).GetProperty("state").GetString());
        Assert.Equal(balance, await _player.BalanceAsync());
    }

    [Fact]
    public async Task Without_a_prize_in_progress_the_status_is_none_and_an_unknown_op_is_refused()
    {
        Assert.Equal("none", (await StatusAsync()).GetProperty("state").GetString());
        var (_, error) = await _player.InvokeAsync(CoinoraFunctions.StartQuiz, $$"""{"UID":"{{_player.Uid}}","op":"restart"}""");
        Assert.Equal("InvalidPayload", error);
    }
}
