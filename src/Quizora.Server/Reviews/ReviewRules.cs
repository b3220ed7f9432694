namespace Quizora.Server.Reviews;

/// <summary>What a rating may hold: a whole number of stars, and a comment of plain text on one line.</summary>
public static class ReviewRules
{
    public const int MinStars = 1;
    public const int MaxStars = 5;

    public const string StarsMessage = "A rating is a whole number of stars from 1 to 5.";

    /// <summary>The sentence that says what is wrong with <paramref name="stars"/>, or null when it is a rating.</summary>
    public static string? StarsProblem(int? stars) => stars is >= MinStars and <= MaxStars ? null : StarsMessage;

    /// <summary>
    /// The sentence that says what is wrong with <paramref name="comment"/>, or null when it may be kept. An empty
    /// comment is fine; the operator reads comments in a terminal, so control characters and broken characters are refused.
    /// </summary>
    public static string? CommentProblem(string comment, int maxLength)
    {
        if (comment.Length > maxLength)
            return $"The comment is {comment.Length} characters long; at most {maxLength} are allowed.";
        for (var i = 0; i < comment.Length; i++)
        {
            var c = comment[i];
            if (char.IsControl(c))
                return $"The comment holds a control character (at position {i + 1}); use plain text on one line.";
            if (char.IsHighSurrogate(c) && i + 1 < comment.Length && char.IsLowSurrogate(comment[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                return $"The comment holds a broken character (at position {i + 1}).";
        }
        return null;
    }
}
