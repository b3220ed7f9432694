namespace Quizora.Game;

/// <summary>
/// A question as the player sees it; an answer is identified by its text, shown in this order. <see cref="id"/> is the
/// server's name for it, sent back with the answer so that the answer is judged against this question.
/// </summary>
public sealed class Question
{
    public string? question;
    public string[]? answers;
    public string? id;
}
