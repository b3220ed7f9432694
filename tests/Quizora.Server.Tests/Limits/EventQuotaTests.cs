/*
 * Checks, over signed HTTP calls to a test server, how many events one identity can store in a
 * day. xUnit makes a new instance for each test and runs InitializeAsync first, so every test
 * starts with its own server and an unused quota. A test builds a body with Batch, sends it with
 * UploadAsync, and then compares the answers with what StoredAsync reads from the store. The
 * server's clock is shared by the quota and the request signer, so moving it changes the day for
 * both.
 */
using System.Text.Json;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Limits;

/// <summary>
/// The daily quota of stored events per identity: an upload past it stores what fits, drops the rest, and says so
/// as a function error (which the game's batcher logs and does not send again).
/// </summary>
public sealed class EventQuotaTests : IAsyncLifetime
{
    /// <summary>
    /// Small enough to cross with single uploads, and also spelled out as 5 in the expected
    /// messages, so changing it means changing those texts and the stored lists.
    /// </summary>
    private const int Quota = 5;
    private TestServer _server = null!;
    private AwsTestClient _aws = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Limits:EventsPerIdentityPerDay"] = Quota.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        // Half an hour before midnight UTC, so that a 40 minute step crosses into the next day.
        _server.Clock.Now = new DateTimeOffset(2026, 3, 1, 23, 30, 0, TimeSpan.Zero);
        // Signed at the server's time, which a test moves on to the next day.
        _aws = new AwsTestClient(_server.Http, () => _server.Clock.Now);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Descriptions run from prefix_0 to prefix_(count-1): a count of 3 with "B" gives B_0, B_1 and
    /// B_2. Distinct prefixes let a test see which upload each stored event came from.
    /// </summary>
    private static string Batch(string uid, int count, string prefix = "Event") =>
        $$"""{"events":[{{string.Join(',', Enumerable.Range(0, count).Select(i => Payloads.Event(uid, prefix + "_" + i)))}}]}""";

    /// <summary>The upload's answer: null when all was stored, else the function error's type and message.</summary>
    private async Task<(string Type, string Message)?> UploadAsync(TestCredentials credentials, string body)
    {
        // A function error still comes with HTTP 200, so the header, not the status, tells a
        // partly stored upload from a complete one.
        using var response = await _aws.InvokeAsync(credentials, "Framework-RecordEventBatch", body);
        Assert.Equal(200, (int)response.StatusCode);
        if (!response.Headers.Contains("X-Amz-Function-Error"))
            return null;
        var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return (error.GetProperty("errorType").GetString()!, error.GetProperty("errorMessage").GetString()!);
    }

    /// <summary>
    /// The limit of 100 is far above the quota, so events stored in excess would show up instead of
    /// being cut off by the read.
    /// </summary>
    private async Task<string[]> StoredAsync(string uid) =>
        (await _server.Server.Services.GetStore().ReadEventsAsync(uid, 100)).Select(e => e.EventDescription).ToArray();

    [Fact]
    public async Task Past_the_quota_an_upload_stores_what_fits_and_nothing_more_until_the_next_day()
    {
        var credentials = await _aws.NewIdentityAsync();
        var uid = Payloads.NewUid();

        var first = await UploadAsync(credentials, Batch(uid, 3, "A"));
        // Two places are left after the first three events, so B_0 and B_1 are stored and B_2 is
        // dropped: the "1 of the 3" in the message below.
        var crossing = await UploadAsync(credentials, Batch(uid, 3, "B"));
        var beyond = await UploadAsync(credentials, Batch(uid, 1, "C"));
        // Read before the clock moves, so that the next day's event cannot hide a wrong result for
        // the first day.
        Assert.Equal(["A_0", "A_1", "A_2", "B_0", "B_1"], await StoredAsync(uid));

        // 23:30 plus 40 minutes is 00:10 on the following day, less than an hour after the quota
        // was used up: it is the date that renews it, not 24 hours gone by.
        _server.Clock.Advance(TimeSpan.FromMinutes(40));
        var nextDay = await UploadAsync(credentials, Batch(uid, 1, "D"));

        Assert.Null(first);
        Assert.Equal(("EventQuotaReached", "Today's quota of 5 stored events is used up: 1 of the 3 events sent were not stored."), crossing);
        Assert.Equal(("EventQuotaReached", "Today's quota of 5 stored events is used up: 1 of the 1 events sent were not stored."), beyond);
        Assert.Null(nextDay);
        Assert.Equal(["A_0", "A_1", "A_2", "B_0", "B_1", "D_0"], await StoredAsync(uid));
    }

    [Fact]
    public async Task Each_identity_has_its_own_quota()
    {
        var full = await _aws.NewIdentityAsync();
        var other = await _aws.NewIdentityAsync();
        var fullUid = Payloads.NewUid();
        var otherUid = Payloads.NewUid();
        // A batch of exactly the quota is stored whole and gives no error; the next single event
        // is the first to be refused.
        Assert.Null(await UploadAsync(full, Batch(fullUid, Quota)));

        Assert.NotNull(await UploadAsync(full, Batch(fullUid, 1, "More")));
        Assert.Null(await UploadAsync(other, Batch(otherUid, 2)));

        Assert.Equal(Quota, (await StoredAsync(fullUid)).Length);
        Assert.Equal(["Event_0", "Event_1"], await StoredAsync(otherUid));
    }

    [Fact]
    public async Task Uploads_sent_side_by_side_store_no_more_than_the_quota()
    {
        var credentials = await _aws.NewIdentityAsync();
        var uid = Payloads.NewUid();

        // WhenAll starts all 12 uploads before any is awaited. With one event each, an upload is
        // either stored or dropped whole, so five null answers must match five stored events; a
        // count read and written in separate steps could let more through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => UploadAsync(credentials, Batch(uid, 1, "E" + i))));

        Assert.Equal(Quota, answers.Count(a => a is null));
        Assert.Equal(Quota, (await StoredAsync(uid)).Length);
    }
}
