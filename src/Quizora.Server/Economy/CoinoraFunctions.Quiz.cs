using System.Security.Cryptography;
using Quizora.Server.Content;
using Quizora.Server.Framework;
using Quizora.Server.Hosting;
using Quizora.Server.Lambda;
using Quizora.Server.Storage;

namespace Quizora.Server.Economy;

public static partial class CoinoraFunctions
{
    public const string NoPrize = "NoPrize";
    public const string PrizeAlreadyPaid = "PrizeAlreadyPaid";
    public const string NoQuiz = "NoQuiz";
    public const string QuizClosed = "QuizClosed";
    public const string AlreadyAnswered = "QuestionAlreadyAnswered";
    public const string QuizPrizeKind = "quiz_prize";

    /// <summary>The ledger reference of a spin's quiz prize: one per spin, so it can be paid only once.</summary>
    public static string PrizeReference(string uid, long spinSeq) => $"quiz:{uid}:{spinSeq}";

    internal static async ValueTask<object?> StartQuizAsync(FunctionInvocation invocation)
    {
        var payload = PayloadReader.Read<QuizStartPayload>(invocation.Payload);
        var uid = RequireUid(payload.UID);
        switch (payload.op)
        {
            case null or "" or QuizOps.Start:
                break;
            case QuizOps.Status:
                return await QuizStatusAsync(invocation, uid);
            case QuizOps.Resume:
                return await ResumeQuizAsync(invocation, uid);
            default:
                throw new FunctionException(PayloadReader.InvalidPayload, "Unknown quiz op.");
        }
        var (store, content, settings, now) = Services(invocation);
        var cancellation = invocation.CancellationToken;
        var outcome = await store.FindCurrentOutcomeAsync(uid, cancellation);
        if (outcome is null || outcome.Amount <= 0)
            throw new FunctionException(NoPrize, "The spin in progress won no prize.");
        if (await store.LedgerHasAsync(PrizeReference(uid, outcome.Seq), cancellation))
            throw new FunctionException(PrizeAlreadyPaid, "The prize of this spin has been paid.");
        // A closed quiz stays closed: starting over would let a player draw new questions for the same prize.
        if (await store.FindQuizAsync(uid, cancellation) is { State: QuizStates.Closed } earlier && earlier.SpinSeq == outcome.Seq)
            throw new FunctionException(QuizClosed, "The quiz for this prize was closed.");
        var question = await PickQuestionAsync(store, content.Questions, uid, null, cancellation);
        var rules = content.Quiz;
        await store.StartQuizAsync(new QuizRecord(uid, outcome.Seq, outcome.PrizeId, outcome.Amount, rules.QuestionCount, 0,
            question.Id, now, Deadline(now, rules, settings, afterWrong: false), QuizStates.Open), cancellation);
        return new QuizStartedResponse(Shown(question), rules.QuestionCount);
    }

    internal static async ValueTask<object?> AnswerQuestionAsync(FunctionInvocation invocation)
    {
        var payload = PayloadReader.Read<AnswerQuestionPayload>(invocation.Payload);
        var uid = RequireUid(payload.UID);
        var (store, content, settings, now) = Services(invocation);
        var cancellation = invocation.CancellationToken;
        var quiz = await store.FindQuizAsync(uid, cancellation);
        var outcome = await store.FindCurrentOutcomeAsync(uid, cancellation);
        // A quiz plays only for the spin in progress; a newer spin leaves an older quiz behind.
        if (quiz is null || quiz.State != QuizStates.Open || outcome is null || outcome.Seq != quiz.SpinSeq)
            throw new FunctionException(NoQuiz, "There is no quiz in progress.");
        if (!content.Questions.TryGet(quiz.QuestionId, out var asked))
            throw new FunctionException(NoQuiz, "The question asked is no longer in the bank.");

        var answer = payload.answer ?? "";
        if (answer.Length == 0 && !string.IsNullOrEmpty(payload.prizeId))
        {
            var closed = await store.AdvanceQuizAsync(quiz, quiz with { State = QuizStates.Closed }, null, cancellation);
            if (!closed.Applied)
                throw new FunctionException(AlreadyAnswered, "The quiz changed while it was being closed.");
            return new AnswerQuestionResponse(false, asked.Correct, null, 0);
        }

        // Late answers count as wrong; the grace covers the network's round trip.
        var correct = now <= quiz.DeadlineAt && string.Equals(answer, asked.Correct, StringComparison.Ordinal);
        var correctCount = quiz.CorrectCount + (correct ? 1 : 0);
        if (correct && correctCount >= quiz.QuestionCount)
        {
            var credit = new LedgerEntry(uid, quiz.Amount, QuizPrizeKind, PrizeReference(uid, quiz.SpinSeq), now);
            var paid = await store.AdvanceQuizAsync(quiz, quiz with { CorrectCount = correctCount, State = QuizStates.Paid },
                credit, cancellation);
            if (!paid.Applied)
                throw new FunctionException(AlreadyAnswered, "This question has already been answered.");
            if (paid.Credited && quiz.Amount >= settings.BigWinMinimum)
                invocation.Services.GetRequiredService<JackpotFeed>().Invalidate();
            return new AnswerQuestionResponse(true, asked.Correct, null, paid.Credited ? quiz.Amount : 0);
        }

        var next = await PickQuestionAsync(store, content.Questions, uid, quiz.QuestionId, cancellation);
        var step = await store.AdvanceQuizAsync(quiz, quiz with
        {
            CorrectCount = correctCount, QuestionId = next.Id, AskedAt = now,
            DeadlineAt = Deadline(now, content.Quiz, settings, afterWrong: !correct),
        }, null, cancellation);
        if (!step.Applied)
            throw new FunctionException(AlreadyAnswered, "This question has already been answered.");
        return new AnswerQuestionResponse(correct, asked.Correct, Shown(next), 0);
    }

    /// <summary>
    /// What became of the prize of the spin in progress, changing nothing: the game asks after an answer whose reply
    /// it lost, and at start-up to offer a quiz the player left open.
    /// </summary>
    private static async Task<QuizStatusResponse> QuizStatusAsync(FunctionInvocation invocation, string uid)
    {
        var (store, _, _, _) = Services(invocation);
        var cancellation = invocation.CancellationToken;
        var outcome = await store.FindCurrentOutcomeAsync(uid, cancellation);
        if (outcome is null || outcome.Amount <= 0)
            return new QuizStatusResponse(QuizStatusStates.None, null, 0, 0, 0);
        var quiz = await store.FindQuizAsync(uid, cancellation);
        var ours = quiz is not null && quiz.SpinSeq == outcome.Seq ? quiz : null;
        var count = ours?.QuestionCount ?? 0;
        var correct = ours?.CorrectCount ?? 0;
        // The ledger decides "paid", not the quiz's state: it is the record the balance is made of.
        if (await store.LedgerHasAsync(PrizeReference(uid, outcome.Seq), cancellation))
            return new QuizStatusResponse(QuizStatusStates.Paid, outcome.PrizeId, outcome.Amount, correct, count);
        var state = ours?.State switch
        {
            QuizStates.Open => QuizStatusStates.Open,
            QuizStates.Closed => QuizStatusStates.Closed,
            _ => QuizStatusStates.Ready,
        };
        return new QuizStatusResponse(state, outcome.PrizeId, outcome.Amount, correct, count);
    }

    /// <summary>
    /// Goes on with the open quiz of the spin in progress: same prize, same right answers. The open question stands
    /// with the time it has left, so closing the game neither skips a hard question nor buys time for it; if its time
    /// ran out meanwhile it counts as timed out, as it would have in play, and a fresh question follows.
    /// </summary>
    private static async Task<QuizResumedResponse> ResumeQuizAsync(FunctionInvocation invocation, string uid)
    {
        var (store, content, settings, now) = Services(invocation);
        var cancellation = invocation.CancellationToken;
        var outcome = await store.FindCurrentOutcomeAsync(uid, cancellation);
        var quiz = await store.FindQuizAsync(uid, cancellation);
        if (quiz is null || quiz.State != QuizStates.Open || outcome is null || outcome.Seq != quiz.SpinSeq)
            throw new FunctionException(NoQuiz, "There is no quiz in progress.");
        var rules = content.Quiz;
        var known = content.Questions.TryGet(quiz.QuestionId, out var asked);
        var left = quiz.DeadlineAt - settings.AnswerGrace - now;
        if (known && left > TimeSpan.Zero)
        {
            var seconds = Math.Min(left.TotalSeconds, rules.MaxTimerSeconds);
            return new QuizResumedResponse(Shown(asked!), quiz.QuestionCount, quiz.CorrectCount, quiz.PrizeId, quiz.Amount,
                seconds, timedOut: false, correctAnswer: null);
        }
        var next = await PickQuestionAsync(store, content.Questions, uid, quiz.QuestionId, cancellation);
        var step = await store.AdvanceQuizAsync(quiz, quiz with
        {
            QuestionId = next.Id, AskedAt = now, DeadlineAt = Deadline(now, rules, settings, afterWrong: known),
        }, null, cancellation);
        if (!step.Applied)
            throw new FunctionException(AlreadyAnswered, "The quiz changed while it was being resumed.");
        // A question no longer in the bank is replaced without counting against the player.
        return new QuizResumedResponse(Shown(next), quiz.QuestionCount, quiz.CorrectCount, quiz.PrizeId, quiz.Amount,
            rules.MaxTimerSeconds, timedOut: known, correctAnswer: known ? asked!.Correct : null);
    }

    /// <summary>
    /// When the question must be answered. After a wrong answer the player may first watch a video to go on, which
    /// the server cannot see, so that question's clock also allows for the video.
    /// </summary>
    private static DateTimeOffset Deadline(DateTimeOffset now, QuizRules rules, ServerSettings settings, bool afterWrong) =>
        now + TimeSpan.FromSeconds(rules.MaxTimerSeconds) + settings.AnswerGrace + (afterWrong ? settings.ContinueAllowance : TimeSpan.Zero);

    /// <summary>A question the player has not been asked, starting over once the bank is used up.</summary>
    private static async Task<BankQuestion> PickQuestionAsync(IServerStore store, QuestionBank bank, string uid,
        string? current, CancellationToken cancellationToken)
    {
        var asked = await store.ReadAskedQuestionsAsync(uid, cancellationToken);
        var fresh = new List<BankQuestion>();
        foreach (var question in bank.Questions)
        {
            if (!asked.Contains(question.Id))
                fresh.Add(question);
        }
        if (fresh.Count == 0)
        {
            await store.ForgetAskedQuestionsAsync(uid, cancellationToken);
            foreach (var question in bank.Questions)
            {
                if (question.Id != current)
                    fresh.Add(question);
            }
            if (fresh.Count == 0)
                fresh.Add(bank.Questions[0]);
        }
        return fresh[RandomNumberGenerator.GetInt32(fresh.Count)];
    }

    private static Question Shown(BankQuestion question)
    {
        string[] answers = [question.Correct, .. question.Wrong];
        RandomNumberGenerator.Shuffle<string>(answers);
        return new Question(question.Text, answers);
    }

    private static string RequireUid(string? uid) =>
        string.IsNullOrEmpty(uid) ? throw new FunctionException(PayloadReader.InvalidPayload, "UID is required.") : uid;

    private static (IServerStore Store, ContentStore Content, ServerSettings Settings, DateTimeOffset Now) Services(
        FunctionInvocation invocation)
    {
        var services = invocation.Services;
        return (services.GetRequiredService<IServerStore>(), services.GetRequiredService<ContentStore>(),
            services.GetRequiredService<ServerSettings>(), services.GetRequiredService<TimeProvider>().GetUtcNow());
    }
}
