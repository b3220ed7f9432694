/*
 * Turns the quiz content JSON into a bank of questions that can be listed or looked up by id.
 * Parse is the only way in, since the constructor is private: it checks each question in file
 * order, stops at the first bad one with a ContentException, and builds the bank only when all
 * have passed. Lookups afterwards need no further checks of the question's shape.
 */
using System.Text.Json;
using Quizora.Server.Content;
using Quizora.Server.Lambda;

namespace Quizora.Server.Economy;

/// <summary>One quiz question with its right answer and two or three wrong ones.</summary>
public sealed record BankQuestion(string Id, string Category, string Text, string Correct, string[] Wrong);

/// <summary>The quiz questions by id, read and checked once at start.</summary>
public sealed class QuestionBank
{
    private readonly Dictionary<string, BankQuestion> _byId;

    private QuestionBank(BankQuestion[] questions)
    {
        Questions = questions;
        // ToDictionary throws on a repeated key; Parse has already refused duplicate ids with a
        // clearer message. Ids are compared by case, so "q1" and "Q1" are two questions.
        _byId = questions.ToDictionary(static q => q.Id, StringComparer.Ordinal);
    }

    public IReadOnlyList<BankQuestion> Questions { get; }

    /// <summary>
    /// On false the question is null despite its non-nullable type, so check the result first.
    /// </summary>
    public bool TryGet(string id, out BankQuestion question) => _byId.TryGetValue(id, out question!);

    /// <summary>Reads and checks the bank; throws <see cref="ContentException"/> naming the first bad question.</summary>
    public static QuestionBank Parse(string source, RawJson json)
    {
        using var document = JsonDocument.Parse(json.Utf8);
        if (!document.RootElement.TryGetProperty("questions", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ContentException($"Content file {source} needs a \"questions\" array.");
        var questions = new List<BankQuestion>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list.EnumerateArray())
        {
            var id = Text(item, "id");
            var text = Text(item, "question");
            var correct = Text(item, "correct");
            var wrong = new List<string>();
            if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("wrong", out var wrongList)
                && wrongList.ValueKind == JsonValueKind.Array)
            {
                // An answer that is not a string becomes "", which the check below refuses, rather
                // than being skipped and leaving a shorter list that might pass.
                foreach (var answer in wrongList.EnumerateArray())
                    wrong.Add(answer.ValueKind == JsonValueKind.String ? answer.GetString() ?? "" : "");
            }
            // Wrong answers must differ from the right one and from each other, by exact text:
            // "Paris" and "paris" count as different. The number reported is the position from 1,
            // as every earlier item was added.
            if (id is null || text is null || correct is null || wrong.Count is < 2 or > 3 || wrong.Contains("")
                || wrong.Contains(correct) || wrong.Distinct(StringComparer.Ordinal).Count() != wrong.Count)
                throw new ContentException(
                    $"Content file {source}: question {questions.Count + 1} needs an id, a question, a right answer and two or three different wrong ones.");
            if (!ids.Add(id))
                throw new ContentException($"Content file {source}: the question id '{id}' is used twice.");
            // The category is optional and falls back to an empty string.
            questions.Add(new BankQuestion(id, Text(item, "category") ?? "", text, correct, [.. wrong]));
        }
        if (questions.Count == 0)
            throw new ContentException($"Content file {source} holds no questions.");
        return new QuestionBank([.. questions]);
    }

    /// <summary>
    /// Missing, non-string and empty values all give null, so callers need a single test.
    /// </summary>
    private static string? Text(JsonElement item, string key) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty(key, out var value)
        && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text : null;
}
