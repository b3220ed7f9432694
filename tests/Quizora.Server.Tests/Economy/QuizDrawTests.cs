/*
 * Plays whole quizzes against a test server whose question bank is generated, so that each
 * question's category can be read from its id. The tests follow the questions asked and check them
 * against what was still unseen, first with categories to spare, then with one left, then with a
 * bank of only one. The migration test leaves the server out: it builds an older database by hand,
 * lets SqliteServerStore migrate it and follows the list of asked questions through quiz steps.
 * QuizPlayer does the spinning, answering and continuing.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Economy;

/// <summary>How the server draws a quiz's questions: never one the player has seen, and one subject at most once a quiz.</summary>
public sealed class QuizDrawTests
{
    [Fact]
    public async Task A_quiz_takes_no_category_twice_while_unseen_questions_of_another_remain()
    {
        // Four categories of four: with three questions a quiz, the unseen questions run out of fresh categories at
        // varying points, and a missed question continued with a video counts for its category too.
        var bank = Bank(("Alpha", 4), ("Beta", 4), ("Gamma", 4), ("Delta", 4));
        await using var server = await StartAsync(bank);
        var player = await QuizPlayer.JoinAsync(server);
        // Spans all quizzes of the player, while inQuiz starts afresh with each quiz; the two
        // rules under test need one set each.
        var seen = new HashSet<string>();
        var draws = 0;
        var mixedWhenPossible = 0;

        // Five quizzes use up the bank exactly: three questions each, plus one more in the second
        // quiz, where a missed question is replaced, make 3 + 4 + 3 + 3 + 3 = 16.
        for (var quiz = 0; quiz < 5; quiz++)
        {
            await player.SpinAsync();
            await player.SpinAsync();
            var inQuiz = new List<string>();
            var question = (await player.StartAsync()).GetProperty("nextQuestion");
            while (true)
            {
                var id = question.GetProperty("id").GetString()!;
                // Worked out before the question is added to the seen set, so this is the choice
                // the server had when it drew.
                var unseen = bank.Keys.Where(q => !seen.Contains(q)).ToList();
                // True while some unseen question belongs to a category this quiz has not asked
                // yet; only then is a repeated category forbidden.
                var freshCategory = unseen.Any(q => !inQuiz.Select(Category).Contains(Category(q)));
                if (unseen.Count > 0)
                    Assert.Contains(id, unseen);
                if (freshCategory)
                {
                    Assert.DoesNotContain(Category(id), inQuiz.Select(Category));
                    mixedWhenPossible++;
                }
                draws++;
                seen.Add(id);
                inQuiz.Add(id);

                // The second question of the second quiz is missed, then continued.
                if (quiz == 1 && inQuiz.Count == 2)
                {
                    Assert.Null((await player.AnswerAsync(player.WrongAnswer(question))).ErrorType);
                    await player.WatchVideoAsync();
                    var (continued, error) = await player.ContinueAsync();
                    Assert.Null(error);
                    // The replacement goes back to the top of the loop to be checked like any
                    // draw. The quiz then holds three questions, so the miss is not played a
                    // second time.
                    question = continued.GetProperty("nextQuestion");
                    continue;
                }
                var (reply, answerError) = await player.AnswerAsync(player.RightAnswer(question));
                Assert.Null(answerError);
                // After the last right answer nextQuestion is not an object, which ends the quiz.
                if (reply.GetProperty("nextQuestion") is not { ValueKind: JsonValueKind.Object } next)
                    break;
                question = next;
            }
            if (seen.Count == bank.Count)
                break;
        }

        Assert.Equal(bank.Count, seen.Count);
        // Keeps the category check from passing for want of cases: at least half of the draws must
        // have had a fresh category to choose.
        Assert.True(mixedWhenPossible >= draws / 2, $"{mixedWhenPossible} of {draws} draws could mix categories");
    }

    [Fact]
    public async Task Once_only_one_category_is_left_unseen_a_quiz_draws_from_it_rather_than_repeat_a_question()
    {
        // The first quiz can only be one of each; the second finds nothing unseen but Gamma.
        var bank = Bank(("Alpha", 1), ("Beta", 1), ("Gamma", 4));
        await using var server = await StartAsync(bank);
        var player = await QuizPlayer.JoinAsync(server);

        var first = await PlayAsync(player);
        var second = await PlayAsync(player);

        // Sorted, because the order of the three categories is left to the draw. One Gamma
        // question is used here, which leaves exactly three for the second quiz.
        Assert.Equal(["Alpha", "Beta", "Gamma"], first.Select(Category).Order());
        Assert.Equal(["Gamma", "Gamma", "Gamma"], second.Select(Category));
        Assert.Equal(6, first.Concat(second).Distinct().Count());
    }

    [Fact]
    public async Task A_bank_of_one_category_still_fills_a_quiz_with_different_questions()
    {
        // Three questions are just enough for one quiz, so each must be asked once and the
        // category has to repeat.
        var bank = Bank(("Alpha", 3));
        await using var server = await StartAsync(bank);
        var player = await QuizPlayer.JoinAsync(server);

        var quiz = await PlayAsync(player);

        Assert.Equal(3, quiz.Distinct().Count());
    }

    [Fact]
    public async Task A_quiz_stored_before_its_questions_were_listed_starts_its_list_from_the_question_it_asks()
    {
        var directory = Directory.CreateTempSubdirectory("quizora-quiz-list-migration-").FullName;
        try
        {
            // The position of the migration that brings in question_ids. Taking that many steps
            // runs all the ones before it and leaves that one out.
            var listStep = Array.FindIndex(SqliteSchema.Migrations, m => m.Contains("question_ids", StringComparison.Ordinal));
            var at = new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero);
            var ms = at.ToUnixTimeMilliseconds();
            // Pooling is off so that closing the connection really lets go of the file before the
            // store opens it.
            await using (var connection = new SqliteConnection($"Data Source={Path.Combine(directory, SqliteServerStore.FileName)};Pooling=False"))
            {
                await connection.OpenAsync();
                await using var command = connection.CreateCommand();
                // user_version records how many steps this database has had, so that migrating
                // goes on with the one that adds the list. The inserted quiz is open, with one
                // right answer and Alpha-1 being asked.
                command.CommandText = string.Concat(SqliteSchema.Migrations.Take(listStep)) + $"""
                    PRAGMA user_version = {listStep};
                    INSERT INTO identities VALUES ('eu-west-2:old', 'pool', 0);
                    INSERT INTO players (uid, identity_id, dbid, created_at) VALUES ('uid-old', 'eu-west-2:old', 'dbid-old', 0);
                    INSERT INTO quizzes (uid, spin_seq, prize_id, amount, question_count, correct_count, question_id, asked_at, deadline_at, state)
                    VALUES ('uid-old', 2, 'sats_10', 10, 3, 1, 'Alpha-1', {ms}, {ms + 18_000}, 'open');
                    """;
                await command.ExecuteNonQueryAsync();
            }
            using var store = new SqliteServerStore(directory);
            await store.MigrateAsync();

            var old = (await store.FindQuizAsync("uid-old"))!;
            Assert.Equal(["Alpha-1"], old.AskedIds);
            // Passes the quiz as it was read together with the quiz as it should become. The new
            // question differs from the old one, so it is added to the list.
            Assert.True((await store.AdvanceQuizAsync(old, old with { CorrectCount = 2, QuestionId = "Beta-1" }, null)).Applied);
            var stepped = (await store.FindQuizAsync("uid-old"))!;
            Assert.Equal(["Alpha-1", "Beta-1"], stepped.AskedIds);
            // A step that keeps the question (a failure) leaves the list as it is; a new quiz starts a new one.
            Assert.True((await store.AdvanceQuizAsync(stepped, stepped with { State = QuizStates.Failed, FailedAt = at }, null)).Applied);
            Assert.Equal(["Alpha-1", "Beta-1"], (await store.FindQuizAsync("uid-old"))!.AskedIds);
            // Built from the old quiz, which still lists Alpha-1, yet the stored list must hold
            // only the question the new quiz opens with.
            await store.StartQuizAsync(old with { SpinSeq = 3, CorrectCount = 0, QuestionId = "Gamma-1" });
            Assert.Equal(["Gamma-1"], (await store.FindQuizAsync("uid-old"))!.AskedIds);
        }
        finally
        {
            // Pooled connections would keep the database file open, and Windows refuses to delete
            // an open file.
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>One quiz answered all right; the ids of its questions in order.</summary>
    private static async Task<List<string>> PlayAsync(QuizPlayer player)
    {
        // The first spin only draws a prize ahead; the second makes it current, so that there is a
        // prize to start a quiz for.
        await player.SpinAsync();
        await player.SpinAsync();
        var ids = new List<string>();
        var question = (await player.StartAsync()).GetProperty("nextQuestion");
        while (true)
        {
            ids.Add(question.GetProperty("id").GetString()!);
            var (reply, error) = await player.AnswerAsync(player.RightAnswer(question));
            Assert.Null(error);
            if (reply.GetProperty("nextQuestion") is not { ValueKind: JsonValueKind.Object } next)
                return ids;
            question = next;
        }
    }

    private static Task<TestServer> StartAsync(Dictionary<string, string> bank)
    {
        // The property names become the JSON keys of the question bank as they are written, hence
        // the lower case.
        var questions = bank.Select(q => new
        {
            id = q.Key, category = q.Value, question = $"Question {q.Key}?", correct = "Right", wrong = new[] { "Wrong a", "Wrong b", "Wrong c" },
        });
        // A quiz a spin, and spins enough for every quiz these tests play in a day.
        return TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Economy:QuizContinues"] = "1", ["Economy:DailyFreeSpins"] = "40" },
            contentFiles: new Dictionary<string, string>(QuizPlayer.Content)
            {
                ["QuestionBank.json"] = JsonSerializer.Serialize(new { questions }),
            });
    }

    /// <summary>Question ids by category; an id names its category before the dash.</summary>
    private static Dictionary<string, string> Bank(params (string Category, int Count)[] categories) =>
        categories.SelectMany(c => Enumerable.Range(1, c.Count).Select(n => (Id: $"{c.Category}-{n}", c.Category)))
            .ToDictionary(q => q.Id, q => q.Category);

    /// <summary>
    /// "Alpha-1" gives "Alpha". An id without a dash would throw, and a category name must not
    /// contain one itself.
    /// </summary>
    private static string Category(string id) => id[..id.IndexOf('-')];
}
