/*
 * Tests of the operator's message commands (list, add and remove), run in-process against the data
 * directory of a server that is already running. Each run captures the exit code and both text
 * streams, and the effect is then checked from the other side, through the server's store or
 * through what a player's poll returns. This shows that a command changes a live server without a
 * restart. The last test uses its own directory, because it has to stop a server and start another
 * on the same data.
 */
using Quizora.Server.Messages;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Messages;

public sealed class MessageCommandTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Appends the server's data directory to the arguments, so callers pass only the command and
    /// its operands. The command also gets the server's clock, so both agree on the current time.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await MessageCommands.RunAsync([.. args, "--data-dir", _server.DataDirectory], output, error, _server.Clock);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The add command takes a path and not text, so the JSON goes to a file first. The random name
    /// keeps two adds of one test apart.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> AddAsync(string json)
    {
        var file = Path.Combine(_server.DataDirectory, "add-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(file, json);
        return await RunAsync("add", file);
    }

    /// <summary>
    /// Reads the store of the running server instead of the output of "list", so a fault in the
    /// listing cannot hide a wrong change.
    /// </summary>
    private async Task<string[]> GuidsAsync() =>
        (await _server.Server.Services.GetStore().ListMessagesAsync()).Select(static m => m.Guid).ToArray();

    /// <summary>
    /// A valid message from which most bad files are made by replacing one piece. The replaced
    /// fragments must stay in this text exactly as written: Replace leaves the text unchanged when
    /// it finds nothing, and the file would then be accepted. The pair }} must also occur only at
    /// the end, where some cases insert further top-level fields.
    /// </summary>
    private const string Good = """{"guid":"news","priority":3,"info":{"clickAction":{"type":"externalLink","URL":"https://example.com"},"imageURL":"welcome"}}""";

    [Fact]
    public async Task Add_list_and_remove_change_what_players_receive()
    {
        var player = await MessageClient.StartAsync(_server);

        var added = await AddAsync($$"""{"messages":[{{Good}},{"guid":"gift","info":{"clickAction":{"type":"Reward"},"imageURL":"rate-us"},"reward":{"satoshis":5,"spins":1},"audience":{"players":["p1","p2"]},"endsAt":"2030-05-01T12:00:00Z"}]}""");
        var list = await RunAsync("list");
        // Polled between add and remove, to prove that the running server serves the new message
        // before it is taken away.
        var pending = await player.PendingGuidsAsync();
        var removed = await RunAsync("remove", "news");
        // The same removal a second time, to get the answer for a guid that no longer exists.
        var again = await RunAsync("remove", "news");

        Assert.Equal((0, "Added 2 messages: news, gift.", ""), (added.Code, added.Output.Trim(), added.Error));
        Assert.Equal(0, list.Code);
        // Removing the \r lets the patterns match with either kind of line ending. The patterns
        // use \s+ between columns, so column widths may change freely.
        var lines = list.Output.TrimEnd().Split('\n').Select(static l => l.TrimEnd('\r')).ToArray();
        Assert.Matches(@"^GUID\s+TYPE\s+PRIORITY\s+AUDIENCE\s+STARTS \(UTC\)\s+ENDS \(UTC\)\s+REWARD\s+SOURCE$", lines[0]);
        Assert.Matches(@"^welcome-first-quiz\s+Reward\s+1\s+all\s+-\s+-\s+10 sats\s+shipped$", lines[1]);
        // Index 2 is passed over because the second shipped message stands there. The checked rows
        // have priorities 1, 3 and 0, so the listing is not sorted by priority; added messages
        // follow the shipped ones in the order of the file.
        Assert.Matches(@"^news\s+externalLink\s+3\s+all\s+-\s+-\s+-\s+operator$", lines[3]);
        // An audience of listed players is shown as a count, here 2, and the end time in UTC to
        // the minute. A dash stands for a start that was not given.
        Assert.Matches(@"^gift\s+Reward\s+0\s+2 players\s+-\s+2030-05-01 12:00\s+5 sats \+ 1 spins\s+operator$", lines[4]);
        Assert.Contains("news", pending);
        Assert.Equal(0, removed.Code);
        Assert.Equal((1, "There is no message \"news\"."), (again.Code, again.Error.Trim()));
        Assert.DoesNotContain("news", await player.PendingGuidsAsync());
    }

    /// <summary>
    /// Pairs of a file's text and a fragment of the reason expected for it. Fragments such as
    /// "(1000" stop in the middle of a sentence because they are searched for, not compared whole.
    /// The limits shown are 1000 satoshis, exceeded by 5000, and 10 spins, exceeded by 50. The key
    /// "imageUrl" differs from "imageURL" only in case and makes the whole file invalid, so a
    /// misspelt key is not quietly ignored.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json", "is not a valid message file" },
        { """["a"]""", "must hold a JSON object" },
        { Good.Replace("externalLink", "popup"), "info.clickAction.type \"popup\" is not one of" },
        { Good.Replace("https://example.com", "javascript:alert(1)"), "needs info.clickAction.URL, an http:// or https:// address" },
        { Good.Replace("\"imageURL\"", "\"imageUrl\""), "is not a valid message file" },
        { Good.Replace("\"welcome\"", "\"../../quizora\""), "must be a picture name" },
        { Good.Replace("\"welcome\"", "\"welcome.png\""), "must be a picture name" },
        { Good.Replace("\"welcome\"", "\"missing-picture\""), "There is no picture \"missing-picture\"" },
        { Good.Replace("\"news\"", "\"news item\""), "guid must be 1 to 64 letters" },
        { Good.Replace("\"news\"", "\"welcome-first-quiz\""), "already in use" },
        { $$"""{"messages":[{{Good}},{{Good}}]}""", "the file has this guid more than once" },
        { """{"guid":"g","info":{"clickAction":{"type":"Reward"},"imageURL":"welcome"}}""", "A Reward message needs reward" },
        { """{"guid":"g","info":{"clickAction":{"type":"Reward"},"imageURL":"welcome"},"reward":{"satoshis":5000}}""", "more than the most allowed (1000" },
        { """{"guid":"g","info":{"clickAction":{"type":"Reward"},"imageURL":"welcome"},"reward":{"satoshis":-5,"spins":1}}""", "must not be negative" },
        { """{"guid":"g","info":{"clickAction":{"type":"Local","rewards":[{"prop":"gems","amount":5}]},"imageURL":"welcome"}}""", "A reward's prop must be \"satoshis\" or \"spins\"" },
        { """{"guid":"g","info":{"clickAction":{"type":"Local","rewards":[{"prop":"spins","amount":0}]},"imageURL":"welcome"}}""", "must be a positive amount" },
        { """{"guid":"g","info":{"clickAction":{"type":"Local","rewards":[{"prop":"spins","amount":50}]},"imageURL":"welcome"}}""", "more than the most allowed (10" },
        { Good.Replace("}}", "},\"filters\":[{\"prop\":\"Total_Spins\",\"op\":\"~\",\"value\":1}]}"), "The op \"~\" of filters" },
        { Good.Replace("}}", "},\"audience\":{\"players\":[]}}"), "audience.players is empty" },
        { Good.Replace("}}", "},\"startsAt\":\"2030-01-02T00:00:00Z\",\"endsAt\":\"2030-01-01T00:00:00Z\"}"), "endsAt must come after startsAt" },
        { Good.Replace("}}", "},\"startsAt\":\"next tuesday\"}"), "A time must be ISO 8601 text" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_bad_file_is_refused_with_the_reason_and_adds_nothing(string json, string reason)
    {
        // Compared with the list after the run, order included. This matters for the file that
        // holds the same valid message twice: its first copy must not be stored before the second
        // is refused.
        var before = await GuidsAsync();

        var (code, output, error) = await AddAsync(json);

        Assert.Equal(MessageCommands.Refused, code);
        // The reason belongs on the error stream alone; normal output stays empty on a refusal.
        Assert.Equal("", output);
        Assert.Contains(reason, error);
        Assert.Equal(before, await GuidsAsync());
    }

    [Theory]
    [InlineData("list", "extra")]
    [InlineData("add")]
    [InlineData("remove")]
    [InlineData("send", "x")]
    public async Task A_wrong_command_prints_the_usage(params string[] args)
    {
        // RunAsync still adds --data-dir, so the usage text is caused by the operand that is
        // missing or extra, or by the unknown command, and not by a missing folder.
        var (code, _, error) = await RunAsync(args);

        Assert.Equal(MessageCommands.Usage, code);
        Assert.StartsWith("Usage: messages list", error);
    }

    [Fact]
    public async Task A_removed_shipped_message_is_not_added_again_when_the_server_starts_again()
    {
        // Two servers must run on this directory one after the other, so the test creates it and
        // deletes it itself.
        var dataDirectory = Directory.CreateTempSubdirectory("quizora-server-test-").FullName;
        try
        {
            // The block form of await using stops the first server at the closing brace, before
            // the second one starts on the same data. The removal runs while the first is still
            // up.
            await using (var first = await TestServer.StartAsync(dataDirectory))
            {
                using var output = new StringWriter();
                Assert.Equal(0, await MessageCommands.RunAsync(["remove", "rate-us-five-quizzes", "--data-dir", dataDirectory], output,
                    TextWriter.Null));
            }

            // Declared inside the try block, so it is disposed before the finally block deletes
            // the directory the server is using.
            await using var second = await TestServer.StartAsync(dataDirectory);

            // The other shipped message must still be there: the start may not bring back the
            // removed one, nor lose the rest.
            Assert.Equal(["welcome-first-quiz"], (await second.Server.Services.GetStore().ListMessagesAsync()).Select(m => m.Guid));
        }
        finally
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
