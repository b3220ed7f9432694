using Tolva;

namespace Quizora.Game;

/// <summary>
/// Asks the server to start the quiz for the prize of the spin in progress; with <see cref="op"/> "status" it asks
/// what became of that prize without changing anything, with "resume" it goes on with the quiz left open.
/// </summary>
public sealed class QuizStartPayload : BasePayload
{
    public const string StatusOp = "status";
    public const string ResumeOp = "resume";

    public bool startNewQuiz;
    public string? op;
}

/// <summary>
/// The first question, how many questions must be answered right, and (resuming) how many already were. A resumed
/// question keeps its own clock (<see cref="secondsLeft"/>); one whose time ran out while the game was closed comes
/// back as <see cref="timedOut"/>, with its answer, and <see cref="nextQuestion"/> is the one to go on with.
/// </summary>
public sealed class QuizStartedResponse
{
    public Question? nextQuestion;
    public int quizQuestionCount;
    public int correctAnswers;
    public double secondsLeft;
    public bool timedOut;
    public string? correctAnswer;
}

/// <summary>What became of the prize of the spin in progress, and the progress of its quiz.</summary>
public sealed class QuizStatusResponse
{
    public const string None = "none";
    public const string Ready = "ready";
    public const string Open = "open";
    public const string Closed = "closed";
    public const string Paid = "paid";

    public string? state;
    public string? prizeId;
    public long amount;
    public int correctAnswers;
    public int quizQuestionCount;
}
