/*
 * Plays quizzes through QuizPlayer against a test server and checks which requests are accepted in
 * which state. Before each test InitializeAsync starts a server and joins a player; a test that
 * needs other settings or services calls StartAsync again, which replaces both. Most tests follow
 * one path: spin twice, start, miss, record a video, continue, and then compare the error, the
 * state, the balance or the questions stored as asked. HeldStore wraps the server's store for the
 * race test, so that one start can be stopped halfway while another runs to its end.
 */
using System.Reflection;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quizora.Server.Economy;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Economy;

/// <summary>
/// What the server lets a quiz do: a miss ends the run, only a video the house network recorded for it continues it
/// (once), every answer is judged against the question it names, and a question's answer stays unknown while it runs.
/// </summary>
public sealed class QuizGateTests : IAsyncLifetime
{
    /// <summary>
    /// Replaced together with the player by StartAsync, since a player belongs to the server it
    /// joined.
    /// </summary>
    private TestServer _server = null!;
    private QuizPlayer _player = null!;

    public async Task InitializeAsync() => await StartAsync();

    /// <summary>
    /// Disposes the running server first, because InitializeAsync has already started one when a
    /// test calls this for its own settings.
    /// </summary>
    private async Task StartAsync(IDictionary<string, string?>? settings = null, Action<IServiceCollection>? services = null)
    {
        if (_server is not null)
            await _server.DisposeAsync();
        _server = await TestServer.StartAsync(settings: settings, contentFiles: QuizPlayer.Content, services: services);
        _player = await QuizPlayer.JoinAsync(_server);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Spins to a prize and starts its quiz; its first question.</summary>
    private async Task<JsonElement> StartQuizAsync()
    {
        // Nothing is current after a new player's first spin; the second makes the drawn prize
        // current, and the quiz is played for that prize.
        await _player.SpinAsync();
        await _player.SpinAsync();
        return (await _player.StartAsync()).GetProperty("nextQuestion");
    }

    /// <summary>Answers wrong; the reply, which ends the run.</summary>
    private async Task<JsonElement> MissAsync(JsonElement question)
    {
        var (reply, error) = await _player.AnswerAsync(_player.WrongAnswer(question), questionId: Id(question));
        // A wrong answer is a normal reply with correct set to false, not an error, so the helper
        // checks both.
        Assert.Null(error);
        Assert.False(reply.GetProperty("correct").GetBoolean());
        return reply;
    }

    private static string Id(JsonElement question) => question.GetProperty("id").GetString()!;

    /// <summary>
    /// Asks through the status op, so the tests see the state that a game would be told.
    /// </summary>
    private async Task<string?> StateAsync() => (await _player.QuizOpAsync(QuizOps.Status)).Body.GetProperty("state").GetString();

    /// <summary>No text of the reply but the question's own choices is the right answer.</summary>
    private static void AssertTellsNoAnswer(JsonElement reply, string right)
    {
        // Goes through the reply recursively and carries the nearest property name along, both to
        // recognise the choices and to name the place in the failure message.
        void Walk(JsonElement element, string? key)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                        Walk(property.Value, property.Name);
                    break;
                // The array named "answers" is passed over, because the choices must contain the
                // right one. Items of other arrays keep the name of their array.
                case JsonValueKind.Array when key != "answers":
                    foreach (var item in element.EnumerateArray())
                        Walk(item, key);
                    break;
                case JsonValueKind.String:
                    Assert.False(element.GetString() == right, $"\"{key}\" tells the right answer of a question still asked");
                    break;
            }
        }
        Walk(reply, null);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "no video", CoinoraFunctions.NoContinueReward },
        { "video before the miss", CoinoraFunctions.NoContinueReward },
        { "video at another placement", CoinoraFunctions.NoContinueReward },
        { "video not watched to the end", CoinoraFunctions.NoContinueReward },
        { "question still running", CoinoraFunctions.QuizNotFailed },
        { "quiz closed", CoinoraFunctions.NoQuiz },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_continue_without_a_video_recorded_for_the_failed_run_is_refused_and_changes_nothing(string how, string error)
    {
        var question = await StartQuizAsync();
        // The clock moves on a second after the video so that the miss is clearly later; a video
        // recorded before the miss must not count for it.
        if (how == "video before the miss")
        {
            await _player.WatchVideoAsync();
            _server.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        if (how != "question still running")
            await MissAsync(question);
        // Only three cases need a step after the miss. The others are ready by now: no video at
        // all, a video that came too early, or a question that was never missed.
        switch (how)
        {
            case "video at another placement":
                await _player.WatchVideoAsync("More_Spins");
                break;
            case "video not watched to the end":
                await _player.WatchVideoAsync(rewarded: false);
                break;
            case "quiz closed":
                // An empty answer that names the prize closes the failed quiz. The video is
                // watched after it, so that the refusal is due to the closed quiz and not to a
                // missing video.
                Assert.Null((await _player.AnswerAsync("", prizeId: "sats_10", questionId: Id(question))).ErrorType);
                await _player.WatchVideoAsync();
                break;
        }
        // Read after the preparation and compared after the refusal, since the cases stand in
        // different states: open, failed or closed.
        var state = await StateAsync();

        var (_, refused) = await _player.ContinueAsync();

        Assert.Equal(error, refused);
        Assert.Equal(state, await StateAsync());
        Assert.Equal(0, await _player.BalanceAsync());
        // Neither of these can be continued by a later video: one run has not failed and the other
        // is closed.
        if (how is "question still running" or "quiz closed")
            return;
        // The run is still failed, and a video watched now continues it.
        Assert.Equal(CoinoraFunctions.QuizFailed, (await _player.AnswerAsync(_player.RightAnswer(question))).ErrorType);
        // Continuing now succeeds, which shows that the refused attempt did not use up the quiz's
        // one continue.
        await _player.WatchVideoAsync();
        Assert.Null((await _player.ContinueAsync()).ErrorType);
    }

    [Fact]
    public async Task A_quiz_continues_once_and_its_second_miss_ends_it_for_good()
    {
        var question = await StartQuizAsync();
        Assert.True((await MissAsync(question)).GetProperty("canContinue").GetBoolean());
        await _player.WatchVideoAsync();
        var (continued, error) = await _player.ContinueAsync();
        Assert.Null(error);

        var second = await MissAsync(continued.GetProperty("nextQuestion"));
        Assert.False(second.GetProperty("canContinue").GetBoolean());
        // A second video is on record, so the refusal below comes from the used-up continue and
        // not from a missing reward.
        await _player.WatchVideoAsync();
        Assert.Equal(CoinoraFunctions.ContinueUsed, (await _player.ContinueAsync()).ErrorType);
        var status = (await _player.QuizOpAsync(QuizOps.Status)).Body;
        Assert.Equal("failed", status.GetProperty("state").GetString());
        Assert.False(status.GetProperty("canContinue").GetBoolean());
        Assert.Equal(0, await _player.BalanceAsync());
    }

    [Fact]
    public async Task One_video_continues_one_miss_even_where_a_quiz_may_be_continued_more_often()
    {
        // Three continues are allowed here, so the limit cannot be the reason for the refusal that
        // follows.
        await StartAsync(new Dictionary<string, string?> { ["Economy:QuizContinues"] = "3" });
        var question = await StartQuizAsync();
        await MissAsync(question);
        await _player.WatchVideoAsync();
        var (continued, error) = await _player.ContinueAsync();
        Assert.Null(error);

        var missed = await MissAsync(continued.GetProperty("nextQuestion"));
        // canContinue speaks of the limit alone: it is true although no video has been recorded
        // for this second miss yet.
        Assert.True(missed.GetProperty("canContinue").GetBoolean());
        Assert.Equal(CoinoraFunctions.NoContinueReward, (await _player.ContinueAsync()).ErrorType);
        await _player.WatchVideoAsync();
        Assert.Null((await _player.ContinueAsync()).ErrorType);
    }

    [Fact]
    public async Task Continues_asked_at_once_with_one_video_grant_one()
    {
        // With three continues allowed, the limit alone would let more than one of the six
        // requests through; only the single video can hold them to one.
        await StartAsync(new Dictionary<string, string?> { ["Economy:QuizContinues"] = "3" });
        await MissAsync(await StartQuizAsync());
        await _player.WatchVideoAsync();

        // WhenAll runs through the sequence and starts all six requests before any of them is
        // awaited.
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => _player.ContinueAsync()));

        // Exactly one reply may be free of an error, and Single hands back that one for the checks
        // below.
        var granted = Assert.Single(replies, r => r.ErrorType is null);
        Assert.Equal("open", await StateAsync());
        // The question granted is the one the quiz now asks.
        var next = granted.Body.GetProperty("nextQuestion");
        var (reply, error) = await _player.AnswerAsync(_player.RightAnswer(next), questionId: Id(next));
        Assert.Null(error);
        Assert.True(reply.GetProperty("correct").GetBoolean());
    }

    /// <summary>
    /// 14 seconds lies within the 15 of the question. 19 seconds is past them, and even the right
    /// answer no longer counts.
    /// </summary>
    [Theory]
    [InlineData(14, true)]
    [InlineData(15 + 3 + 1, false)]
    public async Task The_continued_question_has_the_normal_time_limit(int secondsTaken, bool counts)
    {
        await MissAsync(await StartQuizAsync());
        // The video itself takes its time: the question's clock starts only with the continue.
        _server.Clock.Advance(TimeSpan.FromSeconds(40));
        await _player.WatchVideoAsync();
        var (continued, _) = await _player.ContinueAsync();
        var question = continued.GetProperty("nextQuestion");
        // The full 15 seconds are left although 40 went by since the miss, so the clock was
        // started by the continue.
        Assert.Equal(15, continued.GetProperty("secondsLeft").GetDouble());
        AssertTellsNoAnswer(continued, _player.RightAnswer(question));

        _server.Clock.Advance(TimeSpan.FromSeconds(secondsTaken));
        var (reply, error) = await _player.AnswerAsync(_player.RightAnswer(question), questionId: Id(question));

        // A late answer is not refused with an error: it is judged wrong, and the run fails as it
        // does after a miss.
        Assert.Null(error);
        Assert.Equal(counts, reply.GetProperty("correct").GetBoolean());
        Assert.Equal(counts ? "open" : "failed", await StateAsync());
    }

    /// <summary>
    /// The second value is the expected error; null means that the answer is accepted and judged.
    /// </summary>
    public static TheoryData<string, string?> Namings => new()
    {
        { "the question asked", null },
        { "no question (an older game)", null },
        { "the question before", CoinoraFunctions.StaleAnswer },
        { "an unknown question", CoinoraFunctions.StaleAnswer },
    };

    [Theory]
    [MemberData(nameof(Namings))]
    public async Task An_answer_is_judged_against_the_question_it_names(string naming, string? error)
    {
        var first = await StartQuizAsync();
        var (reply, _) = await _player.AnswerAsync(_player.RightAnswer(first), questionId: Id(first));
        var second = reply.GetProperty("nextQuestion");
        // A stale answer that happens to be right for the question asked now must not count for it.
        var answer = _player.RightAnswer(second);

        // Only the named question varies, while the answer is right for the second question in
        // every row. A null leaves the question unnamed, and the answer is then judged against the
        // one being asked.
        var (judged, answerError) = await _player.AnswerAsync(answer, questionId: naming switch
        {
            "the question asked" => Id(second),
            "no question (an older game)" => null,
            "the question before" => Id(first),
            _ => "no-such-question",
        });

        Assert.Equal(error, answerError);
        var status = (await _player.QuizOpAsync(QuizOps.Status)).Body;
        Assert.Equal("open", status.GetProperty("state").GetString());
        // The first question has already given one right answer. An accepted answer makes it two,
        // and a stale one leaves it at one.
        Assert.Equal(error is null ? 2 : 1, status.GetProperty("correctAnswers").GetInt32());
        if (error is not null)
        {
            // Nothing changed: the question asked still takes its answer.
            (judged, answerError) = await _player.AnswerAsync(answer, questionId: Id(second));
            Assert.Null(answerError);
        }
        // After a stale answer this looks at the reply to the second attempt, so the check holds
        // for all rows.
        Assert.True(judged.GetProperty("correct").GetBoolean());
    }

    [Fact]
    public async Task Starting_again_during_the_quiz_answers_the_quiz_in_progress_never_a_new_draw()
    {
        var first = await StartQuizAsync();
        var right = _player.RightAnswer(first);
        // Four of the 15 seconds pass before the repeated starts, so a clock that was set anew
        // would show as 15 instead of 11.
        _server.Clock.Advance(TimeSpan.FromSeconds(4));
        var starts = new List<JsonElement>();
        for (var i = 0; i < 5; i++)
            starts.Add(await _player.StartAsync());

        Assert.All(starts, start =>
        {
            var again = start.GetProperty("nextQuestion");
            Assert.Equal(Id(first), Id(again));
            Assert.Equal(first.GetProperty("question").GetString(), again.GetProperty("question").GetString());
            Assert.Equal(0, start.GetProperty("correctAnswers").GetInt32());
            Assert.Equal(3, start.GetProperty("quizQuestionCount").GetInt32());
            // The time it has left, not a fresh clock.
            // (The store keeps times to the millisecond.)
            Assert.InRange(start.GetProperty("secondsLeft").GetDouble(), 15 - 4 - 0.002, 15 - 4);
            AssertTellsNoAnswer(start, right);
        });
        var store = _server.Server.Services.GetStore();
        // Six starts in all have left one asked question in the store, so the repeated ones drew
        // nothing.
        Assert.Single(await store.ReadAskedQuestionsAsync(_player.Uid));

        var (reply, _) = await _player.AnswerAsync(right, questionId: Id(first));
        var second = reply.GetProperty("nextQuestion");
        var restarted = await _player.StartAsync();
        Assert.Equal(Id(second), Id(restarted.GetProperty("nextQuestion")));
        Assert.Equal(1, restarted.GetProperty("correctAnswers").GetInt32());

        // Once failed, starting again says so and draws nothing either.
        await MissAsync(second);
        var failed = await _player.StartAsync();
        Assert.True(failed.GetProperty("failed").GetBoolean());
        Assert.Equal(JsonValueKind.Null, failed.GetProperty("nextQuestion").ValueKind);
        // Two in total, the first question and the one asked after its right answer; neither the
        // restart nor the start after the miss added any.
        Assert.Equal(2, (await store.ReadAskedQuestionsAsync(_player.Uid)).Count);
    }

    [Fact]
    public async Task A_start_held_up_behind_another_cannot_reopen_the_run_the_other_began_and_failed()
    {
        HeldStore? held = null;
        await StartAsync(services: services =>
        {
            // Relies on the store being registered as a ready instance, which can be wrapped
            // before the server is built on it.
            var inner = (IServerStore)services.Single(d => d.ServiceType == typeof(IServerStore)).ImplementationInstance!;
            held = HeldStore.Around(inner, nameof(IServerStore.ReadAskedQuestionsAsync));
            // The cast goes through object because HeldStore does not implement IServerStore
            // itself; only the proxy type generated from it does.
            services.Replace(ServiceDescriptor.Singleton((IServerStore)(object)held));
        });
        await _player.SpinAsync();
        await _player.SpinAsync();

        // Armed only after the spins, so that the next read of the asked questions is the one that
        // is held.
        held!.Arm();
        // This start has found no quiz yet, and waits before it draws its question and writes it.
        var late = _player.StartAsync();
        // Waits until the first start is held inside the store. That has used up the arming, so
        // the second start passes freely.
        await held.Reached.Task;
        var first = (await _player.StartAsync()).GetProperty("nextQuestion");
        await MissAsync(first);
        Assert.Equal("failed", await StateAsync());

        // Lets the first start go on with what it knew before the other run began and failed; it
        // must notice the change when it comes to write.
        held.Release.TrySetResult();
        var answered = await late;

        // The miss ended the run: the late start answers the run as it stands and opens nothing without a video.
        Assert.Equal("failed", await StateAsync());
        Assert.True(answered.TryGetProperty("failed", out var failed) && failed.GetBoolean(), answered.ToString());
        Assert.Equal(JsonValueKind.Null, answered.GetProperty("nextQuestion").ValueKind);
        Assert.Equal(CoinoraFunctions.QuizFailed, (await _player.AnswerAsync(_player.RightAnswer(first))).ErrorType);
        // One asked question belongs to the run that was played, so the late start has left none
        // of its own.
        Assert.Single(await _server.Server.Services.GetStore().ReadAskedQuestionsAsync(_player.Uid));
    }

    /// <summary>The real store, except that the first call of one method, once armed, waits until the test releases it.</summary>
    public class HeldStore : DispatchProxy
    {
        private IServerStore _inner = null!;
        private string _method = "";
        /// <summary>
        /// An int used as a flag, 1 for armed, because Interlocked.Exchange can then read and clear
        /// it in one step.
        /// </summary>
        private int _armed;

        /// <summary>
        /// Continuations run asynchronously so that completing this inside a store call does not
        /// run the waiting test on the server's thread.
        /// </summary>
        public TaskCompletionSource Reached { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public static HeldStore Around(IServerStore inner, string method)
        {
            // Create returns an instance of a generated type that derives from HeldStore and
            // implements IServerStore. It is built without arguments, so the fields are filled in
            // afterwards.
            var held = (HeldStore)(object)Create<IServerStore, HeldStore>();
            held._inner = inner;
            held._method = method;
            return held;
        }

        public void Arm() => Interlocked.Exchange(ref _armed, 1);

        /// <summary>
        /// Every call on the proxy arrives here. It goes straight to the real store unless it is
        /// the armed call.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            // The name is tested first so that calls of other methods do not use up the arming. Of
            // several calls at once, only one can swap the 1 for a 0.
            if (targetMethod!.Name == _method && Interlocked.Exchange(ref _armed, 0) == 1)
            {
                Reached.TrySetResult();
                // The held method must return a Task<T>, since T is taken from its return type; a
                // plain Task has no type argument to read.
                var result = targetMethod.ReturnType.GetGenericArguments()[0];
                // HoldAsync is closed over that T at run time, so that the caller gets a task of
                // exactly the type the interface promises.
                return typeof(HeldStore).GetMethod(nameof(HoldAsync), BindingFlags.NonPublic | BindingFlags.Instance)!
                    .MakeGenericMethod(result).Invoke(this, [targetMethod, args]);
            }
            try
            {
                return targetMethod.Invoke(_inner, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // A call by reflection wraps what the store throws. The inner exception is passed
                // on so that the server can catch the type it expects.
                throw e.InnerException;
            }
        }

        private async Task<T> HoldAsync<T>(MethodInfo method, object?[]? args)
        {
            // The real method is called only after the release, so it reads the store as it stands
            // then and not as it was when the call arrived.
            await Release.Task;
            return await (Task<T>)method.Invoke(_inner, args)!;
        }
    }

    [Fact]
    public async Task No_reply_tells_the_answer_of_a_question_that_can_still_be_answered()
    {
        var question = await StartQuizAsync();
        var right = _player.RightAnswer(question);
        AssertTellsNoAnswer(await _player.StartAsync(), right);
        AssertTellsNoAnswer((await _player.QuizOpAsync(QuizOps.Status)).Body, right);
        AssertTellsNoAnswer((await _player.QuizOpAsync(QuizOps.Resume)).Body, right);
        // The question is still running, so this continue is not granted; its reply must keep the
        // answer to itself all the same.
        AssertTellsNoAnswer((await _player.ContinueAsync()).Body, right);

        var (reply, _) = await _player.AnswerAsync(right, questionId: Id(question));
        // Once a question has been answered its right answer may be told. The next line then
        // checks the same reply against the new question's answer.
        Assert.Equal(right, reply.GetProperty("correctAnswer").GetString());
        AssertTellsNoAnswer(reply, _player.RightAnswer(reply.GetProperty("nextQuestion")));
    }

    [Fact]
    public async Task Leaving_a_failed_quiz_closes_it_and_it_can_no_longer_be_continued()
    {
        var question = await StartQuizAsync();
        await MissAsync(question);
        // With a video on record the quiz could have been continued, so the refusal below is due
        // to the closing alone.
        await _player.WatchVideoAsync();

        var (closed, error) = await _player.AnswerAsync("", prizeId: "sats_10", questionId: Id(question));

        Assert.Null(error);
        Assert.Equal(JsonValueKind.Null, closed.GetProperty("nextQuestion").ValueKind);
        Assert.Equal("closed", await StateAsync());
        Assert.Equal(CoinoraFunctions.NoQuiz, (await _player.ContinueAsync()).ErrorType);
        // A closed quiz cannot be started over for the same prize either, unlike a running or
        // failed one, which answers with its state.
        Assert.Equal(CoinoraFunctions.QuizClosed, await _player.StartErrorAsync());
        Assert.Equal(0, await _player.BalanceAsync());
    }
}
