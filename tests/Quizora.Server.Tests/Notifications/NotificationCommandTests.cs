/*
 * Tests of the operator's notification commands and of Framework-Notifications, the function that
 * serves the result to devices. Commands run in-process on the data directory of a running server,
 * and their effect is read back from the server's store or through the function as a new player. A
 * valid sample text, Good, is both the file that is added and the base from which the bad files
 * are derived. Tests about a missing database or a restart make their own directories and call the
 * command directly, because the RunAsync helper is tied to the shared server.
 */
using System.Text.Json;
using Quizora.Server.Notifications;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Notifications;

public sealed class NotificationCommandTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Adds the shared server's data directory after the given arguments and passes that server's
    /// clock, which decides what counts as a time to come.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await NotificationCommands.RunAsync([.. args, "--data-dir", _server.DataDirectory], output, error, _server.Clock);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Writes the text to a new file, since the command reads a path. The file is written as given,
    /// so broken JSON reaches the command unchanged.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> AddAsync(string json)
    {
        var file = Path.Combine(_server.DataDirectory, "add-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(file, json);
        return await RunAsync("add", file);
    }

    private async Task<string[]> GuidsAsync() =>
        (await _server.Server.Services.GetStore().ListNotificationsAsync()).Select(static n => n.Guid).ToArray();

    /// <summary>
    /// Asks as a new identity with a new uid on each call, so nothing an earlier call may have left
    /// for a player can affect the answer. The order of the served list is kept, and callers
    /// compare it.
    /// </summary>
    private async Task<string?[]> ServedGuidsAsync()
    {
        var credentials = await _server.Aws.NewIdentityAsync();
        var answer = await _server.Aws.InvokeJsonAsync(credentials, "Framework-Notifications", Payloads.Base(Payloads.NewUid()));
        return answer.GetProperty("notifications").EnumerateArray().Select(static n => n.GetProperty("guid").GetString()).ToArray();
    }

    /// <summary>
    /// This is no interpolated string, so {0} is the literal slot that formatTitleWithName fills
    /// with the player's name. The bad files replace single fragments of this text; after changing
    /// it, check that each fragment still occurs, because a Replace that finds nothing leaves a
    /// valid file.
    /// </summary>
    private const string Good =
        """{"guid":"come-back","content":{"title":"Hello {0}","formatTitleWithName":true,"body":"New quizzes today","color":"#FFB300","smallIcon":"icon_small"},"scheduling":{"fireTimeDelay":7200,"repeatTime":86400}}""";

    [Fact]
    public async Task Add_list_and_remove_change_what_players_receive()
    {
        // Two days ahead of the server's clock, because a fixed time that has passed is refused.
        var at = _server.Clock.Now.AddDays(2);
        // Three dollar signs make {{{ }}} the marker for a value, so the pairs of closing braces
        // in the JSON stay text. The time is given in milliseconds since 1970, and fireTimeType 2
        // marks it as UTC. The data entry with key "guid" names a message, which the listing shows
        // under OPENS.
        var fixedTime = $$$"""{"guid":"quiz-night","explicitID":7,"ClearScheduledOnLoad":true,"content":{"title":"Quiz night","body":"Starts now","data":[{"key":"guid","value":"rate-us-five-quizzes"}]},"scheduling":{"fireTimeType":2,"fireTimeDateTime":{{{at.ToUnixTimeMilliseconds()}}}}}""";

        var added = await AddAsync($$"""{"notifications":[{{Good}},{{fixedTime}}]}""");
        var list = await RunAsync("list");
        // Taken between add and remove, so that the running server is seen to serve both new
        // notifications and later to drop one.
        var served = await ServedGuidsAsync();
        var removed = await RunAsync("remove", "come-back");
        var again = await RunAsync("remove", "come-back");

        Assert.Equal((0, "Added 2 notifications: come-back, quiz-night.", ""), (added.Code, added.Output.Trim(), added.Error));
        Assert.Equal(0, list.Code);
        var lines = list.Output.TrimEnd().Split('\n').Select(static l => l.TrimEnd('\r')).ToArray();
        Assert.Matches(@"^GUID\s+TITLE\s+SCHEDULED\s+FIRES\s+REPEATS\s+OPENS\s+SOURCE$", lines[0]);
        Assert.Matches(@"^come-back-reminder\s+Your wheel is waiting\s+on close\s+after 3d\s+-\s+-\s+shipped$", lines[1]);
        Assert.Matches(@"^welcome-gift-waiting\s+A gift is waiting for you\s+on close\s+after 1d\s+-\s+welcome-first-quiz\s+shipped$", lines[2]);
        // The listing turns seconds into units: 7200 becomes 2h and 86400 becomes 1d. The title is
        // shown with its {0}, since there is no player to name. Good sets no scheduleType, and the
        // row says "on close", the default.
        Assert.Matches(@"^come-back\s+Hello \{0\}\s+on close\s+after 2h\s+every 1d\s+-\s+operator$", lines[3]);
        Assert.Matches($@"^quiz-night\s+Quiz night\s+on close\s+{at.UtcDateTime:yyyy-MM-dd HH:mm} UTC\s+-\s+rate-us-five-quizzes\s+operator$", lines[4]);
        // Devices get the notifications in the same order as the listing: the shipped ones first,
        // then the added ones in the order of the file.
        Assert.Equal(["come-back-reminder", "welcome-gift-waiting", "come-back", "quiz-night"], served);
        Assert.Equal((0, "Notification come-back removed; devices drop it the next time the game starts."), (removed.Code, removed.Output.Trim()));
        Assert.Equal((1, "There is no notification \"come-back\"."), (again.Code, again.Error.Trim()));
        // Only the removed guid is gone, and the order of the others is unchanged.
        Assert.Equal(["come-back-reminder", "welcome-gift-waiting", "quiz-night"], await ServedGuidsAsync());
    }

    [Fact]
    public async Task An_added_notification_is_served_as_written()
    {
        // Checked first, so that a refused file is reported here and not as a missing element
        // further down.
        Assert.Equal(0, (await AddAsync(Good)).Code);

        var credentials = await _server.Aws.NewIdentityAsync();
        var answer = await _server.Aws.InvokeJsonAsync(credentials, "Framework-Notifications", Payloads.Base(Payloads.NewUid()));
        var served = answer.GetProperty("notifications").EnumerateArray().Single(n => n.GetProperty("guid").GetString() == "come-back");

        using var written = JsonDocument.Parse(Good);
        // Compares the raw JSON text of each property that was written, so even a change of number
        // format, such as 7200 to 7200.0, would fail. Properties that the server adds are not
        // looked at in this loop.
        foreach (var section in new[] { "content", "scheduling" })
            foreach (var property in written.RootElement.GetProperty(section).EnumerateObject())
                Assert.Equal(property.Value.GetRawText(), served.GetProperty(section).GetProperty(property.Name).GetRawText());
        // Left out, the defaults the game would take.
        Assert.Equal(-1, served.GetProperty("explicitID").GetInt32());
        Assert.Equal("default", served.GetProperty("scheduling").GetProperty("channelId").GetString());
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json", "is not a valid notification file" },
        { """["a"]""", "must hold a JSON object" },
        { """{"notifications":[]}""", "the file holds no notification" },
        { """{"notifications":[null]}""", "Notification 1 of the file is null" },
        { Good.Replace("\"title\"", "\"Title\""), "is not a valid notification file" },
        { Good.Replace("\"fireTimeDelay\"", "\"Scheduled\":true,\"fireTimeDelay\""), "is not a valid notification file" },
        { Good.Replace("{\"guid\"", "{\"ScheduledId\":\"5\",\"guid\""), "is not a valid notification file" },
        { Good.Replace("\"come-back\"", "\"come back\""), "guid must be 1 to 64 letters" },
        { Good.Replace("\"come-back\"", "\"come-back-reminder\""), "already in use" },
        { $$"""{"notifications":[{{Good}},{{Good}}]}""", "the file has this guid more than once" },
        { Good.Replace(",\"body\":\"New quizzes today\"", ""), "content.body is required" },
        { Good.Replace("Hello {0}", new string('a', 65)), "content.title is longer than 64 characters" },
        { Good.Replace("New quizzes today", "New\\u0007quizzes"), "content.body holds control characters" },
        { Good.Replace("Hello {0}", "Hello {1}"), "content.title is formatted with the player's name but is not a valid format text" },
        { Good.Replace("Hello {0}", "Hello {"), "content.title is formatted with the player's name but is not a valid format text" },
        { Good.Replace("#FFB300", "orange"), "content.color must be a hexadecimal colour" },
        { Good.Replace("icon_small", "../icon"), "content.smallIcon must be an icon resource name" },
        { Good.Replace("\"smallIcon\"", "\"data\":[{\"key\":\"guid\",\"value\":\"no-such-message\"}],\"smallIcon\""), "names no message" },
        { Good.Replace("\"smallIcon\"", "\"data\":[{\"key\":\"a\",\"value\":\"1\"},{\"key\":\"a\",\"value\":\"2\"}],\"smallIcon\""), "has the key \"a\" more than once" },
        { Good.Replace("7200", "-5"), "scheduling.fireTimeDelay must be 0 to 2678400 seconds, not -5" },
        { Good.Replace("7200", "2678401"), "scheduling.fireTimeDelay must be 0 to 2678400 seconds" },
        { Good.Replace("\"fireTimeDelay\":7200", "\"fireTimeType\":3"), "scheduling.fireTimeType must be -1 (never), 0 (delay), 1 (local time) or 2 (UTC time), not 3" },
        { Good.Replace("\"fireTimeDelay\":7200", "\"fireTimeType\":1,\"fireTimeDateTime\":1000"), "scheduling.fireTimeDateTime must be a time to come" },
        { Good.Replace("86400", "30"), "scheduling.repeatTime must be 0 (no repeat) or 3600 to 2678400 seconds, not 30" },
        { Good.Replace("86400", "-1"), "scheduling.repeatTime must be 0 (no repeat)" },
        { Good.Replace("\"repeatTime\":86400", "\"scheduleType\":2"), "scheduling.scheduleType must be 0 (on close) or 1 (on event), not 2" },
        { Good.Replace("\"repeatTime\":86400", "\"scheduleType\":1"), "An on-event notification needs scheduling.inGameActions with events or stats" },
        { Good.Replace("\"repeatTime\":86400", "\"scheduleType\":1,\"inGameActions\":{\"events\":[\"\"]}"), "An event of inGameActions is required" },
        { Good.Replace("\"repeatTime\":86400", "\"scheduleType\":\"OnEvent\""), "is not a valid notification file" },
        { Good.Replace(",\"scheduling\":{\"fireTimeDelay\":7200,\"repeatTime\":86400}", ""), "scheduling is required" },
        { Good.Replace("{\"guid\"", "{\"explicitID\":3,\"guid\""), "explicitID 3 is already used by \"come-back-reminder\"" },
        { Good.Replace("{\"guid\"", "{\"explicitID\":-2,\"guid\""), "explicitID must be -1" },
        { Good.Replace("{\"guid\"", "{\"explicitID\":1,\"guid\""), "explicitID 1 is the game's own spins-refreshed notice" },
        { Good.Replace("{\"guid\"", "{\"explicitID\":1000000,\"guid\""), "explicitID must be below 1000000" },
        { Good.Replace("{\"guid\"", "{\"ClearScheduledOnLoad\":true,\"guid\""), "ClearScheduledOnLoad needs an explicitID" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_bad_file_is_refused_with_the_reason_and_adds_nothing(string json, string reason)
    {
        // The list is taken again at the end and compared with this one, so a file with one good
        // and one bad entry may not be stored in part.
        var before = await GuidsAsync();

        var (code, output, error) = await AddAsync(json);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        // A search and not a full comparison, so the reason may stand among other text, such as
        // the position or guid of the notification.
        Assert.Contains(reason, error);
        Assert.Equal(before, await GuidsAsync());
    }

    [Fact]
    public async Task Every_problem_of_a_file_is_reported_at_once_and_long_texts_are_cut_short()
    {
        // Two separate faults in one file, a wrong colour and a guid of 5000 characters. Both must
        // be named in one run, so checking may not stop at the first.
        var (code, _, error) = await AddAsync(Good.Replace("#FFB300", "orange").Replace("\"come-back\"", "\"" + new string('x', 5000) + "\""));

        Assert.Equal(1, code);
        Assert.Contains("content.color must be a hexadecimal colour", error);
        Assert.Contains("guid must be 1 to 64 letters", error);
        // Holds for each line and not for the whole text. A line that quoted the guid in full
        // would be over 5000 characters long, so quoted values have to be shortened.
        Assert.All(error.Split('\n'), static line => Assert.True(line.Length <= 400, $"line of {line.Length} characters"));
    }

    [Theory]
    [InlineData("list", "extra")]
    [InlineData("add")]
    [InlineData("remove")]
    [InlineData("send", "x")]
    public async Task A_wrong_command_prints_the_usage(params string[] args)
    {
        // The arguments still receive --data-dir from RunAsync, so what is wrong is the command or
        // the number of its operands.
        var (code, _, error) = await RunAsync(args);

        // Wrong usage exits with 2, which lets a script tell it from a refused file or an unknown
        // guid, both of which exit with 1.
        Assert.Equal(2, code);
        Assert.StartsWith("Usage: notifications list", error);
    }

    [Fact]
    public async Task A_folder_without_a_database_is_reported_and_left_without_one()
    {
        // A directory in which no server has ever run. The command is called directly, because
        // RunAsync would add the shared server's directory to it.
        var empty = Directory.CreateTempSubdirectory("quizora-server-test-").FullName;
        try
        {
            using var error = new StringWriter();
            var code = await NotificationCommands.RunAsync(["list", "--data-dir", empty], TextWriter.Null, error);

            Assert.Equal(1, code);
            // The message names the folder, so a mistyped --data-dir can be recognised.
            Assert.StartsWith("There is no server database at " + empty, error.ToString());
            // Opening a database can create its file. The command must look first, or a mistyped
            // path would leave an empty database behind.
            Assert.Empty(Directory.EnumerateFileSystemEntries(empty));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    [Fact]
    public async Task A_removed_shipped_notification_is_not_added_again_when_the_server_starts_again()
    {
        // Shared by two servers in turn and therefore owned by the test, which deletes it in the
        // finally block.
        var dataDirectory = Directory.CreateTempSubdirectory("quizora-server-test-").FullName;
        try
        {
            await using (var first = await TestServer.StartAsync(dataDirectory))
            {
                // The removal is made while the first server runs. That server stops at the end of
                // this block, before the second one opens the same data.
                Assert.Equal(0, await NotificationCommands.RunAsync(["remove", "come-back-reminder", "--data-dir", dataDirectory], TextWriter.Null,
                    TextWriter.Null));
            }

            // Its scope is the try block, so the server has stopped by the time the directory is
            // deleted.
            await using var second = await TestServer.StartAsync(dataDirectory);

            // Starting adds the shipped notifications to a new directory but must respect a
            // removal made earlier. The other shipped one shows that the data was kept and that
            // not everything was dropped.
            Assert.Equal(["welcome-gift-waiting"],
                (await second.Server.Services.GetStore().ListNotificationsAsync()).Select(static n => n.Guid));
        }
        finally
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
