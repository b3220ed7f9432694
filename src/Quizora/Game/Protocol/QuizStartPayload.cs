using Tolva;

namespace Quizora.Game;

/// <summary>
/// Asks the server to start the quiz for the prize of the spin in progress; with <see cref="op"/> "status" it asks
/// what became of that prize without changing anything, with "resume" it goes on with the quiz left open, with
/// "continue" it goes on with a failed run after a rewarded video the server has recorded.
/// </summary>
public sealed class QuizStartPayload : BasePayload
{
    public const string StatusOp = "status";
    public const string ResumeOp = "resume";
    public const string ContinueOp = "continue";

    public bool startNewQuiz;
    public string? op;
}

/// <summary>
/// The first question, how many questions must be answered right, and (resuming or continuing) how many already
/// were. A resumed question keeps its own clock (<see cref="secondsLeft"/>). A run that has failed comes back as
/// <see cref="failed"/> with no question: the right answer of the question it failed on (<see cref="timedOut"/> when its
/// time ran out while the game was closed) and whether a video may still continue it.
/// </summary>
public sealed class QuizStartedResponse
{
    public Question? nextQuestion;
    public int quizQuestionCount;
    public int correctAnswers;
    public double secondsLeft;
    public bool timedOut;
    public string? correctAnswer;
    public bool failed;
    public bool canContinue;
}

/// <summary>What became of the prize of the spin in progress, and the progress of its quiz.</summary>
public sealed class QuizStatusResponse
{
    public const string None = "none";
    public const string Ready = "ready";
    public const string Open = "open";
    public const string Failed = "failed";
    public const string Closed = "closed";
    public const string Paid = "paid";

    public string? state;
    public string? prizeId;
    public long amount;
    public int correctAnswers;
    public int quizQuestionCount;

    /// <summary>For a failed run: whether a video may still continue it.</summary>
    public bool canContinue;
}
