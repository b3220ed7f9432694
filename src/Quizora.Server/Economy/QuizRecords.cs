namespace Quizora.Server.Economy;

/// <summary>
/// Starts a quiz; <c>startNewQuiz</c> is carried and not read. <c>op</c> "status" asks what became of the prize in
/// progress without changing anything, "resume" goes on with its open quiz, "continue" goes on with a failed one after a
/// rewarded video; absent (or "start") starts one, or answers the quiz already in progress for the spin.
/// </summary>
public sealed record QuizStartPayload
{
    public string? UID { get; init; }
    public bool startNewQuiz { get; init; }
    public string? op { get; init; }
}

/// <summary>The values of <see cref="QuizStartPayload.op"/>.</summary>
public static class QuizOps
{
    public const string Start = "start";
    public const string Status = "status";
    public const string Resume = "resume";
    public const string Continue = "continue";
}

/// <summary>
/// The prize of the spin in progress: "none" (no prize), "ready" (no quiz started for it), "open", "failed" (a wrong or
/// late answer ended the run, waiting for a continue), "closed" (given up) or "paid"; with its id, amount and the quiz's
/// progress, and for a failed quiz whether a continue may still be granted.
/// </summary>
public sealed record QuizStatusResponse(string state, string? prizeId, long amount, int correctAnswers, int quizQuestionCount,
    bool canContinue = false);

/// <summary>The states a <see cref="QuizStatusResponse"/> reports.</summary>
public static class QuizStatusStates
{
    public const string None = "none";
    public const string Ready = "ready";
    public const string Open = "open";
    public const string Failed = "failed";
    public const string Closed = "closed";
    public const string Paid = "paid";
}

/// <summary>
/// The quiz in progress: the question to answer, the count to answer, the right answers kept, and the prize. While the
/// open question's time runs it is that question again with the seconds it has left. A failed quiz (<c>failed</c>; its
/// question's time ran out while the player was away, <c>timedOut</c>, or it was missed in play) has no question: the
/// right answer of the one it failed on, and whether a video may still continue it (<c>canContinue</c>).
/// </summary>
public sealed record QuizResumedResponse(Question? nextQuestion, int quizQuestionCount, int correctAnswers, string prizeId, long amount,
    double secondsLeft, bool timedOut, string? correctAnswer, bool failed = false, bool canContinue = false);

/// <summary>
/// A question as the player sees it: the answers in the order shown, the right one among them, and its id, which an
/// answer names so that it is judged against the question it answers.
/// </summary>
public sealed record Question(string question, string[] answers, string id);

/// <summary>The first question and how many must be answered right.</summary>
public sealed record QuizStartedResponse(Question nextQuestion, int quizQuestionCount);

/// <summary>
/// An answer; empty text is a time-out, or closing the quiz when <c>prizeId</c> is set. <c>questionId</c> names the
/// question answered; absent (older games) it is the one asked now.
/// </summary>
public sealed record AnswerQuestionPayload
{
    public string? UID { get; init; }
    public string? answer { get; init; }
    public string? questionId { get; init; }
    public string? prizeId { get; init; }
    public string? walletAddress { get; init; }
    public string? nftID { get; init; }
}

/// <summary>
/// The verdict, the right answer of the question answered (it can no longer be answered), the next question after a
/// right answer, and what was credited. A wrong or late answer ends the run: no next question, and
/// <c>canContinue</c> says whether a rewarded video may still continue it.
/// </summary>
public sealed record AnswerQuestionResponse(bool correct, string? correctAnswer, Question? nextQuestion, double addedToWallet,
    bool canContinue = false);

/// <summary>A prize claim by e-mail: the player and the address to reach them at.</summary>
public sealed record EmailPayload
{
    public string? UID { get; init; }
    public string? email { get; init; }
}

/// <summary>The answer to a prize claim, which the game does not read.</summary>
public sealed record PrizeClaimReceived(bool received);
