using System.Globalization;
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
    public const string QuizFailed = "QuizFailed";
    public const string StaleAnswer = "StaleAnswer";
    public const string QuizNotFailed = "QuizNotFailed";
    public const string NoContinueReward = "NoContinueReward";
    public const string ContinueUsed = "ContinueUsed";

    /// <summary>The ad placement of the rewarded video that continues a failed quiz.</summary>
    public const string ContinuePlacement = "Play_On";

    /// <summary>The ledger reference of a spin's quiz prize: one per spin, so it can be paid only once.</summary>
    public static string PrizeReference(string uid, long spinSeq) => $"quiz:{uid}:{spinSeq}";

    /// <summary>The reference of the <paramref name="n"/>-th continue (from 1) of a spin's quiz: each can be granted once.</summary>
    public static string ContinueReference(string uid, long spinSeq, int n) =>
        string.Create(CultureInfo.InvariantCulture, $"continue:{uid}:{spinSeq}:{n}");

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
            case QuizOps.Continue:
                return await ContinueQuizAsync(invocation, uid);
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
        if (await store.FindQuizAsync(uid, cancellation) is { } earlier && earlier.SpinSeq == outcome.Seq)
            return await StartedAlreadyAsync(invocation, earlier);
        var question = await PickQuestionAsync(store, content.Questions, uid, [], cancellation);
        var rules = content.Quiz;
        if (!await store.StartQuizAsync(new QuizRecord(uid, outcome.Seq, outcome.PrizeId, outcome.Amount, rules.QuestionCount, 0,
            question.Id, now, Deadline(now, rules, settings), QuizStates.Open), cancellation))
        {
            // Another start for this spin wrote first: its quiz is the one, as it stands now.
            var written = await store.FindQuizAsync(uid, cancellation);
            if (written is null || written.SpinSeq != outcome.Seq)
                throw new FunctionException(AlreadyAnswered, "The quiz changed while it was being started.");
            return await StartedAlreadyAsync(invocation, written);
        }
        return new QuizStartedResponse(Shown(question), rules.QuestionCount);
    }

    /// <summary>A start for a spin whose quiz exists already.</summary>
    private static async Task<object?> StartedAlreadyAsync(FunctionInvocation invocation, QuizRecord earlier)
    {
        switch (earlier.State)
        {
            // A closed quiz stays closed: starting over would let a player draw new questions for the same prize.
            case QuizStates.Closed:
                throw new FunctionException(QuizClosed, "The quiz for this prize was closed.");
            case QuizStates.Paid:
                throw new FunctionException(PrizeAlreadyPaid, "The prize of this spin has been paid.");
            // Asked again, the start answers the quiz in progress: never a fresh draw of questions.
            default:
                return await InProgressAsync(invocation, earlier);
        }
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
        if (quiz is null || quiz.State is not (QuizStates.Open or QuizStates.Failed) || outcome is null || outcome.Seq != quiz.SpinSeq)
            throw new FunctionException(NoQuiz, "There is no quiz in progress.");
        if (!content.Questions.TryGet(quiz.QuestionId, out var asked))
            throw new FunctionException(NoQuiz, "The question asked is no longer in the bank.");

        var answer = payload.answer ?? "";
        if (answer.Length == 0 && !string.IsNullOrEmpty(payload.prizeId))
        {
            // Giving up, during a question or after a failed run.
            var closed = await store.AdvanceQuizAsync(quiz, quiz with { State = QuizStates.Closed }, null, cancellation);
            if (!closed.Applied)
                throw new FunctionException(AlreadyAnswered, "The quiz changed while it was being closed.");
            return new AnswerQuestionResponse(false, asked.Correct, null, 0);
        }
        if (quiz.State == QuizStates.Failed)
            throw new FunctionException(QuizFailed, "This quiz has ended; only a continue can take it on.");
        // An answer is judged against the question it answers, never against whatever is asked by the time it arrives.
        if (!string.IsNullOrEmpty(payload.questionId) && !string.Equals(payload.questionId, quiz.QuestionId, StringComparison.Ordinal))
            throw new FunctionException(StaleAnswer, "The answer is for a question that is no longer asked.");

        // Late answers count as wrong; the grace covers the network's round trip.
        var correct = now <= quiz.DeadlineAt && string.Equals(answer, asked.Correct, StringComparison.Ordinal);
        if (!correct)
        {
            var failed = await store.AdvanceQuizAsync(quiz, quiz with { State = QuizStates.Failed, FailedAt = now }, null, cancellation);
            if (!failed.Applied)
                throw new FunctionException(AlreadyAnswered, "This question has already been answered.");
            return new AnswerQuestionResponse(false, asked.Correct, null, 0,
                await CanContinueAsync(store, settings, quiz, cancellation));
        }
        var correctCount = quiz.CorrectCount + 1;
        if (correctCount >= quiz.QuestionCount)
        {
            var credit = new LedgerEntry(uid, quiz.Amount, QuizPrizeKind, PrizeReference(uid, quiz.SpinSeq), now);
            var paid = await store.AdvanceQuizAsync(quiz, quiz with { CorrectCount = correctCount, State = QuizStates.Paid },
                credit, cancellation);
            if (!paid.Applied)
                throw new FunctionException(AlreadyAnswered, "This question has already been answered.");
            if (paid.Credited && quiz.Amount >= settings.BigWinMinimum)
                invocation.Services.Jackpots.Invalidate();
            if (paid.Credited)
            {
                // The prize is paid: a referral that cannot be settled now is settled at the referrer's next look,
                // and must not turn the player's won answer into an error.
                try
                {
                    await Referrals.ReferralFunctions.QuizWonAsync(invocation.Services, uid, now, cancellation);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(invocation.Log, e,
                        "The referral of {Uid} could not be settled after a won quiz; it is settled at the referrer's next look", uid);
                }
            }
            return new AnswerQuestionResponse(true, asked.Correct, null, paid.Credited ? quiz.Amount : 0);
        }

        var next = await PickQuestionAsync(store, content.Questions, uid, quiz.AskedIds, cancellation);
        var step = await store.AdvanceQuizAsync(quiz, quiz with
        {
            CorrectCount = correctCount, QuestionId = next.Id, AskedAt = now, DeadlineAt = Deadline(now, content.Quiz, settings),
        }, null, cancellation);
        if (!step.Applied)
            throw new FunctionException(AlreadyAnswered, "This question has already been answered.");
        return new AnswerQuestionResponse(true, asked.Correct, Shown(next), 0);
    }

    /// <summary>
    /// What became of the prize of the spin in progress, changing nothing: the game asks after an answer whose reply
    /// it lost, and at start-up to offer a quiz the player left open.
    /// </summary>
    private static async Task<QuizStatusResponse> QuizStatusAsync(FunctionInvocation invocation, string uid)
    {
        var (store, _, settings, now) = Services(invocation);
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
            // A question whose time has run out can no longer be answered: the run has failed, stored or not yet.
            QuizStates.Open => now > ours.DeadlineAt ? QuizStatusStates.Failed : QuizStatusStates.Open,
            QuizStates.Failed => QuizStatusStates.Failed,
            QuizStates.Closed => QuizStatusStates.Closed,
            _ => QuizStatusStates.Ready,
        };
        var canContinue = state == QuizStatusStates.Failed && await CanContinueAsync(store, settings, ours!, cancellation);
        return new QuizStatusResponse(state, outcome.PrizeId, outcome.Amount, correct, count, canContinue);
    }

    /// <summary>Goes on with the quiz of the spin in progress that the player left open, or says that it failed.</summary>
    private static async Task<QuizResumedResponse> ResumeQuizAsync(FunctionInvocation invocation, string uid)
    {
        var (store, _, _, _) = Services(invocation);
        var cancellation = invocation.CancellationToken;
        var outcome = await store.FindCurrentOutcomeAsync(uid, cancellation);
        var quiz = await store.FindQuizAsync(uid, cancellation);
        if (quiz is null || quiz.State is not (QuizStates.Open or QuizStates.Failed) || outcome is null || outcome.Seq != quiz.SpinSeq)
            throw new FunctionException(NoQuiz, "There is no quiz in progress.");
        return await InProgressAsync(invocation, quiz);
    }

    /// <summary>
    /// The quiz in progress as it stands: same prize, same right answers. The open question stands with the time it
    /// has left, so closing the game neither skips a hard question nor buys time for it; if its time ran out meanwhile it
    /// counts as timed out, as it would have in play, and the run has failed. A failed run has no question to give.
    /// </summary>
    private static async Task<QuizResumedResponse> InProgressAsync(FunctionInvocation invocation, QuizRecord quiz)
    {
        var (store, content, settings, now) = Services(invocation);
        var cancellation = invocation.CancellationToken;
        var rules = content.Quiz;
        var known = content.Questions.TryGet(quiz.QuestionId, out var asked);
        var timedOut = false;
        if (quiz.State == QuizStates.Open)
        {
            var left = quiz.DeadlineAt - settings.AnswerGrace - now;
            if (known && left > TimeSpan.Zero)
            {
                var seconds = Math.Min(left.TotalSeconds, rules.MaxTimerSeconds);
                return new QuizResumedResponse(Shown(asked!), quiz.QuestionCount, quiz.CorrectCount, quiz.PrizeId, quiz.Amount,
                    seconds, timedOut: false, correctAnswer: null);
            }
            if (!known)
            {
                // A question no longer in the bank is replaced without counting against the player.
                var next = await PickQuestionAsync(store, content.Questions, quiz.Uid, quiz.AskedIds, cancellation);
                var replaced = await store.AdvanceQuizAsync(quiz, quiz with
                {
                    QuestionId = next.Id, AskedAt = now, DeadlineAt = Deadline(now, rules, settings),
                }, null, cancellation);
                if (!replaced.Applied)
                    throw new FunctionException(AlreadyAnswered, "The quiz changed while it was being resumed.");
                return new QuizResumedResponse(Shown(next), quiz.QuestionCount, quiz.CorrectCount, quiz.PrizeId, quiz.Amount,
                    rules.MaxTimerSeconds, timedOut: false, correctAnswer: null);
            }
            var failed = quiz with { State = QuizStates.Failed, FailedAt = quiz.DeadlineAt };
            var step = await store.AdvanceQuizAsync(quiz, failed, null, cancellation);
            if (!step.Applied)
                throw new FunctionException(AlreadyAnswered, "The quiz changed while it was being resumed.");
            quiz = failed;
            timedOut = true;
        }
        // Failed: its question is closed, so its answer may be told.
        return new QuizResumedResponse(null, quiz.QuestionCount, quiz.CorrectCount, quiz.PrizeId, quiz.Amount, 0, timedOut,
            known ? asked!.Correct : null, failed: true, canContinue: await CanContinueAsync(store, settings, quiz, cancellation));
    }

    /// <summary>
    /// Goes on with a failed quiz, at the same progress and with a fresh question on the normal clock, once the house ad
    /// network has recorded a rewarded "Play_On" video of this player shown after the run failed; each video continues
    /// once, and each quiz as often as the settings allow.
    /// </summary>
    private static async Task<QuizResumedResponse> ContinueQuizAsync(FunctionInvocation invocation, string uid)
    {
        var (store, content, settings, now) = Services(invocation);
        var cancellation = invocation.CancellationToken;
        var outcome = await store.FindCurrentOutcomeAsync(uid, cancellation);
        var quiz = await store.FindQuizAsync(uid, cancellation);
        if (quiz is null || quiz.State is not (QuizStates.Open or QuizStates.Failed) || outcome is null || outcome.Seq != quiz.SpinSeq)
            throw new FunctionException(NoQuiz, "There is no quiz in progress.");
        // A question whose time ran out unanswered failed the run at its deadline.
        if (quiz.State == QuizStates.Open && now <= quiz.DeadlineAt)
            throw new FunctionException(QuizNotFailed, "The quiz is still running: there is nothing to continue.");
        var failedAt = quiz.State == QuizStates.Failed ? quiz.FailedAt ?? quiz.AskedAt : quiz.DeadlineAt;
        var used = await store.CountQuizContinuesAsync(uid, quiz.SpinSeq, cancellation);
        if (used >= settings.QuizContinues)
            throw new FunctionException(ContinueUsed, settings.QuizContinues == 0
                ? "Quizzes cannot be continued." : "This quiz has been continued as often as it can be.");
        var rules = content.Quiz;
        var next = await PickQuestionAsync(store, content.Questions, uid, quiz.AskedIds, cancellation);
        var continued = quiz with
        {
            State = QuizStates.Open, QuestionId = next.Id, AskedAt = now, DeadlineAt = Deadline(now, rules, settings), FailedAt = null,
        };
        var result = await store.ContinueQuizAsync(quiz, continued, ContinueReference(uid, quiz.SpinSeq, used + 1), failedAt,
            ContinuePlacement, cancellation);
        return result switch
        {
            QuizContinueResult.Continued => new QuizResumedResponse(Shown(next), quiz.QuestionCount, quiz.CorrectCount, quiz.PrizeId,
                quiz.Amount, rules.MaxTimerSeconds, timedOut: false, correctAnswer: null),
            QuizContinueResult.NoReward => throw new FunctionException(NoContinueReward,
                "No rewarded video has been watched for this quiz since it ended."),
            QuizContinueResult.AlreadyGranted => throw new FunctionException(ContinueUsed, "This quiz has been continued already."),
            _ => throw new FunctionException(AlreadyAnswered, "The quiz changed while it was being continued."),
        };
    }

    private static async Task<bool> CanContinueAsync(IServerStore store, ServerSettings settings, QuizRecord quiz,
        CancellationToken cancellationToken) =>
        settings.QuizContinues > 0 && await store.CountQuizContinuesAsync(quiz.Uid, quiz.SpinSeq, cancellationToken) < settings.QuizContinues;

    /// <summary>When the question must be answered: its time limit, and the grace for the network's round trip.</summary>
    private static DateTimeOffset Deadline(DateTimeOffset now, QuizRules rules, ServerSettings settings) =>
        now + TimeSpan.FromSeconds(rules.MaxTimerSeconds) + settings.AnswerGrace;

    /// <summary>
    /// A question the player has not been asked, starting over once the bank is used up; of those, one from a category
    /// the quiz has not asked yet whenever there is one, so that a quiz mixes its subjects. <paramref name="inQuiz"/>
    /// holds the quiz's questions so far, the current one last.
    /// </summary>
    private static async Task<BankQuestion> PickQuestionAsync(IServerStore store, QuestionBank bank, string uid,
        IReadOnlyList<string> inQuiz, CancellationToken cancellationToken)
    {
        var asked = await store.ReadAskedQuestionsAsync(uid, cancellationToken);
        var fresh = new List<BankQuestion>();
        foreach (var question in bank.Questions)
        {
            if (!asked.Contains(question.Id) && !inQuiz.Contains(question.Id))
                fresh.Add(question);
        }
        if (fresh.Count == 0)
        {
            await store.ForgetAskedQuestionsAsync(uid, cancellationToken);
            // Starting over, the quiz itself still asks nothing twice while the bank holds more than it has asked.
            foreach (var question in bank.Questions)
            {
                if (!inQuiz.Contains(question.Id))
                    fresh.Add(question);
            }
            var current = inQuiz.Count > 0 ? inQuiz[^1] : null;
            if (fresh.Count == 0)
            {
                foreach (var question in bank.Questions)
                {
                    if (question.Id != current)
                        fresh.Add(question);
                }
            }
            if (fresh.Count == 0)
                fresh.Add(bank.Questions[0]);
        }
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in inQuiz)
        {
            // A question without a category (or gone from the bank) belongs to none.
            if (bank.TryGet(id, out var question) && question.Category.Length > 0)
                used.Add(question.Category);
        }
        var mixed = used.Count == 0 ? fresh : fresh.FindAll(question => !used.Contains(question.Category));
        var pool = mixed.Count > 0 ? mixed : fresh;
        return pool[RandomNumberGenerator.GetInt32(pool.Count)];
    }

    private static Question Shown(BankQuestion question)
    {
        string[] answers = [question.Correct, .. question.Wrong];
        RandomNumberGenerator.Shuffle<string>(answers);
        return new Question(question.Text, answers, question.Id);
    }

    private static string RequireUid(string? uid) =>
        string.IsNullOrEmpty(uid) ? throw new FunctionException(PayloadReader.InvalidPayload, "UID is required.") : uid;

    private static (IServerStore Store, ContentStore Content, ServerSettings Settings, DateTimeOffset Now) Services(
        FunctionInvocation invocation)
    {
        var services = invocation.Services;
        return (services.Store, services.Content, services.Settings, services.Time.GetUtcNow());
    }
}
