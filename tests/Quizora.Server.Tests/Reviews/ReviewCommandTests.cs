/*
 * Runs the reviews command in process against the data folder of a running test server, so it
 * reads the database that server has open. Reviews are saved through the server's store, and
 * RunAsync captures the exit code and both text streams. The code is 0 for a list, even an empty
 * one, 2 for a wrong command line and 1 for a folder without a database.
 */
using Quizora.Server.Reviews;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Reviews;

/// <summary><c>reviews list</c>: the ratings kept, newest first, as the operator reads them.</summary>
public sealed class ReviewCommandTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await ReviewCommands.RunAsync(args, output, error);
        // Only the end of the output is trimmed, so the table's layout is compared as printed.
        return (code, output.ToString().TrimEnd(), error.ToString().Trim());
    }

    [Fact]
    public async Task The_list_shows_every_rating_newest_first_with_its_time_stars_player_build_and_comment()
    {
        var store = (IReviewStore)_server.Server.Services.GetStore();
        var at = new DateTimeOffset(2026, 12, 24, 18, 5, 9, TimeSpan.Zero);
        // The older review is saved first, so the expected order cannot come from insertion order.
        // Its empty comment is shown as "-".
        await store.SaveReviewAsync(new StoredReview("uid-old", 3, "", "1.3.0", "linux", at));
        await store.SaveReviewAsync(new StoredReview("uid-new", 5, "Love the wheel", "1.4.0", "linux", at.AddHours(2)));

        var (code, output, error) = await RunAsync("list", "--data-dir", _server.DataDirectory);
        Assert.Equal((0, ""), (code, error));
        // Line endings are evened out on both sides, since those of the raw string depend on how
        // the source was checked out.
        Assert.Equal(
            """
            RATED (UTC)          STARS  PLAYER   VERSION  PLATFORM  COMMENT
            2026-12-24 20:05:09  5/5    uid-new  1.4.0    linux     Love the wheel
            2026-12-24 18:05:09  3/5    uid-old  1.3.0    linux     -
            """.ReplaceLineEndings(), output.ReplaceLineEndings());
    }

    /// <summary>
    /// Each row holds the arguments, exit code, output and error text. DATA is swapped for the real
    /// folder in the test, because this static member cannot know a server instance's path.
    /// </summary>
    public static TheoryData<string[], int, string, string> Answers => new()
    {
        { ["list", "--data-dir", "DATA"], 0, "No reviews yet.", "" },
        { [], 2, "", ReviewCommands.UsageText },
        { ["show"], 2, "", ReviewCommands.UsageText },
        { ["add", "file.json", "--data-dir", "DATA"], 2, "", ReviewCommands.UsageText },
        { ["list", "--data-dir"], 2, "", "The option --data-dir needs a value. " + ReviewCommands.UsageText },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Other_command_lines_are_answered_with_one_clear_sentence(string[] args, int code, string output, string error)
    {
        var said = await RunAsync([.. args.Select(a => a == "DATA" ? _server.DataDirectory : a)]);
        Assert.Equal((code, output, error), said);
    }

    [Fact]
    public async Task A_wrong_data_folder_is_refused_and_no_database_is_made_there()
    {
        var empty = Directory.CreateTempSubdirectory("quizora-reviews-empty-").FullName;
        try
        {
            var (code, _, error) = await RunAsync("list", "--data-dir", empty);
            Assert.Equal((1, $"There is no server database at {Path.Combine(empty, "quizora.db")}; pass the server's --data-dir."), (code, error));
            // Opening a database can create its file, so the command has to check for it first and
            // leave the folder empty.
            Assert.Empty(Directory.GetFileSystemEntries(empty));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}
