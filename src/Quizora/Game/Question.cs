namespace Quizora.Game;

/// <summary>A question as the player sees it; an answer is identified by its text, shown in this order.</summary>
public sealed class Question
{
    public string? question;
    public string[]? answers;
}
