/*
 * Calls the Framework functions by name on a test server, as one signed identity, and checks the
 * player record and the stored events. Each test uses a new uid, so the events read back from the
 * store are its own. Function failures are read from the X-Amz-Function-Error header, and
 * MalformedUpload supplies the bodies that must fail.
 */
using System.Text.Json;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Framework;

public sealed class FrameworkFunctionTests : IAsyncLifetime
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
    /// The same uid is sent twice: the first call must report a new user and the second must not.
    /// The DBID has to match the one that Framework-GetDBIDForUser gives for that uid.
    /// </summary>
    [Fact]
    public async Task InitCheck_records_the_player_and_knows_a_returning_one()
    {
        var uid = Payloads.NewUid();

        var first = await _server.Aws.InvokeJsonAsync(_credentials, "Framework-InitCheck", Payloads.Base(uid, geo: "US"));
        var second = await _server.Aws.InvokeJsonAsync(_credentials, "Framework-InitCheck", Payloads.Base(uid));
        var dbid = await _server.Aws.InvokeJsonAsync(_credentials, "Framework-GetDBIDForUser", Payloads.Base(uid));

        Assert.True(first.GetProperty("newUser").GetBoolean());
        Assert.False(second.GetProperty("newUser").GetBoolean());
        Assert.Equal(dbid.GetProperty("DBID").GetString(), first.GetProperty("DBID").GetString());
        // The request was built with geo "US", yet the answer must be "GB", so the country is not
        // copied from that value.
        Assert.Equal("GB", first.GetProperty("country").GetString());
        Assert.Equal(uid, first.GetProperty("guestID").GetString());
        Assert.Equal("SATS", first.GetProperty("currency").GetString());
        Assert.False(first.GetProperty("isDebugUser").GetBoolean());
        Assert.True(first.GetProperty("showAds").GetBoolean());
    }

    /// <summary>
    /// One function takes both shapes, a bare event object and an object with an "events" array.
    /// </summary>
    [Fact]
    public async Task A_single_event_and_a_batch_are_stored_with_the_players_own_database_id()
    {
        var uid = Payloads.NewUid();
        // Fetched before any event is sent, so that the stored events can be compared with an id
        // the player already had.
        var dbid = (await _server.Aws.InvokeJsonAsync(_credentials, "Framework-GetDBIDForUser", Payloads.Base(uid)))
            .GetProperty("DBID").GetString();

        using (var single = await _server.Aws.InvokeAsync(_credentials, "Framework-RecordEventBatch",
                   Payloads.Event(uid, "Loading_Completed")))
            Assert.False(single.Headers.Contains("X-Amz-Function-Error"));
        using (var batch = await _server.Aws.InvokeAsync(_credentials, "Framework-RecordEventBatch",
                   $$"""{"events":[{{Payloads.Event(uid, "Wheel_Spin")}},{{Payloads.Event(uid, "Quiz_Finished", 25)}}]}"""))
            Assert.False(batch.Headers.Contains("X-Amz-Function-Error"));

        var events = await _server.Server.Services.GetStore().ReadEventsAsync(uid, 10);
        // The events must come back in the order they were sent, the single one before the batch,
        // which is why the indexes below can be relied on.
        Assert.Equal(["Loading_Completed", "Wheel_Spin", "Quiz_Finished"], events.Select(e => e.EventDescription));
        Assert.All(events, e => Assert.Equal(dbid, e.Dbid));
        // The stored identity must be that of the credentials which signed the upload.
        Assert.All(events, e => Assert.Equal(_credentials.IdentityId, e.IdentityId));
        Assert.Equal(25, events[2].NumberInfo);
        Assert.Equal("Lobby", events[0].Location);
    }

    /// <summary>
    /// Where the fault lies in one event, a good event stands before it, so storing events one by
    /// one until the first error would leave a row behind and be noticed. The two number cases
    /// replace the exact text "numberInfo":0; if Payloads.Event wrote it differently, the body
    /// would stay valid and the test would fail. 1e300 is valid JSON but far outside the range of a
    /// 64-bit integer. The 501 events are all good, so only their number can be at fault. An
    /// unknown name throws, so a mistyped case cannot pass.
    /// </summary>
    private static string MalformedUpload(string problem, string uid) => problem switch
    {
        "not an object" => $$"""{"events":[{{Payloads.Event(uid)}},null]}""",
        "no description" => $$"""{"events":[{{Payloads.Event(uid)}},{{Payloads.Event(uid, "")}}]}""",
        "number as text" => $$"""{"events":[{{Payloads.Event(uid)}},{{Payloads.Event(uid).Replace("\"numberInfo\":0", "\"numberInfo\":\"many\"")}}]}""",
        "number too large" => $$"""{"events":[{{Payloads.Event(uid)}},{{Payloads.Event(uid).Replace("\"numberInfo\":0", "\"numberInfo\":1e300")}}]}""",
        "events not an array" => """{"events":{"a":1}}""",
        "over the batch limit" => "{\"events\":[" + string.Join(',', Enumerable.Repeat(Payloads.Event(uid), 501)) + "]}",
        "a bare array" => $$"""[{{Payloads.Event(uid)}}]""",
        _ => throw new ArgumentOutOfRangeException(nameof(problem)),
    };

    /// <summary>
    /// An upload is taken whole or not at all: the call must fail, give a message, and leave no
    /// event for this uid.
    /// </summary>
    [Theory]
    [InlineData("not an object")]
    [InlineData("no description")]
    [InlineData("number as text")]
    [InlineData("number too large")]
    [InlineData("events not an array")]
    [InlineData("over the batch limit")]
    [InlineData("a bare array")]
    public async Task A_malformed_upload_is_refused_and_nothing_of_it_is_stored(string problem)
    {
        var uid = Payloads.NewUid();
        var body = MalformedUpload(problem, uid);

        using var response = await _server.Aws.InvokeAsync(_credentials, "Framework-RecordEventBatch", body);

        // The header carries the failure and must appear exactly once, as Single throws on none or
        // several.
        Assert.Equal("Unhandled", response.Headers.GetValues("X-Amz-Function-Error").Single());
        var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.False(string.IsNullOrEmpty(error.GetProperty("errorMessage").GetString()));
        Assert.Empty(await _server.Server.Services.GetStore().ReadEventsAsync(uid, 10));
    }
}
