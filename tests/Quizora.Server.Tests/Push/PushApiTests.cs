/*
 * Runs the push feature end to end: a signed call registers a device and yields a token, the token
 * opens an event stream, and the operator's command adds pushes. The command runs in the test
 * process but shares only the data directory and the clock with the server, so a push reaches a
 * stream when the server next polls its database. RegisterAsync, NewPlayerAsync and PushAsync
 * prepare the state, and EventStreamReader reads the result. Tests about live delivery wait for
 * the "connected" comment before they push, since a push added earlier would arrive as a waiting
 * one.
 */
using System.Text;
using System.Text.Json;
using Quizora.Server.Push;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Quizora.Server.Tests.Push;

/// <summary>Registration of a device, its event stream over real HTTP, and pushes added by the operator's command.</summary>
public sealed class PushApiTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
    {
        // Quick looks so that a push written by the command shows up at once; the heartbeat far off unless a test asks.
        ["Push:PollSeconds"] = "0.1",
        ["Push:HeartbeatSeconds"] = "600",
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Gives back the status with the body instead of asserting success, so that refusals can be
    /// tested through it as well. A null deviceId leaves the property out altogether.
    /// </summary>
    private async Task<(int Status, JsonElement Body)> RegisterAsync(TestCredentials credentials, string uid, string? deviceId = "device-1")
    {
        // Reopens the JSON object to append a property: {"a":1} becomes
        // {"a":1,"deviceId":"device-1"}. TrimEnd strips all closing braces at the end, so this
        // works only while the base payload does not end in a nested object. Serializing the id
        // escapes a line break, which keeps the body valid JSON and leaves the id itself to be
        // refused.
        var body = Payloads.Base(uid).TrimEnd('}') + (deviceId is null ? "}" : $",\"deviceId\":{JsonSerializer.Serialize(deviceId)}}}");
        using var response = await _server.Aws.SendSignedAsync(HttpMethod.Post, PushApi.RegisterPath, Encoding.UTF8.GetBytes(body), credentials,
            new SignOptions { Service = "execute-api" });
        return ((int)response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// Pairs a new identity with a new player id, so players made here share neither identity nor
    /// pushes. The identity is not returned; a test that must register the same player again has to
    /// create its own.
    /// </summary>
    private async Task<(string Uid, string Token)> NewPlayerAsync(string deviceId = "device-1")
    {
        var uid = Payloads.NewUid();
        var (status, body) = await RegisterAsync(await _server.Aws.NewIdentityAsync(), uid, deviceId);
        Assert.Equal(200, status);
        return (uid, body.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Calls the command's entry point directly and captures both writers. Passing the server's
    /// clock matters: the creation time of a push and the server's view of its age must come from
    /// the same time.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> SendAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await PushCommands.RunAsync(["send", .. args, "--data-dir", _server.DataDirectory], output, error, _server.Clock);
        return (code, output.ToString().Trim(), error.ToString().Trim());
    }

    private async Task PushAsync(string uid, string text, string? title = null)
    {
        var (code, _, error) = title is null ? await SendAsync("--player", uid, "--text", text)
            : await SendAsync("--player", uid, "--text", text, "--title", title);
        // Uses the command's own error text as the failure message, so a refused push explains
        // itself.
        Assert.True(code == 0, error);
    }

    /// <summary>What the database holds for the player's devices, read past the store.</summary>
    private async Task<List<string>> StoredHashesAsync(string uid)
    {
        // Opens the database file read-only beside the running server. Without pooling, the
        // connection really closes on dispose and does not keep the file open afterwards.
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
            "Data Source=" + Path.Combine(_server.DataDirectory, SqliteServerStore.FileName) + ";Mode=ReadOnly;Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT token_hash FROM push_tokens WHERE uid = $uid;";
        command.Parameters.AddWithValue("$uid", uid);
        var hashes = new List<string>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            hashes.Add(reader.GetString(0));
        return hashes;
    }

    /// <summary>
    /// GetProperty throws on a missing name, so each event read here must carry title, text and
    /// from.
    /// </summary>
    private static (string? Title, string? Text, string? From) Read(EventStreamReader.Event e)
    {
        var data = JsonDocument.Parse(e.Data).RootElement;
        return (data.GetProperty("title").GetString(), data.GetProperty("text").GetString(), data.GetProperty("from").GetString());
    }

    [Fact]
    public async Task A_registration_answers_a_url_safe_token_kept_only_as_its_hash_and_a_new_one_replaces_the_devices_old()
    {
        var credentials = await _server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        // Both registrations use the same identity, player and device, which is the case where the
        // second token must displace the first.
        var (_, first) = await RegisterAsync(credentials, uid);
        var (status, second) = await RegisterAsync(credentials, uid);
        Assert.Equal(200, status);
        var oldToken = first.GetProperty("token").GetString()!;
        var token = second.GetProperty("token").GetString()!;
        // The pattern admits only letters, digits, "-" and "_", so the token needs no escaping in
        // a header or an address.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);
        Assert.NotEqual(oldToken, token);

        var store = _server.Server.Services.GetRequiredService<IPushStore>();
        // A missing row turns into a pair of nulls, which fails as a readable mismatch and not as
        // a null reference.
        Assert.Equal((uid, "device-1"), (await store.FindPushTokenAsync(PushRules.Hash(token)) is { } found ? (found.Uid, found.DeviceId) : default));
        // Looking up the raw token must find nothing, which shows that the store matches on the
        // hash alone.
        Assert.Null(await store.FindPushTokenAsync(token));
        // Exactly one hash may remain for the player; a leftover row for the old token would make
        // the list longer.
        Assert.Equal([PushRules.Hash(token)], await StoredHashesAsync(uid));

        await using var replaced = await EventStreamReader.OpenAsync(_server.Http, oldToken);
        Assert.Equal(401, (int)replaced.Response.StatusCode);
        await using var current = await EventStreamReader.OpenAsync(_server.Http, token);
        Assert.Equal(200, (int)current.Response.StatusCode);
        Assert.Equal("text/event-stream", current.Response.Content.Headers.ContentType?.MediaType);
    }

    [Theory]
    [InlineData(null, 400)]
    [InlineData("", 400)]
    [InlineData("line\nbreak", 400)]
    public async Task A_registration_without_a_usable_device_id_is_refused(string? deviceId, int status)
    {
        var (answer, _) = await RegisterAsync(await _server.Aws.NewIdentityAsync(), Payloads.NewUid(), deviceId);
        Assert.Equal(status, answer);
    }

    [Fact]
    public async Task Another_identity_cannot_register_for_a_player_it_does_not_own()
    {
        // The first registration ties the player to its identity, so the second identity is
        // refused although its own signature is valid.
        var (uid, _) = await NewPlayerAsync();
        var (status, body) = await RegisterAsync(await _server.Aws.NewIdentityAsync(), uid);
        Assert.Equal(403, status);
        Assert.False(body.TryGetProperty("token", out _));
    }

    /// <summary>
    /// Null sends no Authorization header, while the other case sends a well-formed header with an
    /// unknown token. Both must get the same 401 with a Bearer challenge.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not-a-token-the-server-made")]
    public async Task A_stream_without_a_known_bearer_token_is_refused(string? token)
    {
        await using var stream = await EventStreamReader.OpenAsync(_server.Http, token);
        Assert.Equal(401, (int)stream.Response.StatusCode);
        Assert.Equal("Bearer", stream.Response.Headers.WwwAuthenticate.ToString());
    }

    [Fact]
    public async Task A_token_in_the_address_opens_no_stream()
    {
        // The token is a valid one, so the 401 can only come from where it was put.
        var (_, token) = await NewPlayerAsync();
        await using var stream = await EventStreamReader.OpenAsync(_server.Http, null, path: PushApi.StreamPath + "?token=" + token);
        Assert.Equal(401, (int)stream.Response.StatusCode);
    }

    [Fact]
    public async Task A_push_sent_while_the_stream_is_open_arrives_as_a_message_event_for_that_player_only()
    {
        var (uid, token) = await NewPlayerAsync();
        var (other, otherToken) = await NewPlayerAsync();
        await using var stream = await EventStreamReader.OpenAsync(_server.Http, token);
        await using var otherStream = await EventStreamReader.OpenAsync(_server.Http, otherToken);
        // Both streams must be connected before anything is pushed; otherwise the events could
        // come from the backlog and prove nothing about live delivery.
        await stream.WaitForCommentAsync("connected");
        await otherStream.WaitForCommentAsync("connected");

        await PushAsync(uid, "Your spins are back: come and play!", "Spins refilled");
        await PushAsync(other, "For the other player");

        var first = await stream.NextEventAsync();
        Assert.Equal("message", first.Name);
        Assert.Equal(("Spins refilled", "Your spins are back: come and play!", "Quizora"), Read(first));
        var theirs = await otherStream.NextEventAsync();
        Assert.Equal(("Quizora", "For the other player", "Quizora"), Read(theirs));
        // Ids are compared as numbers, since as text "10" would sort before "9". The later push
        // has the larger id even though it belongs to another player.
        Assert.True(long.Parse(theirs.Id!, System.Globalization.CultureInfo.InvariantCulture) > long.Parse(first.Id!, System.Globalization.CultureInfo.InvariantCulture));

        // The next push to this player is the next event on this stream, not the other player's.
        await PushAsync(uid, "Second");
        Assert.Equal("Second", Read(await stream.NextEventAsync()).Text);
    }

    [Fact]
    public async Task A_push_waits_for_an_offline_player_within_the_keep_time_and_is_not_sent_to_the_device_again()
    {
        var (uid, token) = await NewPlayerAsync();
        await PushAsync(uid, "Too old");
        // Moves the clock 73 hours, one past the keep time, so the first push has expired while
        // the second is brand new.
        _server.Clock.Advance(TimeSpan.FromHours(73));
        await PushAsync(uid, "While you were away");

        await using (var stream = await EventStreamReader.OpenAsync(_server.Http, token))
        {
            // The push older than 72 hours is never delivered: the first event is the one kept.
            Assert.Equal("While you were away", Read(await stream.NextEventAsync()).Text);
        }
        // Pushed while no stream is open. The next connection sends no last event id, so getting
        // "Later" first shows that the server itself remembers what this device already received.
        await PushAsync(uid, "Later");
        await using var again = await EventStreamReader.OpenAsync(_server.Http, token);
        Assert.Equal("Later", Read(await again.NextEventAsync()).Text);
    }

    [Fact]
    public async Task A_reconnecting_reader_gets_what_came_after_its_last_event_id()
    {
        var (uid, token) = await NewPlayerAsync();
        foreach (var text in new[] { "one", "two", "three" })
            await PushAsync(uid, text);
        string firstId;
        await using (var stream = await EventStreamReader.OpenAsync(_server.Http, token))
        {
            var first = await stream.NextEventAsync();
            Assert.Equal("one", Read(first).Text);
            // Keeps the id of "one" although all three events are read, so the server has already
            // delivered "two" and "three" when the reader reconnects. The id it then sends has to
            // outweigh the server's own record.
            firstId = first.Id!;
            Assert.Equal("two", Read(await stream.NextEventAsync()).Text);
            Assert.Equal("three", Read(await stream.NextEventAsync()).Text);
        }
        // The reader says it only got "one" (its last id): the others come again, in order.
        await using var resumed = await EventStreamReader.OpenAsync(_server.Http, token, long.Parse(firstId, System.Globalization.CultureInfo.InvariantCulture));
        var next = await resumed.NextEventAsync();
        Assert.Equal("two", Read(next).Text);
        Assert.Equal("three", Read(await resumed.NextEventAsync()).Text);
    }

    [Fact]
    public async Task An_idle_stream_sends_a_comment_heartbeat()
    {
        // Needs a second server, because the shared one has its heartbeat set to 600 seconds.
        // RegisterAsync is bound to the shared server, so the registration is written out here.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Push:PollSeconds"] = "0.1", ["Push:HeartbeatSeconds"] = "0.3",
        });
        var uid = Payloads.NewUid();
        using var response = await server.Aws.SendSignedAsync(HttpMethod.Post, PushApi.RegisterPath,
            Encoding.UTF8.GetBytes(Payloads.Base(uid).TrimEnd('}') + ",\"deviceId\":\"d\"}"), await server.Aws.NewIdentityAsync(),
            new SignOptions { Service = "execute-api" });
        var token = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString();
        await using var stream = await EventStreamReader.OpenAsync(server.Http, token);
        // Other comments on the way are collected and passed over; only a data line would fail the
        // wait.
        await stream.WaitForCommentAsync("heartbeat");
    }

    [Fact]
    public async Task A_player_holds_at_most_three_streams_and_a_closed_one_frees_its_place()
    {
        var credentials = await _server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        var tokens = new List<string>();
        // Four devices of one player, each with its own token, so the limit is met by the player's
        // total and not by one device reconnecting.
        for (var i = 0; i < 4; i++)
            tokens.Add((await RegisterAsync(credentials, uid, "device-" + i)).Body.GetProperty("token").GetString()!);
        // Holds the readers still to be disposed, so that the finally block closes them even when
        // an assertion fails midway.
        var open = new List<EventStreamReader>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                open.Add(await EventStreamReader.OpenAsync(_server.Http, tokens[i]));
                // Ensures that the stream is up on the server before the next one is opened, so
                // that three are really held when the fourth asks.
                await open[^1].WaitForCommentAsync("connected");
            }
            await using (var fourth = await EventStreamReader.OpenAsync(_server.Http, tokens[3]))
                Assert.Equal(429, (int)fourth.Response.StatusCode);

            await open[0].DisposeAsync();
            // Taken off the list so that the finally block does not dispose the same reader twice.
            open.RemoveAt(0);
            var streams = _server.Server.Services.GetRequiredService<PushStreams>();
            // The server learns of the closed connection only after a while, so the count is
            // polled for up to 200 × 50 ms, about 10 seconds. If the place is still taken then,
            // the loop simply ends and the status check below reports it.
            for (var wait = 0; streams.OpenCount(uid) > 2 && wait < 200; wait++)
                await Task.Delay(50);
            await using var retried = await EventStreamReader.OpenAsync(_server.Http, tokens[3]);
            Assert.Equal(200, (int)retried.Response.StatusCode);
        }
        finally
        {
            foreach (var stream in open)
                await stream.DisposeAsync();
        }
    }
}
