/*
 * Tests of Framework-Messages-2, the function through which a player polls for pending messages,
 * gets one by guid, and reports showings and clicks. A test adds messages as the operator, calls
 * the function as a player, and checks the answer or the state stored for that player's uid. What
 * is pending depends on the message's audience and time window and on the player's earlier
 * showings, so tests first record events, move the server's clock or send reports, and then poll
 * again. Shipped messages are present from the start, so tests that add their own look for their
 * guids and not at the whole list.
 */
using System.Text.Json;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Messages;

public sealed class MessagePollTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private MessageClient _player = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _player = await MessageClient.StartAsync(_server);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Builds a valid link message. The extra text lands after info at the top level of the object,
    /// so it must start with a comma, or be empty.
    /// </summary>
    private static string Link(string guid, string extra = "") =>
        $$"""{"guid":"{{guid}}","info":{"clickAction":{"type":"externalLink","URL":"https://example.com/news"},"imageURL":"welcome"}{{extra}}}""";

    [Fact]
    public async Task The_shipped_messages_are_pending_for_a_new_player_as_the_game_reads_them()
    {
        var messages = await _player.MessagesAsync();

        // Compares order as well as content, and so also shows that a new player gets nothing
        // else.
        Assert.Equal(["welcome-first-quiz", "rate-us-five-quizzes"], messages.Select(m => m.GetProperty("guid").GetString()));
        var welcome = messages[0];
        // The stored value is a bare picture name; the poll turns it into a full address with
        // .png. BaseAddress already ends in a slash, so none is added here.
        Assert.Equal(_server.Server.BaseAddress + "live/messages/images/welcome.png",
            welcome.GetProperty("info").GetProperty("imageURL").GetString());
        Assert.Equal("Reward", welcome.GetProperty("info").GetProperty("clickAction").GetProperty("type").GetString());
        Assert.Equal("Total_QuizzesStarted", welcome.GetProperty("conditions")[0].GetProperty("prop").GetString());
        // What only the server reads stays on the server; the game's own fields are all there, absent ones as null.
        Assert.Equal(["guid", "priority", "info", "locations", "conditions", "currentRecurringConditions", "filters", "recurringConditions"],
            welcome.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Null, welcome.GetProperty("filters").ValueKind);
    }

    /// <summary>
    /// A label for the test report, the audience JSON, and whether the player should get the
    /// message. The player has 2 spins when this is checked, so "&gt;= 2" holds and "&gt; 2" does
    /// not. The op "!-" means not equal: 2 against 3 passes, 2 against 2 does not. In the last case
    /// the uid is listed but no quiz was started, so list and filters must both agree. The {uid} is
    /// plain text here and is filled in by the test, because the uid is not known yet.
    /// </summary>
    public static TheoryData<string, string, bool> Audiences => new()
    {
        { "everyone", "", true },
        { "listed", ""","audience":{"players":["{uid}","someone-else"]}""", true },
        { "not listed", ""","audience":{"players":["someone-else"]}""", false },
        { "stat reached", ""","audience":{"filters":[{"prop":"Total_Spins","op":">=","value":2}]}""", true },
        { "stat not reached", ""","audience":{"filters":[{"prop":"Total_Spins","op":">","value":2}]}""", false },
        { "stat differs", ""","audience":{"filters":[{"prop":"Total_Spins","op":"!-","value":3}]}""", true },
        { "stat equals", ""","audience":{"filters":[{"prop":"Total_Spins","op":"!-","value":2}]}""", false },
        { "no purchases: meanSpend is 0", ""","audience":{"filters":[{"prop":"meanSpend","op":"=","value":0}]}""", true },
        { "listed but filtered out", ""","audience":{"players":["{uid}"],"filters":[{"prop":"Total_QuizzesStarted","op":">=","value":1}]}""", false },
    };

    [Theory]
    [MemberData(nameof(Audiences))]
    public async Task A_message_reaches_its_audience_only(string _, string audience, bool pending)
    {
        // Two events with the number 0 give a Total_Spins of 2, so the stat counts events and does
        // not add up their numbers.
        await _player.RecordAsync(("Wheel_Spin", 0), ("Wheel_Spin", 0));
        await _player.AddAsync(Link("news", audience.Replace("{uid}", _player.Uid)));

        Assert.Equal(pending, (await _player.PendingGuidsAsync()).Contains("news"));
        // Asking for the message by guid must not get around the audience: the answer holds one
        // message or none, in step with the poll.
        Assert.Equal(pending ? 1 : 0, (await _player.MessagesAsync(",\"op\":\"get\",\"guid\":\"news\"")).Length);
    }

    [Fact]
    public async Task A_message_is_pending_inside_its_time_window_only()
    {
        // Given the server's clock as a delegate and not as a fixed time, so this client can
        // follow when the clock is advanced below.
        var aws = new AwsTestClient(_server.Http, () => _server.Clock.Now);
        var now = _server.Clock.Now;
        // UTC text in whole seconds; the quoted T and Z are literals. The cut-off fraction moves
        // an edge by less than a second, far less than the minute of margin used below.
        string At(TimeSpan offset) => (now + offset).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'");
        await _player.AddAsync($$"""{"messages":[{{Link("soon", $",\"startsAt\":\"{At(TimeSpan.FromMinutes(10))}\"")}},{{Link("ending", $",\"endsAt\":\"{At(TimeSpan.FromMinutes(10))}\"")}}]}""");
        // Keeps only this test's two guids, because the shipped messages are pending as well.
        async Task<string[]> Pending()
        {
            var answer = await aws.InvokeJsonAsync(_player.Credentials, "Framework-Messages-2", _player.Body());
            return answer.GetProperty("messages").EnumerateArray().Select(m => m.GetProperty("guid").GetString()!)
                .Where(g => g is "soon" or "ending").ToArray();
        }

        var before = await Pending();
        // Both edges lie 10 minutes ahead. At minute 0 only "ending" is open; at minute 11 it has
        // closed and "soon" has opened.
        _server.Clock.Advance(TimeSpan.FromMinutes(11));
        var after = await Pending();

        Assert.Equal(["ending"], before);
        Assert.Equal(["soon"], after);
    }

    [Fact]
    public async Task A_shown_message_is_no_longer_pending_and_a_recurring_one_carries_its_showings_until_its_last()
    {
        // The file claims "seen":7, which is above its own maximum of 2. The first poll must still
        // say 0, because the count served is the player's own and not the one written by the
        // operator.
        await _player.AddAsync($$"""
            {"messages":[{{Link("once")}},{{Link("ladder", ""","recurringConditions":{"seen":7,"maxTimesToShow":2,"conditions":[{"startsOn":5,"repeatsEvery":5,"prop":"Total_Spins"}]}""")}}]}
            """);
        // The cast to int? lets a message that is absent give null; with a plain int it would give
        // 0 and look like a message not shown yet.
        int? Seen(JsonElement[] messages, string guid) => messages.Where(m => m.GetProperty("guid").GetString() == guid)
            .Select(m => (int?)m.GetProperty("recurringConditions").GetProperty("seen").GetInt32()).SingleOrDefault();

        var first = await _player.MessagesAsync();
        // A successful report answers the JSON text null, which is why the body is compared with
        // the string "null".
        Assert.Equal((false, "null"), await _player.ReportAsync("markSeen", "once"));
        Assert.Equal((false, "null"), await _player.ReportAsync("markSeen", "ladder"));
        var second = await _player.MessagesAsync();
        // The second showing reaches maxTimesToShow. The polls therefore give 0, then 1, then no
        // message at all.
        await _player.ReportAsync("markSeen", "ladder");
        var third = await _player.MessagesAsync();

        Assert.Equal(0, Seen(first, "ladder"));
        Assert.Contains(first, m => m.GetProperty("guid").GetString() == "once");
        Assert.DoesNotContain(second, m => m.GetProperty("guid").GetString() == "once");
        Assert.Equal(1, Seen(second, "ladder"));
        Assert.Null(Seen(third, "ladder"));
    }

    [Fact]
    public async Task Showings_and_clicks_are_stored_per_player_with_their_times()
    {
        await _player.AddAsync(Link("news"));
        var other = new MessageClient(_server, _player.Credentials, Payloads.NewUid());
        // Read before the report and later compared with the stored time to the millisecond, which
        // works only while the clock stands still between calls to Advance.
        var shownAt = _server.Clock.Now;

        await _player.ReportAsync("markSeen", "news");
        _server.Clock.Advance(TimeSpan.FromSeconds(30));
        await _player.ReportAsync("clicked", "news");
        await _player.ReportAsync("clicked", "news");
        await other.ReportAsync("markSeen", "news");

        // One showing and two clicks, with the clicks counted separately. Clicking is not
        // claiming, so Claimed stays false.
        var state = (await _player.Store.ReadPlayerMessagesAsync(_player.Uid))["news"];
        Assert.Equal((1, 2, false), (state.Seen, state.Clicks, state.Claimed));
        Assert.Equal(shownAt.ToUnixTimeMilliseconds(), state.LastSeenAt!.Value.ToUnixTimeMilliseconds());
        Assert.Equal(shownAt.AddSeconds(30).ToUnixTimeMilliseconds(), state.LastClickedAt!.Value.ToUnixTimeMilliseconds());
        // The other player uses the same credentials, so a count of 1 here, with 1 for the first
        // player, shows that state is kept per uid.
        Assert.Equal(1, (await other.Store.ReadPlayerMessagesAsync(other.Uid))["news"].Seen);
    }

    /// <summary>
    /// The cases are an unknown guid with either op, a missing guid, a guid of 70 characters where
    /// messages may have at most 64, and an op that does not exist used on a message that does.
    /// </summary>
    [Theory]
    [InlineData(",\"op\":\"markSeen\",\"guid\":\"no-such-message\"")]
    [InlineData(",\"op\":\"clicked\",\"guid\":\"no-such-message\"")]
    [InlineData(",\"op\":\"clicked\"")]
    [InlineData(",\"op\":\"markSeen\",\"guid\":\"x123456789x123456789x123456789x123456789x123456789x123456789x123456789\"")]
    [InlineData(",\"op\":\"delete\",\"guid\":\"welcome-first-quiz\"")]
    public async Task A_report_of_an_unknown_message_or_an_unknown_op_is_a_function_error_and_stores_nothing(string extra)
    {
        var (error, body) = await _player.CallAsync("Framework-Messages-2", extra);

        Assert.True(error, body);
        Assert.Empty(await _player.Store.ReadPlayerMessagesAsync(_player.Uid));
    }

    [Fact]
    public async Task Get_answers_an_empty_list_for_an_unknown_guid()
    {
        // Unlike a report, a get of an unknown guid is an ordinary answer; InvokeJsonAsync
        // receives a message list that happens to be empty.
        Assert.Empty(await _player.MessagesAsync(",\"op\":\"get\",\"guid\":\"no-such-message\""));
    }

    [Fact]
    public async Task Picture_addresses_use_the_configured_origin_and_leave_full_addresses_alone()
    {
        // The setting has to be there when the server starts, so this test runs its own server
        // beside the shared one. The value ends in a slash, and the expected address shows that no
        // second slash is added.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Messages:PublicBaseUrl"] = "https://api.quizora.example/",
        });
        var player = await MessageClient.StartAsync(server);
        await player.AddAsync("""{"guid":"hosted","info":{"clickAction":{"type":"externalLink","URL":"https://example.com"},"imageURL":"https://cdn.example.com/a.png"}}""");

        var pictures = (await player.MessagesAsync()).ToDictionary(m => m.GetProperty("guid").GetString()!,
            m => m.GetProperty("info").GetProperty("imageURL").GetString());

        Assert.Equal("https://api.quizora.example/live/messages/images/welcome.png", pictures["welcome-first-quiz"]);
        // An imageURL that is already a full address passes through without a new origin or an
        // added .png.
        Assert.Equal("https://cdn.example.com/a.png", pictures["hosted"]);
    }
}
