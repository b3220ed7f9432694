/*
 * Posts game events to an in-process test server and checks the lifetime totals that come back for
 * a player. Events go in through Framework-RecordEventBatch and the totals are read through
 * Framework-GetLifetimeStats, both signed with credentials the server issued. The tests cover
 * single events, batches, a replayed batch, the daily event quota, a restart and a database
 * upgrade. The last two start a second server on the same data directory, so the first must be
 * disposed before the second opens it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Framework;

public sealed class LifetimeStatsTests
{
    /// <summary>The shipped game settings with one more rule, whose "incrementBy" names neither "1" nor "numberInfo".</summary>
    private static string SettingsWithSecondNumberRule()
    {
        // The settings are an embedded resource of the server assembly, so the test extends what
        // the server carries and not a copy that could drift from it.
        using var stream = typeof(Quizora.Server.Hosting.ServerApp).Assembly
            .GetManifestResourceStream("Quizora.Server.Content.GameSettings.json")!;
        var settings = JsonNode.Parse(stream)!;
        // With "2" the rule adds the event's numberInfo2, so two spins carrying 40 and 41 give
        // Total_SpinsToDate 81.
        settings["statsSettings"]!["trackedStats"]!["Wheel_Spin"]!.AsArray()
            .Add(new JsonObject { ["propertyToIncrement"] = "SpinsToDate", ["incrementBy"] = "2" });
        return settings.ToJsonString();
    }

    /// <summary>
    /// Null stands for a player without totals: the function then answers an empty string in
    /// "dictionary", which would not parse as JSON. Otherwise that property holds JSON text inside
    /// a string, so it is parsed a second time here.
    /// </summary>
    private static async Task<Dictionary<string, float>?> StatsAsync(TestServer server, TestCredentials credentials, string uid)
    {
        var answer = await server.Aws.InvokeJsonAsync(credentials, "Framework-GetLifetimeStats", Payloads.Base(uid));
        var text = answer.GetProperty("dictionary").GetString()!;
        return text.Length == 0 ? null : JsonSerializer.Deserialize<Dictionary<string, float>>(text);
    }

    /// <summary>
    /// Sets numberInfo2 by replacing text in the payload, which works only while Payloads.Event
    /// writes exactly "numberInfo2":0; with other spacing the value would silently stay as it was.
    /// The invariant culture keeps a decimal point, as JSON requires.
    /// </summary>
    private static string Event(string uid, string description, float numberInfo = 0, float numberInfo2 = 0) =>
        Payloads.Event(uid, description, numberInfo).Replace("\"numberInfo2\":0",
            "\"numberInfo2\":" + numberInfo2.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public async Task Stats_are_counted_from_single_events_and_batches_and_a_replayed_batch_counts_once()
    {
        await using var server = await TestServer.StartAsync(contentFiles: new Dictionary<string, string>
        {
            ["GameSettings.json"] = SettingsWithSecondNumberRule(),
        });
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        Assert.Null(await StatsAsync(server, credentials, uid));

        // Not_Tracked has no rule and must add nothing, although it carries 99. The idempotency
        // key lets the server recognise the second upload of this same text.
        var batch = $$"""
            {"events":[{{Event(uid, "Wheel_Spin", 1, 40)}},{{Event(uid, "Quiz_Finished", 25)}},{{Event(uid, "Wheel_Spin", 2, 41)}},
            {{Event(uid, "Quiz_Finished", 10)}},{{Event(uid, "Not_Tracked", 99)}}],"idempotencyKey":"batch-1"}
            """;
        await server.Aws.InvokeJsonAsync(credentials, "Framework-RecordEventBatch", batch);
        // The header proves that the second upload was answered as a replay; the totals below
        // prove that it was not counted.
        using (var replay = await server.Aws.InvokeAsync(credentials, "Framework-RecordEventBatch", batch))
            Assert.True(replay.Headers.Contains("Idempotent-Replayed"));
        // A single event goes to the same function as a bare object, without the "events" array
        // around it.
        await server.Aws.InvokeJsonAsync(credentials, "Framework-RecordEventBatch", Event(uid, "Question_Correct"));

        var stats = await StatsAsync(server, credentials, uid);

        // Two spins count 2 and their numberInfo2 gives 40 + 41 = 81; two finished quizzes count 2
        // and their numberInfo gives 25 + 10 = 35. Counting the replay as well would double these
        // four.
        Assert.Equal(new Dictionary<string, float>
        {
            ["Total_Spins"] = 2, ["Total_SpinsToDate"] = 81, ["Total_QuizzesFinished"] = 2, ["Total_SatsPlayedFor"] = 35,
            ["Total_CorrectAnswers"] = 1,
        }, stats);
    }

    [Fact]
    public async Task Only_the_events_within_the_daily_quota_are_counted_and_each_player_has_their_own()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Limits:EventsPerIdentityPerDay"] = "3",
        });
        var credentials = await server.Aws.NewIdentityAsync();
        var (uid, other) = (Payloads.NewUid(), Payloads.NewUid());
        // The quota belongs to the identity and not to the player, so this event for the other
        // player uses one of the three and leaves two.
        await server.Aws.InvokeJsonAsync(credentials, "Framework-RecordEventBatch", Event(other, "Quiz_Started"));

        using var over = await server.Aws.InvokeAsync(credentials, "Framework-RecordEventBatch",
            "{\"events\":[" + string.Join(',', Enumerable.Repeat(Event(uid, "Wheel_Spin"), 5)) + "]}");

        // The upload of five reports a function error, yet the two events that still fitted the
        // quota are kept and counted.
        Assert.True(over.Headers.Contains("X-Amz-Function-Error"));
        Assert.Equal(new Dictionary<string, float> { ["Total_Spins"] = 2 }, await StatsAsync(server, credentials, uid));
        Assert.Equal(new Dictionary<string, float> { ["Total_QuizzesStarted"] = 1 }, await StatsAsync(server, credentials, other));
    }

    [Fact]
    public async Task Stats_survive_a_restart_without_events_being_counted_again()
    {
        var dataDirectory = Directory.CreateTempSubdirectory("quizora-server-test-").FullName;
        try
        {
            var uid = Payloads.NewUid();
            TestCredentials credentials;
            await using (var first = await TestServer.StartAsync(dataDirectory))
            {
                credentials = await first.Aws.NewIdentityAsync();
                // The totals are 3 + 4 = 7 before the restart; a server that added the stored
                // events again on start would answer 14.
                await first.Aws.InvokeJsonAsync(credentials, "Framework-RecordEventBatch",
                    $$"""{"events":[{{Event(uid, "Draw_Entered", 3)}},{{Event(uid, "Draw_Entered", 4)}}]}""");
            }

            await using var second = await TestServer.StartAsync(dataDirectory);

            Assert.Equal(new Dictionary<string, float> { ["Total_DrawTickets"] = 7 }, await StatsAsync(second, credentials, uid));
        }
        finally
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Fact]
    public async Task Events_stored_before_the_server_kept_totals_are_counted_once_the_database_is_upgraded()
    {
        var dataDirectory = Directory.CreateTempSubdirectory("quizora-server-test-").FullName;
        try
        {
            var uid = Payloads.NewUid();
            TestCredentials credentials;
            // This start only creates the database and an identity whose credentials the second
            // server must still accept.
            await using (var first = await TestServer.StartAsync(dataDirectory))
                credentials = await first.Aws.NewIdentityAsync();
            // The database as the server before this one left it: no totals, events stored.
            var path = Path.Combine(dataDirectory, Quizora.Server.Storage.SqliteServerStore.FileName);
            // Pooling is off so that disposing the connection really closes the file before the
            // second server opens it and the directory is deleted.
            await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
            {
                await connection.OpenAsync();
                await using var command = connection.CreateCommand();
                // The index of the step that creates event_totals equals the number of steps
                // before it. Written to user_version, it makes that step and the later ones count
                // as not yet applied.
                var totalsStep = Array.FindIndex(Quizora.Server.Storage.SqliteSchema.Migrations, m => m.Contains("CREATE TABLE event_totals"));
                // What those steps create has to be dropped as well, or running them again would
                // meet existing tables. A new migration that adds a table or index therefore needs
                // its own DROP here. The events are inserted directly, so no total is kept for
                // them until the upgrade.
                command.CommandText =
                    $"""
                    DROP TABLE event_totals; DROP TABLE messages; DROP TABLE message_seeds; DROP TABLE message_views;
                    DROP TABLE message_claims; DROP TABLE notifications; DROP TABLE notification_seeds;
                    DROP TABLE referral_codes; DROP TABLE referral_redemptions; DROP TABLE referral_clicks; DROP TABLE attributions;
                    DROP INDEX ledger_by_uid_kind; DROP TABLE push_tokens; DROP TABLE pushes; DROP TABLE reviews;
                    PRAGMA user_version = {totalsStep};
                    INSERT INTO events (identity_id, uid, dbid, game_name, session_id, version, idfa, device_model, os, country,
                        number_info, number_info2, event_description, received_at)
                    VALUES ('{credentials.IdentityId}', '{uid}', 'd', '', '', '', '', '', '', '', 25, 0, 'Quiz_Finished', 0),
                           ('{credentials.IdentityId}', '{uid}', 'd', '', '', '', '', '', '', '', 5, 0, 'Quiz_Finished', 0);
                    """;
                await command.ExecuteNonQueryAsync();
            }

            await using var second = await TestServer.StartAsync(dataDirectory);

            // Only the upgrade can have produced these: two stored rows, and 25 + 5 = 30 from
            // their number_info.
            Assert.Equal(new Dictionary<string, float> { ["Total_QuizzesFinished"] = 2, ["Total_SatsPlayedFor"] = 30 },
                await StatsAsync(second, credentials, uid));
        }
        finally
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
