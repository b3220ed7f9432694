namespace Quizora.Server.Economy;

/// <summary>Starts a quiz; <c>startNewQuiz</c> is carried and not read.</summary>
public sealed record QuizStartPayload
{
    public string? UID { get; init; }
    public bool startNewQuiz { get; init; }
}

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
