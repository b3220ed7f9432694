using Tolva;

namespace Quizora.Game;

/// <summary>Asks the server to start the quiz for the prize of the spin in progress.</summary>
public sealed class QuizStartPayload : BasePayload
{
    public bool startNewQuiz;
}

/// <summary>The first question and how many questions must be answered right.</summary>
public sealed class QuizStartedResponse
{
    public Question? nextQuestion;
    public int quizQuestionCount;
}
