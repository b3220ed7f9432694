using System.Globalization;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;

namespace Quizora.Server.Reviews;

/// <summary>
/// <c>reviews list [--data-dir DIR]</c>: every player's rating, the newest first, one line each, read from the
/// server's database without starting the web host. Settings and exit codes are the other operator commands'.
/// </summary>
public static class ReviewCommands
{
    public const string UsageText = "Usage: reviews list  [--data-dir DIR]";
    public const string NoReviews = "No reviews yet.";

    public static Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        OperatorCommands.RunContentCommandAsync(args, UsageText, error, async (settings, command, _) =>
        {
            if (command != "list")
            {
                await error.WriteLineAsync(UsageText);
                return OperatorCommands.Usage;
            }
            using var store = new SqliteServerStore(settings.DataDirectory);
            await store.MigrateAsync();
            return await ListAsync(store, output);
        });

    private static async Task<int> ListAsync(IReviewStore store, TextWriter output)
    {
        var reviews = await store.ListReviewsAsync();
        if (reviews.Count == 0)
        {
            await output.WriteLineAsync(NoReviews);
            return OperatorCommands.Done;
        }
        var rows = new List<string[]> { new[] { "RATED (UTC)", "STARS", "PLAYER", "VERSION", "PLATFORM", "COMMENT" } };
        foreach (var review in reviews)
        {
            rows.Add(
            [
                review.ReviewedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                review.Stars.ToString(CultureInfo.InvariantCulture) + "/5",
                Cell(review.Uid), Cell(review.Version), Cell(review.Platform),
                review.Comment.Length == 0 ? "-" : OperatorCommands.Printable(review.Comment),
            ]);
        }
        // The comment is last and never padded, so a long one does not widen every line.
        var widths = new int[rows[0].Length];
        foreach (var row in rows)
            for (var c = 0; c < row.Length - 1; c++)
                widths[c] = Math.Max(widths[c], row[c].Length);
        foreach (var row in rows)
            await output.WriteLineAsync(string.Join("  ", row.Select((cell, c) => c < row.Length - 1 ? cell.PadRight(widths[c]) : cell)).TrimEnd());
        return OperatorCommands.Done;
    }

    private static string Cell(string text) => text.Length == 0 ? "-" : OperatorCommands.Printable(text);
}
