/*
 * Runs the spin function and the ad endpoints of a real test server over signed HTTP calls and
 * checks how many spins a player has left. A test first calls StartAsync, which fills the server,
 * client and credentials fields that the helpers read. Then it spins through Spin or TrySpin,
 * earns spins through WatchVideo, and reads the result through Allowance and Counts. Time is the
 * server's manual clock, moved by hand or by WatchVideo, so day changes and watch lengths are
 * exact. Several tests also read the store directly, to compare what was written with what was
 * answered.
 */
using System.Text;
using System.Text.Json;
using Quizora.Server.Ads;
using Quizora.Server.Economy;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Economy;

/// <summary>
/// The daily spin allowance as the server keeps it: free spins each UTC day, spins a recorded rewarded video earns,
/// bonus spins that last, and a spin refused once none is left.
/// </summary>
public sealed class SpinAllowanceTests : IAsyncDisposable
{
    /// <summary>
    /// 09:30 UTC leaves 14 h 30 min to midnight, the wait that the refusal message must name.
    /// </summary>
    private static readonly DateTimeOffset Morning = new(2026, 3, 1, 9, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// Stays null until StartAsync has run; the other two fields below are set there as well, so no
    /// helper may be called before it.
    /// </summary>
    private TestServer? _server;
    private AwsTestClient _aws = null!;
    private TestCredentials _credentials = null!;
    private readonly string _uid = Payloads.NewUid();

    /// <summary>
    /// Starts the server with the given settings and sets its clock to the given time, or to
    /// Morning. The clock is set before the client makes its first call, because the client reads
    /// it for each signature.
    /// </summary>
    private async Task<TestServer> StartAsync(Dictionary<string, string?>? settings = null, DateTimeOffset? at = null)
    {
        _server = await TestServer.StartAsync(settings: settings);
        _server.Clock.Now = at ?? Morning;
        // Requests are signed by the server's clock, so moving it a day on keeps them in its time window.
        _aws = new AwsTestClient(_server.Http, () => _server.Clock.Now);
        _credentials = await _aws.NewIdentityAsync();
        return _server;
    }

    /// <summary>
    /// The null check covers a test that failed before its server had started.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
    }

    /// <summary>
    /// Reopens the base JSON object by cutting its closing brace, adds the extra members and closes
    /// it again. The extra text must therefore start with a comma or be empty. TrimEnd removes all
    /// trailing braces, so the base object must not end in a nested object.
    /// </summary>
    private string Body(string extra = "") => Payloads.Base(_uid).TrimEnd('}') + extra + "}";

    /// <summary>
    /// The space before the closing quotes keeps the JSON quote apart from the raw string's
    /// delimiter; JSON ignores it. Without a spinId the member is left out altogether, not sent as
    /// null.
    /// </summary>
    private Task<JsonElement> Spin(string? spinId = null) =>
        _aws.InvokeJsonAsync(_credentials, CoinoraFunctions.GetNextSpin, Body(spinId is null ? "" : $$""","spinId":"{{spinId}}" """));

    /// <summary>
    /// Asks the same function with op "allowance", which reports the counts and spends nothing, so
    /// tests can call it between spins.
    /// </summary>
    private Task<JsonElement> Allowance() =>
        _aws.InvokeJsonAsync(_credentials, CoinoraFunctions.GetNextSpin, Body(""","op":"allowance" """));

    /// <summary>
    /// Like Spin, but for calls that may be refused. A refusal still comes with HTTP status 200 and
    /// shows only in the X-Amz-Function-Error header, so the header decides Refused, and the body
    /// then holds errorType and errorMessage.
    /// </summary>
    private async Task<(bool Refused, JsonElement Body)> TrySpin(string? spinId = null)
    {
        using var response = await _aws.InvokeAsync(_credentials, CoinoraFunctions.GetNextSpin,
            Body(spinId is null ? "" : $$""","spinId":"{{spinId}}" """));
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal(200, (int)response.StatusCode);
        return (response.Headers.Contains("X-Amz-Function-Error"), JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// Spins left for the day, lasting bonus spins, and the day's ceiling, in that order. Bonus
    /// spins are counted apart: (5, 1, 6) means six spins can still be made.
    /// </summary>
    private static (int Left, int Bonus, int Max) Counts(JsonElement answer) =>
        (answer.GetProperty("spinsLeft").GetInt32(), answer.GetProperty("bonusSpinsLeft").GetInt32(), answer.GetProperty("maxSpins").GetInt32());

    /// <summary>
    /// Builds JSON members without a leading comma, which Post puts in front. Names and values both
    /// go through the serializer, so quotes in them are escaped.
    /// </summary>
    private static string Keys(params (string Name, string Value)[] keys) =>
        string.Join(",", keys.Select(k => JsonSerializer.Serialize(k.Name) + ":" + JsonSerializer.Serialize(k.Value)));

    /// <summary>
    /// Sends a signed POST to an ad endpoint. These paths are signed for "execute-api". A refused
    /// reward also answers 200, with "ok" false, so callers that care must read "ok" themselves.
    /// </summary>
    private async Task<JsonElement> Post(string path, string extra)
    {
        using var response = await _aws.SendSignedAsync(HttpMethod.Post, path, Encoding.UTF8.GetBytes(Body("," + extra)), _credentials,
            new SignOptions { Service = "execute-api" });
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal(200, (int)response.StatusCode);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>A rewarded video filled, shown at <paramref name="placement"/> and watched to the end; the impression's id.</summary>
    private async Task<string> WatchVideo(string placement, string format = AdFormats.Rewarded, int seconds = 16)
    {
        // The order is fill, impression, wait, reward. The impression must be accepted, while the
        // reward's answer is left unchecked, so that tests can also use this for videos that earn
        // nothing. The clock stays moved on by the given seconds afterwards.
        var fill = await Post(AdsApi.FillPath, Keys(("adUnitId", "a1b2c3d4e5f60718"), ("format", format), ("placement", placement)));
        var id = fill.GetProperty("impressionId").GetString()!;
        Assert.True((await Post(AdsApi.ImpressionPath, Keys(("impressionId", id), ("placement", placement)))).GetProperty("ok").GetBoolean());
        _server!.Clock.Advance(TimeSpan.FromSeconds(seconds));
        await Post(AdsApi.RewardPath, Keys(("impressionId", id), ("placement", placement)));
        return id;
    }

    /// <summary>
    /// The refusal is checked from both sides: the error the player sees, and the pending outcome
    /// and stored sequence number, which must be the same as before it.
    /// </summary>
    [Fact]
    public async Task Three_spins_a_day_are_made_and_counted_down_and_the_fourth_is_refused_with_nothing_changed()
    {
        await StartAsync();
        var first = await Allowance();

        var counts = new List<(int, int, int)>();
        for (var i = 0; i < 3; i++)
            counts.Add(Counts(await Spin()));
        // Taken directly before and after the refused spin, so any difference between the two
        // texts could only come from that refusal.
        var pendingBefore = await _aws.InvokeJsonAsync(_credentials, CoinoraFunctions.GetNextSpin, Body(""","op":"pending" """));
        var (refused, body) = await TrySpin();
        var pendingAfter = await _aws.InvokeJsonAsync(_credentials, CoinoraFunctions.GetNextSpin, Body(""","op":"pending" """));

        Assert.Equal((3, 0, 3), Counts(first));
        // Free spins come back at the next UTC midnight, not 24 hours after the first spin.
        Assert.Equal(new DateTimeOffset(2026, 3, 2, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), first.GetProperty("nextFreeSpinsAt").GetInt64());
        Assert.Equal([(2, 0, 3), (1, 0, 3), (0, 0, 3)], counts);
        Assert.True(refused, body.GetRawText());
        Assert.Equal("NoSpinsLeft", body.GetProperty("errorType").GetString());
        Assert.Equal("You have used all of today's spins. New free spins come in 14 h 30 min.", body.GetProperty("errorMessage").GetString());
        // Refused: the drawn outcome is still the one the next spin lands on, and "pending" spent nothing.
        Assert.Equal(pendingBefore.GetRawText(), pendingAfter.GetRawText());
        Assert.Equal((0, 0, 3), Counts(pendingAfter));
        // After three spins the current Seq is 2; a refused spin that still drew an outcome would
        // have moved it on.
        Assert.Equal(2, (await _server!.Server.Services.GetStore().FindCurrentOutcomeAsync(_uid))!.Seq);
    }

    /// <summary>
    /// The ceiling rises only when the spins left would pass it. After three spins, 0 + 3 = 3 fits
    /// under 3, so it stays. After one spin, 2 + 3 = 5 passes 3, so it becomes 6. Shuffle and
    /// Play_On do not offer spins under the default settings, so a video there adds nothing.
    /// </summary>
    public static TheoryData<string, int, (int Left, int Max)> Videos => new()
    {
        // placement, spins used before the video → spins left and ceiling after it
        { "More_Spins", 3, (3, 3) },
        { "Spinner", 3, (3, 3) },
        { "More_Spins", 1, (5, 6) },
        { "Shuffle", 3, (0, 3) },
        { "Play_On", 3, (0, 3) },
    };

    /// <summary>
    /// Checks each row against both the counts and the ledger of grants.
    /// </summary>
    [Theory]
    [MemberData(nameof(Videos))]
    public async Task A_recorded_video_where_spins_are_offered_adds_three_for_the_day_and_raises_the_ceiling_only_past_it(
        string placement, int spinsBefore, (int Left, int Max) expected)
    {
        await StartAsync();
        for (var i = 0; i < spinsBefore; i++)
            await Spin();

        var impression = await WatchVideo(placement);
        var after = await Allowance();

        Assert.Equal((expected.Left, 0, expected.Max), Counts(after));
        var grants = await _server!.Server.Services.GetStore().ReadSpinGrantsAsync(_uid);
        // Tells the earning rows from the others: without a grant exactly 3 - spinsBefore spins
        // would be left. For More_Spins after one spin, 5 > 2 expects a grant; for Shuffle after
        // three, 0 > 0 is false and expects none.
        if (expected.Left > 3 - spinsBefore)
            Assert.Equal([new SpinGrant(_uid, "video", 3, "video:" + impression, DayBound: true, Morning.AddSeconds(16))], grants);
        else
            Assert.Empty(grants);
    }

    /// <summary>
    /// All free spins are used up first, so any spin left later can only come from a video. Three
    /// cases in turn must add nothing: a video without a reward call, an interstitial, and the same
    /// reward sent twice.
    /// </summary>
    [Fact]
    public async Task A_video_grants_once_and_only_when_its_reward_is_recorded()
    {
        await StartAsync();
        for (var i = 0; i < 3; i++)
            await Spin();

        // Closed before its end: shown, never rewarded.
        var fill = await Post(AdsApi.FillPath, Keys(("adUnitId", "a1b2c3d4e5f60718"), ("format", AdFormats.Rewarded), ("placement", "More_Spins")));
        var unwatched = fill.GetProperty("impressionId").GetString()!;
        await Post(AdsApi.ImpressionPath, Keys(("impressionId", unwatched), ("placement", "More_Spins")));
        // An interstitial cannot be rewarded at all.
        await WatchVideo("More_Spins", AdFormats.Interstitial);
        Assert.Equal((0, 0, 3), Counts(await Allowance()));

        var id = await WatchVideo("More_Spins");
        // The same impression rewarded a second time must answer "ok" false, and the ledger must
        // still hold one grant.
        var again = await Post(AdsApi.RewardPath, Keys(("impressionId", id), ("placement", "More_Spins")));
        var spins = new List<bool>();
        // One attempt more than the video's three spins, so the fourth shows that the repeated
        // reward added none.
        for (var i = 0; i < 4; i++)
            spins.Add((await TrySpin()).Refused);

        Assert.False(again.GetProperty("ok").GetBoolean());
        Assert.Equal([false, false, false, true], spins);
        Assert.Single(await _server!.Server.Services.GetStore().ReadSpinGrantsAsync(_uid));
    }

    /// <summary>
    /// Puts all three kinds of spin side by side across midnight: free spins start afresh, video
    /// spins end with their day, and bonus spins carry over.
    /// </summary>
    [Fact]
    public async Task A_new_utc_day_restores_the_free_spins_ends_the_days_video_spins_and_keeps_bonus_spins()
    {
        // Late in the day, so that the credentials are still good the next morning.
        var evening = new DateTimeOffset(2026, 3, 1, 23, 30, 0, TimeSpan.Zero);
        var server = await StartAsync(at: evening);
        var store = server.Server.Services.GetStore();
        // The time and the number of free spins a day, which the store needs when a grant is
        // written directly and not through an endpoint.
        var rules = new SpinRules(evening, 3);
        Assert.True(await store.GrantSpinsAsync(new SpinGrant(_uid, SpinGrantKinds.Referral, 2, "referral:friend-1", DayBound: false, evening), rules));
        await WatchVideo("More_Spins");
        // Bonus spins go first: two of them, then one of the day's six.
        for (var i = 0; i < 3; i++)
            await Spin();
        // The video raised the day to 3 + 3 = 6 spins. Two of the three spins made used up the
        // bonus, and one came from the day: 6 - 1 = 5.
        Assert.Equal((5, 0, 6), Counts(await Allowance()));
        var secondBonus = await store.GrantSpinsAsync(new SpinGrant(_uid, SpinGrantKinds.Referral, 1, "referral:friend-2", DayBound: false, evening), rules);

        server.Clock.Now = new DateTimeOffset(2026, 3, 1, 23, 59, 59, TimeSpan.Zero);
        var lastSecond = await Allowance();
        // Two seconds after the last reading, but in the next UTC day, so the date alone makes the
        // difference.
        server.Clock.Now = new DateTimeOffset(2026, 3, 2, 0, 0, 1, TimeSpan.Zero);
        var nextDay = await Allowance();

        Assert.True(secondBonus);
        Assert.Equal((5, 1, 6), Counts(lastSecond));
        Assert.Equal((3, 1, 3), Counts(nextDay));
        Assert.Equal(new DateTimeOffset(2026, 3, 3, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), nextDay.GetProperty("nextFreeSpinsAt").GetInt64());
        // The bonus spin counts once, not once as bonus and again among the day's free spins.
        var made = 0;
        // Spins until the server refuses, so the count is what can really be spent and not what is
        // reported: 3 free + 1 bonus = 4.
        while (!(await TrySpin()).Refused)
            made++;
        Assert.Equal(4, made);
    }

    /// <summary>
    /// A client that lost an answer can ask again with the same spinId. The replay is made when no
    /// spins are left, so it can succeed only if it is recognised before the allowance is checked.
    /// </summary>
    [Fact]
    public async Task A_spin_asked_again_under_its_id_is_answered_again_without_spending_and_a_new_press_is_refused()
    {
        await StartAsync();
        await Spin("press-1");
        await Spin("press-2");

        var last = await Spin("press-3");
        var replay = await TrySpin("press-3");
        var next = await TrySpin("press-4");

        Assert.Equal((0, 0, 3), Counts(last));
        Assert.False(replay.Refused, replay.Body.GetRawText());
        // Compared as raw text, so the replay must repeat the whole answer, counts included.
        Assert.Equal(last.GetRawText(), replay.Body.GetRawText());
        Assert.True(next.Refused);
        Assert.Equal("NoSpinsLeft", next.Body.GetProperty("errorType").GetString());
        // Three spins made: the third's outcome, drawn by the second, is current.
        Assert.Equal(2, (await _server!.Server.Services.GetStore().FindCurrentOutcomeAsync(_uid))!.Seq);
    }

    /// <summary>
    /// The grant's reference keeps it from being paid twice, even when the same grant arrives
    /// several times at once.
    /// </summary>
    [Fact]
    public async Task A_grant_is_written_once_per_reference_and_the_ledger_refuses_changes()
    {
        var server = await StartAsync();
        var store = server.Server.Services.GetStore();
        var rules = new SpinRules(Morning, 3);
        var grant = new SpinGrant(_uid, SpinGrantKinds.Offer, 5, "offer:wall-77", DayBound: false, Morning);

        // Eight calls race with an equal grant. Exactly one may return true, and the bonus must be
        // 5, not 40.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => store.GrantSpinsAsync(grant, rules)));

        Assert.Single(results, granted => granted);
        Assert.Equal([grant], await store.ReadSpinGrantsAsync(_uid));
        Assert.Equal(new SpinAllowance("2026-03-01", 3, 3, 5), await store.GetSpinAllowanceAsync(_uid, rules));
        // A separate connection to the same database file goes round the store's methods, so the
        // refusal has to come from the database itself. The grant written above gives the UPDATE a
        // row to change.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(server.DataDirectory, SqliteServerStore.FileName));
        connection.Open();
        using var tamper = connection.CreateCommand();
        tamper.CommandText = "UPDATE spin_grants SET spins = 500;";
        Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(() => tamper.ExecuteNonQuery());
    }

    /// <summary>
    /// The rows are minimum seconds, seconds watched and spins left. Zero lets a one-second video
    /// earn, 1 of 15 is too short, and 15 of 15 earns, so the minimum itself is long enough.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 3)]
    [InlineData(15, 1, 0)]
    [InlineData(15, 15, 3)]
    public async Task With_a_minimum_watch_set_a_reward_recorded_sooner_after_the_impression_earns_nothing(int minimum, int watched, int expected)
    {
        await StartAsync(new Dictionary<string, string?> { ["Ads:RewardMinimumSeconds"] = minimum.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        for (var i = 0; i < 3; i++)
            await Spin();

        await WatchVideo("More_Spins", seconds: watched);

        Assert.Equal((expected, 0, 3), Counts(await Allowance()));
    }

    /// <summary>
    /// Watching time cannot be counted twice: impressions that overlap share one stretch of the
    /// clock, and only one of them may earn.
    /// </summary>
    [Fact]
    public async Task Videos_watched_side_by_side_earn_no_more_spins_than_one_watched_in_that_time()
    {
        await StartAsync();
        for (var i = 0; i < 3; i++)
            await Spin();

        // Ten fills at once, all shown, one video's length of waiting, ten rewards.
        var ids = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            var fill = await Post(AdsApi.FillPath, Keys(("adUnitId", "a1b2c3d4e5f60718"), ("format", AdFormats.Rewarded), ("placement", "More_Spins")));
            var id = fill.GetProperty("impressionId").GetString()!;
            await Post(AdsApi.ImpressionPath, Keys(("impressionId", id), ("placement", "More_Spins")));
            ids.Add(id);
        }
        _server!.Clock.Advance(TimeSpan.FromSeconds(16));
        var rewarded = new List<bool>();
        foreach (var id in ids)
            rewarded.Add((await Post(AdsApi.RewardPath, Keys(("impressionId", id), ("placement", "More_Spins")))).GetProperty("ok").GetBoolean());

        // 16 s of watching is one video's worth: 3 spins, not 30.
        Assert.Equal((3, 0, 3), Counts(await Allowance()));
        // The first reward sent takes the 16 seconds; the nine after it are refused with "ok"
        // false.
        Assert.Equal([true, .. Enumerable.Repeat(false, 9)], rewarded);
        Assert.Single(await _server.Server.Services.GetStore().ReadSpinGrantsAsync(_uid));
        // One after another, the next video earns its spins again.
        await WatchVideo("More_Spins");
        Assert.Equal((6, 0, 6), Counts(await Allowance()));
    }

    /// <summary>
    /// Sets the lower edge of the overlap rule: an impression at the very instant of the previous
    /// reward does not overlap it. The minimum of 0 is needed because these videos last no time at
    /// all.
    /// </summary>
    [Fact]
    public async Task A_video_that_ended_before_the_next_began_does_not_stop_the_next_earning_spins_on_a_clock_that_stood_still()
    {
        // The embedded backend's tests play videos back to back on a manual clock: one's reward and the next one's
        // impression at the same instant are one after the other, not side by side.
        await StartAsync(new Dictionary<string, string?> { ["Ads:RewardMinimumSeconds"] = "0" });
        for (var i = 0; i < 3; i++)
            await Spin();

        // Shuffle earns no spins, but its reward is still recorded, and it must not block the
        // video after it. The two More_Spins videos then give 0 + 3 + 3 = 6.
        await WatchVideo("Shuffle", seconds: 0);
        await WatchVideo("More_Spins", seconds: 0);
        await WatchVideo("More_Spins", seconds: 0);

        Assert.Equal((6, 0, 6), Counts(await Allowance()));
    }

    /// <summary>
    /// Twelve videos are watched in each row. Without the setting 10 of them earn, with "2" only
    /// two do, and with "0" all twelve do, so zero means no cap.
    /// </summary>
    [Theory]
    [InlineData(null, 10)]
    [InlineData("2", 2)]
    [InlineData("0", 12)]
    public async Task Videos_earn_spins_up_to_the_days_cap_and_the_next_day_again(string? cap, int earning)
    {
        var settings = new Dictionary<string, string?> { ["Ads:RewardMinimumSeconds"] = "0" };
        if (cap is not null)
            settings["Economy:MaxSpinVideosPerDay"] = cap;
        // Late in the day, so that the credentials are still good the next morning.
        var server = await StartAsync(settings, at: new DateTimeOffset(2026, 3, 1, 23, 30, 0, TimeSpan.Zero));
        var store = server.Server.Services.GetStore();
        // Bonus spins are not videos' and do not count against their cap.
        Assert.True(await store.GrantSpinsAsync(new SpinGrant(_uid, SpinGrantKinds.Offer, 1, "offer:wall-1", DayBound: false, server.Clock.Now),
            new SpinRules(server.Clock.Now, 3)));

        // At one second each the twelve videos end at 23:30:12, well inside the same UTC day.
        for (var i = 0; i < 12; i++)
            await WatchVideo("More_Spins", seconds: 1);
        var today = Counts(await Allowance());
        server.Clock.Now = new DateTimeOffset(2026, 3, 2, 0, 5, 0, TimeSpan.Zero);
        await WatchVideo("Spinner", seconds: 1);

        // No free spin was used, so each earning video adds to the full 3: with the default cap, 3
        // + 3 * 10 = 33 spins and the same ceiling. The offer's spin stays apart as the 1.
        Assert.Equal((3 + 3 * earning, 1, 3 + 3 * earning), today);
        Assert.Equal((6, 1, 6), Counts(await Allowance()));
        var grants = await store.ReadSpinGrantsAsync(_uid);
        // Counts both days: those that earned on the first, and one after midnight. Filtering by
        // kind leaves out the offer's grant.
        Assert.Equal(earning + 1, grants.Count(g => g.Kind == SpinGrantKinds.Video));
    }

    /// <summary>
    /// All three settings differ from what the other tests rely on. The placement list replaces the
    /// default one, so More_Spins stops earning and Shuffle starts.
    /// </summary>
    [Fact]
    public async Task The_allowance_follows_its_settings()
    {
        await StartAsync(new Dictionary<string, string?>
        {
            ["Economy:DailyFreeSpins"] = "1", ["Economy:SpinsPerVideo"] = "2", ["Economy:SpinVideoPlacements"] = "Shuffle",
        });

        var start = Counts(await Allowance());
        await Spin();
        await WatchVideo("More_Spins");
        var afterMoreSpins = Counts(await Allowance());
        await WatchVideo("Shuffle");

        Assert.Equal((1, 0, 1), start);
        Assert.Equal((0, 0, 1), afterMoreSpins);
        // 0 + 2 = 2 passes the ceiling of 1, which therefore rises by the video's 2 to 3.
        Assert.Equal((2, 0, 3), Counts(await Allowance()));
    }
}
