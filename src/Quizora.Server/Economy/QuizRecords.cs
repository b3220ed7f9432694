namespace Quizora.Server.Economy;

/// <summary>
/// Starts a quiz; <c>startNewQuiz</c> is carried and not read. <c>op</c> "status" asks what became of the prize in
/// progress without changing anything, "resume" goes on with its open quiz; absent (or "start") starts one.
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
}

/// <summary>
/// The prize of the spin in progress: "none" (no prize), "ready" (no quiz started for it), "open", "closed" (given
/// up) or "paid"; with its id, amount and the quiz's progress.
/// </summary>
public sealed record QuizStatusResponse(string state, string? prizeId, long amount, int correctAnswers, int quizQuestionCount);

/// <summary>The states a <see cref="QuizStatusResponse"/> reports.</summary>
public static class QuizStatusStates
{
    public const string None = "none";
    public const string Ready = "ready";
    public const string Open = "open";
    public const string Closed = "closed";
    public const string Paid = "paid";
}

/// <summary>
/// A resumed quiz: the question to answer, the count to answer, the right answers kept, and the prize. While the open
/// question's time runs it is that question again with the seconds it has left; once its time ran out while the player
/// was away it counts as timed out (<c>timedOut</c>, with the answer it had) and <c>nextQuestion</c> is the one to go on
/// with, as after a time-out in play.
/// </summary>
public sealed record QuizResumedResponse(Question nextQuestion, int quizQuestionCount, int correctAnswers, string prizeId, long amount,
    double secondsLeft, bool timedOut, string? correctAnswer);

/// <summary>A question as the player sees it: the answers in the order shown, the right one among them.</summary>
public sealed record Question(string question, string[] answers);

/// <summary>The first question and how many must be answered right.</summary>
public sealed record QuizStartedResponse(Question nextQuestion, int quizQuestionCount);

/// <summary>An answer; empty text is a time-out, or closing the quiz when <c>prizeId</c> is set.</summary>
public sealed record AnswerQuestionPayload
{
    public string? UID { get; init; }
    public string? answer { get; init; }
    public string? prizeId { get; init; }
    public string? walletAddress { get; init; }
    public string? nftID { get; init; }
}

/// <summary>The verdict, the right answer, the next question (also after a wrong one) and what was credited.</summary>
public sealed record AnswerQuestionResponse(bool correct, string? correctAnswer, Question? nextQuestion, double addedToWallet);

/// <summary>A prize claim by e-mail: the player and the address to reach them at.</summary>
public sealed record EmailPayload
{
    public string? UID { get; init; }
    public string? email { get; init; }
}

/// <summary>The answer to a prize claim, which the game does not read.</summary>
public sealed record PrizeClaimReceived(bool received);
