/*
 * Sends oversized or malformed bodies to functions, gateway routes, the identity service and
 * public routes, then checks both the refusal and that the database did not change. CallAsync
 * hides the difference between functions and gateway routes, WithUid builds a body the route
 * understands, and CountAsync and DatabaseBytes look at the SQLite files directly. Each test case
 * has a fresh server with one identity and no players, which is why several tests can expect a
 * count of exactly zero.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Quizora.Server.Ads;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Limits;

/// <summary>
/// Oversized and invalid input on every kind of route: refused with a 4xx in the route's own error shape, before
/// anything of it is stored.
/// </summary>
public sealed class BoundedInputTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private TestCredentials _credentials = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _credentials = await _server.Aws.NewIdentityAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Reads through a connection of its own while the server is running, so it sees what was
    /// committed and not what the server holds in memory. The table name goes into the SQL as text
    /// because a parameter cannot stand for a name; pass only fixed names.
    /// </summary>
    private async Task<long> CountAsync(string table)
    {
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(_server.DataDirectory, SqliteServerStore.FileName)};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table};";
        return (long)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// The wildcard takes in the files SQLite keeps beside the database, such as its write-ahead
    /// log, where new data may sit before it reaches the main file.
    /// </summary>
    private long DatabaseBytes() => Directory.EnumerateFiles(_server.DataDirectory, SqliteServerStore.FileName + "*")
        .Sum(static f => new FileInfo(f).Length);

    /// <summary>A signed call as the game makes it: a function, the wallet or an ad route.</summary>
    private async Task<(int Status, string Text, HttpResponseMessage Response)> CallAsync(string route, string body)
    {
        // A leading slash marks a gateway route, signed for execute-api; anything else is taken as
        // a function name. The body text is read here, but the caller must dispose the response.
        var response = route.StartsWith('/')
            ? await _server.Aws.SendSignedAsync(HttpMethod.Post, route, Encoding.UTF8.GetBytes(body), _credentials,
                new SignOptions { Service = "execute-api" })
            : await _server.Aws.InvokeAsync(_credentials, route, body);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    /// <summary>
    /// The wallet and the events upload have body shapes of their own; other routes take the base
    /// payload. The Replace calls do nothing if the builder's "FBid" text is written differently.
    /// </summary>
    private static string WithUid(string route, string uid) => route switch
    {
        "Framework-RecordEventBatch" => $$"""{"events":[{{Payloads.Event(uid)}}]}""",
        "/live/wallet" => WalletBodies.Request(uid, "get").Replace($"\"FBid\":\"{uid}\"", "\"FBid\":\"\"", StringComparison.Ordinal),
        // The id once, as a caller that wants it stored would send it.
        _ => Payloads.Base(uid).Replace($"\"FBid\":\"{uid}\"", "\"FBid\":\"\"", StringComparison.Ordinal),
    };

    public static TheoryData<string, int, int> OversizedUids => new()
    {
        // 5 MiB is past every body limit; 129 characters fits a body but not a player id.
        { "Framework-InitCheck", 5 * 1024 * 1024, 413 },
        { "Framework-InitCheck", 129, 400 },
        { "Framework-RecordEventBatch", 5 * 1024 * 1024, 413 },
        { "Framework-RecordEventBatch", 129, 200 },
        { "/live/wallet", 5 * 1024 * 1024, 413 },
        { "/live/wallet", 129, 400 },
        { AdsApi.InitPath, 129, 400 },
    };

    [Theory]
    [MemberData(nameof(OversizedUids))]
    public async Task An_oversized_player_id_is_refused_and_nothing_is_stored(string route, int length, int status)
    {
        // Taken before the call, so that the checks afterwards measure only what this request
        // caused.
        var players = await CountAsync("players");
        var bytes = DatabaseBytes();

        var (answered, text, response) = await CallAsync(route, WithUid(route, new string('u', length)));
        using (response)
        {
            Assert.Equal(status, answered);
            // The events upload is a function that refuses its input with a function error, the rest before it runs.
            if (status == 200)
                Assert.Contains("UID longer than 128", text, StringComparison.Ordinal);
            else if (status == 400)
                Assert.Contains("UID must be at most 128 characters.", text, StringComparison.Ordinal);
        }
        Assert.Equal(players, await CountAsync("players"));
        Assert.Equal(0, await CountAsync("events"));
        // The files may grow by up to 64 KiB for unrelated writes, far less than the 5 MiB id
        // would need if it were stored.
        Assert.InRange(DatabaseBytes(), 0, bytes + 64 * 1024);
    }

    /// <summary>
    /// The values are 129 characters, one past the limit of 128. The player id in these bodies is
    /// valid, so the named field is the only reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData("Framework-InitCheck", "gameName")]
    [InlineData("Framework-InitCheck", "version")]
    [InlineData("Framework-InitCheck", "platform")]
    [InlineData("Coinora_GetNextSpin", "spinId")]
    [InlineData("/live/wallet", "idempotencyKey")]
    [InlineData(AdsApi.FillPath, "placement")]
    public async Task A_stored_text_longer_than_its_field_is_refused_before_the_call_runs(string route, string field)
    {
        var body = System.Text.Json.Nodes.JsonNode.Parse(WithUid(route, Payloads.NewUid()))!.AsObject();
        body[field] = new string('v', 129);
        var (status, text, response) = await CallAsync(route, body.ToJsonString());
        using (response)
        {
            Assert.Equal(400, status);
            Assert.Contains($"{field} must be at most 128 characters.", text, StringComparison.Ordinal);
        }
        // A new player would be recorded by a call that ran, so zero shows that the refusal came
        // first.
        Assert.Equal(0, await CountAsync("players"));
    }

    [Fact]
    public async Task A_text_longer_than_any_field_is_refused_anywhere_in_the_body()
    {
        var uid = Payloads.NewUid();
        // 1025 characters is one over the general limit. This is a service error with status 400,
        // unlike a player id that is too long in the same upload, which the function itself
        // refuses with a 200.
        var (status, text, response) = await CallAsync("Framework-RecordEventBatch",
            $$"""{"events":[{{Payloads.Event(uid, new string('x', 1025))}}]}""");
        using (response)
        {
            Assert.Equal(400, status);
            Assert.Equal("InvalidRequestContentException", response.Headers.GetValues("x-amzn-ErrorType").Single());
            Assert.Contains("longer than 1024 characters", text, StringComparison.Ordinal);
        }
        Assert.Equal(0, await CountAsync("events"));
    }

    [Fact]
    public async Task The_events_upload_takes_a_larger_body_than_other_functions()
    {
        var uid = Payloads.NewUid();
        // The descriptions alone come to 200 × 400 = 80,000 characters, enough to pass 64 KiB,
        // while each stays far below the 1024 allowed for one text.
        var events = string.Join(',', Enumerable.Repeat(Payloads.Event(uid, new string('e', 400)), 200));
        var batch = $$"""{"events":[{{events}}]}""";
        // Guards the test itself: if the event payload changed size, the batch could leave the
        // range between the two body limits and the test would prove nothing.
        Assert.InRange(Encoding.UTF8.GetByteCount(batch), 64 * 1024 + 1, 1024 * 1024);

        var (uploaded, _, first) = await CallAsync("Framework-RecordEventBatch", batch);
        // Seventy strings of 1000 characters make more than 70,000 bytes, over 64 KiB, yet no
        // single one is too long, so the 413 can only come from the size of the body. The closing
        // brace is cut off to append the padding and then put back.
        var (padded, _, second) = await CallAsync("Framework-InitCheck",
            Payloads.Base(uid).TrimEnd('}') + $",\"padding\":[{string.Join(',', Enumerable.Repeat("\"" + new string('p', 1000) + "\"", 70))}]}}");
        first.Dispose();
        second.Dispose();

        Assert.Equal(200, uploaded);
        Assert.Equal(413, padded);
        Assert.Equal(200, await CountAsync("events"));
    }

    /// <summary>
    /// Six plain characters in C#, which become an escape only inside JSON. It names the first half
    /// of a surrogate pair without the second, so the JSON parses but the string cannot be decoded
    /// to valid text.
    /// </summary>
    private const string LoneSurrogate = "\\ud800";

    /// <summary>
    /// The bad escape is placed as a player id, inside another value, in a nested event, in a field
    /// only some calls use and as a property name. A check limited to known fields would miss some
    /// of these.
    /// </summary>
    public static TheoryData<string, string> InvalidStringBodies => new()
    {
        { "Framework-InitCheck", Payloads.Base(LoneSurrogate) },
        { "Framework-GetDBIDForUser", Payloads.Base(Payloads.NewUid()).Replace("\"Quizora\"", "\"a\\udc00b\"") },
        { "Coinora_AnswerQuestion", Payloads.Base(Payloads.NewUid()).TrimEnd('}') + ",\"answer\":\"" + LoneSurrogate + "\"}" },
        { "Framework-RecordEventBatch", $$"""{"events":[{{Payloads.Event(LoneSurrogate)}}]}""" },
        { "Framework-InitCheck", "{\"" + LoneSurrogate + "\":1}" },
        { "/live/wallet", WalletBodies.Request(LoneSurrogate, "get") },
        { "/live/wallet", WalletBodies.Request(Payloads.NewUid(), "withdraw", ",\"gamertag\":\"" + LoneSurrogate + "\"") },
        { AdsApi.InitPath, Payloads.Base(LoneSurrogate) },
        { AdsApi.FillPath, Payloads.Base(Payloads.NewUid()).TrimEnd('}') + ",\"format\":\"rewarded\",\"adUnitId\":\"" + LoneSurrogate + "\"}" },
    };

    [Theory]
    [MemberData(nameof(InvalidStringBodies))]
    public async Task A_string_that_is_no_valid_text_is_a_bad_request_on_every_signed_route(string route, string body)
    {
        var (status, text, response) = await CallAsync(route, body);
        using (response)
        {
            Assert.Equal(400, status);
            Assert.Contains("not a valid string", text, StringComparison.Ordinal);
            // Only the Lambda protocol names the error type in this header; gateway routes are
            // checked by status and text alone.
            if (!route.StartsWith('/'))
                Assert.Equal("InvalidRequestContentException", response.Headers.GetValues("x-amzn-ErrorType").Single());
        }
        Assert.Equal(0, await CountAsync("players"));
        // The refusal must be a deliberate one: an exception from decoding the string, logged as
        // an error, would fail here.
        Assert.DoesNotContain(_server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last case uses the valid pool id, so the bad string inside Logins has to be what is
    /// refused. The expected SerializationException shows that the check comes before the login
    /// itself is judged.
    /// </summary>
    [Theory]
    [InlineData("GetId", "{\"IdentityPoolId\":\"" + LoneSurrogate + "\"}")]
    [InlineData("GetCredentialsForIdentity", "{\"IdentityId\":\"eu-west-2:" + LoneSurrogate + "\"}")]
    [InlineData("GetId", "{\"IdentityPoolId\":\"" + TestServer.PoolId + "\",\"Logins\":{\"x\":\"" + LoneSurrogate + "\"}}")]
    public async Task A_string_that_is_no_valid_text_is_a_bad_request_to_the_identity_service(string operation, string body)
    {
        // InitializeAsync has already created an identity, so the count is compared with this
        // value and not with zero.
        var identities = await CountAsync("identities");

        var (status, answer) = await _server.Aws.CognitoAsync(operation, body);

        Assert.Equal(400, status);
        Assert.Equal("SerializationException", answer.GetProperty("__type").GetString());
        Assert.Equal(identities, await CountAsync("identities"));
    }

    /// <summary>
    /// These routes are called without a signature, so the check on strings cannot depend on the
    /// signing step.
    /// </summary>
    [Theory]
    [InlineData("/live/GameSettings")]
    [InlineData("/live/geo")]
    public async Task A_string_that_is_no_valid_text_is_a_bad_request_on_the_public_routes(string path)
    {
        using var response = await _server.Http.PostAsync(path,
            new StringContent(Payloads.Base(LoneSurrogate), Encoding.UTF8, "application/json"));

        Assert.Equal(400, (int)response.StatusCode);
        Assert.Contains("not a valid string", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Escaped_text_that_is_valid_passes_the_check()
    {
        // A surrogate pair written as escapes is one emoji: valid, and stored as the player's game name.
        var uid = Payloads.NewUid();
        // The two escapes combine to U+1F600: 0x3D × 0x400 + 0x200 + 0x10000. A check that looked
        // at each escape alone would wrongly refuse them.
        var body = Payloads.Base(uid).Replace("\"Quizora\"", "\"Quiz\\ud83d\\ude00\"", StringComparison.Ordinal);

        var answer = await _server.Aws.InvokeJsonAsync(_credentials, "Framework-InitCheck", body);

        Assert.Equal(uid, answer.GetProperty("guestID").GetString());
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(_server.DataDirectory, SqliteServerStore.FileName)};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT game_name FROM players WHERE uid = $uid;";
        command.Parameters.AddWithValue("$uid", uid);
        // Compared with the decoded character, so storing the escapes as written would fail.
        Assert.Equal("Quiz\U0001F600", await command.ExecuteScalarAsync());
    }
}
