using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quizora.Server.Tests.Content;

/// <summary>
/// The shipped question bank read as the file it is, each fault named: players are paid only for all answers right, so
/// every question must offer one right answer among three wrong ones, fit the game's question card and come from a
/// category broad enough not to repeat soon.
/// </summary>
public sealed class QuestionBankCheckTests
{
    // Measured on the game's quiz screen (its question card and answer buttons, laid out by its own text engine with
    // the default bold face): the question text has 840 x 290 units at 58 units a line, five lines of about 35
    // ordinary characters; runs of the bank's own words overflow them from 160 characters on. An answer has
    // 680 x 130 units at 50 a line, two lines, which runs of the bank's answers overflow from 54 characters on. The
    // limits leave room for wider words than the bank's.
    public const int MaxQuestionLength = 150;
    public const int MaxAnswerLength = 48;
    public const int MinQuestionsPerCategory = 28;
    public const int WrongAnswers = 3;

    [Fact]
    public void The_shipped_bank_has_no_fault()
    {
        var bank = ShippedBank();

        Assert.Empty(Faults(bank));
        var questions = bank["questions"]!.AsArray();
        Assert.True(questions.Count >= 300, $"{questions.Count} questions");
        Assert.True(questions.Select(q => (string?)q!["category"]).Distinct().Count() >= 8);
    }

    [Theory]
    [InlineData("none", null)]
    [InlineData("two wrong answers", "q5: 2 wrong answers")]
    [InlineData("four wrong answers", "q5: 4 wrong answers")]
    [InlineData("no right answer", "q5: no right answer")]
    [InlineData("the right answer also wrong", "q5: the answer 'Right 5' twice")]
    [InlineData("an answer twice but for case", "q5: the answer 'wrong 5a' twice")]
    [InlineData("an empty answer", "q5: an empty answer")]
    [InlineData("the same question twice", "q6: the question of q5 again")]
    [InlineData("the same id twice", "q5: the id used twice")]
    [InlineData("a long question", "q5: question of 151 characters")]
    [InlineData("a long answer", "q5: answer of 49 characters")]
    [InlineData("a thin category", "Thin: 1 question")]
    [InlineData("a category short of the minimum", "Broad: 27 questions")]
    [InlineData("no category", "q5: no category")]
    public void The_check_names_each_fault(string fault, string? expected)
    {
        var bank = SoundBank();
        var questions = bank["questions"]!.AsArray();
        var q5 = questions[5]!.AsObject();
        var wrong = q5["wrong"]!.AsArray();
        switch (fault)
        {
            case "two wrong answers": wrong.RemoveAt(2); break;
            case "four wrong answers": wrong.Add("Wrong 5d"); break;
            case "no right answer": q5.Remove("correct"); break;
            case "the right answer also wrong": wrong[1] = "Right 5"; break;
            case "an answer twice but for case": wrong[1] = " wrong 5a"; break;
            case "an empty answer": wrong[2] = " "; break;
            case "the same question twice": questions[6]!["question"] = "question NUMBER 5? "; break;
            case "the same id twice": questions[6]!["id"] = "q5"; break;
            case "a long question": q5["question"] = new string('x', MaxQuestionLength) + "?"; break;
            case "a long answer": wrong[0] = new string('x', MaxAnswerLength + 1); break;
            case "a thin category": q5["category"] = "Thin"; questions.Add(Question(99, "Broad")); break;
            case "a category short of the minimum": questions.RemoveAt(0); break;
            case "no category": q5.Remove("category"); questions.Add(Question(99, "Broad")); break;
        }

        var faults = Faults(bank);

        if (expected is null)
            Assert.Empty(faults);
        else
            Assert.Contains(expected, faults);
    }

    /// <summary>Every fault of a bank, one line each.</summary>
    public static List<string> Faults(JsonNode bank)
    {
        var faults = new List<string>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var categories = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var node in bank["questions"]!.AsArray())
        {
            var id = (string?)node!["id"] ?? "";
            var text = (string?)node["question"] ?? "";
            var category = ((string?)node["category"] ?? "").Trim();
            var correct = (string?)node["correct"];
            var wrong = node["wrong"]?.AsArray().Select(a => (string?)a ?? "").ToList() ?? [];
            if (!ids.Add(id))
                faults.Add($"{id}: the id used twice");
            // Case and stray spaces aside, the same question twice is still a repeat to the player.
            var key = Normal(text);
            if (!texts.TryAdd(key, id))
                faults.Add($"{id}: the question of {texts[key]} again");
            if (text.Trim().Length == 0)
                faults.Add($"{id}: no question");
            if (text.Length > MaxQuestionLength)
                faults.Add($"{id}: question of {text.Length} characters");
            if (category.Length == 0)
                faults.Add($"{id}: no category");
            else
                categories[category] = categories.GetValueOrDefault(category) + 1;
            if (correct is null)
                faults.Add($"{id}: no right answer");
            if (wrong.Count != WrongAnswers)
                faults.Add($"{id}: {wrong.Count} wrong answers");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var answer in correct is null ? wrong : [correct, .. wrong])
            {
                if (answer.Trim().Length == 0)
                    faults.Add($"{id}: an empty answer");
                else if (!seen.Add(Normal(answer)))
                    faults.Add($"{id}: the answer '{answer.Trim()}' twice");
                if (answer.Length > MaxAnswerLength)
                    faults.Add($"{id}: answer of {answer.Length} characters");
            }
        }
        foreach (var (category, count) in categories)
        {
            if (count < MinQuestionsPerCategory)
                faults.Add($"{category}: {count} question{(count == 1 ? "" : "s")}");
        }
        return faults;
    }

    private static string Normal(string text) => string.Join(' ', text.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToLowerInvariant();

    private static JsonNode ShippedBank()
    {
        using var stream = typeof(Quizora.Server.Content.ContentStore).Assembly
            .GetManifestResourceStream("Quizora.Server.Content.QuestionBank.json")!;
        return JsonNode.Parse(stream)!;
    }

    /// <summary>A bank without a fault: one category of exactly the minimum.</summary>
    private static JsonNode SoundBank() => new JsonObject
    {
        ["questions"] = new JsonArray([.. Enumerable.Range(0, MinQuestionsPerCategory).Select(n => (JsonNode)Question(n, "Broad"))]),
    };

    private static JsonObject Question(int n, string category) => new()
    {
        ["id"] = $"q{n}",
        ["category"] = category,
        ["question"] = $"Question number {n}?",
        ["correct"] = $"Right {n}",
        ["wrong"] = new JsonArray($"Wrong {n}a", $"Wrong {n}b", $"Wrong {n}c"),
    };
}
