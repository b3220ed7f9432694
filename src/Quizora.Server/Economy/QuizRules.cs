/*
 * Reads the quiz length and time limit from the game settings JSON, using a default for each value
 * that is absent or not positive.
 */
using System.Text.Json;
using Quizora.Server.Lambda;

namespace Quizora.Server.Economy;

/// <summary>The quiz keys of the game settings: questions per quiz and seconds allowed per question.</summary>
public sealed record QuizRules(int QuestionCount, double MaxTimerSeconds)
{
    public const int DefaultQuestionCount = 3;
    public const double DefaultMaxTimerSeconds = 15;

    public static QuizRules From(RawJson gameSettings)
    {
        using var document = JsonDocument.Parse(gameSettings.Utf8);
        var root = document.RootElement;
        // An absent key, 0, or a fraction such as 2.5 gives 3 questions.
        var count = root.TryGetProperty("quizQuestionCount", out var c) && c.TryGetInt32(out var n) && n > 0 ? n : DefaultQuestionCount;
        // Fractions are kept here, so 7.5 stays 7.5 seconds; a string, 0 or a negative number
        // gives 15.
        var timer = root.TryGetProperty("quizMaxTimer", out var t) && t.ValueKind == JsonValueKind.Number && t.GetDouble() > 0
            ? t.GetDouble() : DefaultMaxTimerSeconds;
        return new QuizRules(count, timer);
    }
}
