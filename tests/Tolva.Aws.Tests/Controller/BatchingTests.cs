/*
 * Checks how recorded analytics events leave the client, by comparing two views of the same
 * traffic: the request bodies captured from the log, which show what was sent and in which order,
 * and the invocations the loopback server accepted. Each test starts a controller, and most then
 * assign the game settings, which switch recording from single uploads to a queue mirrored in the
 * preference store. Anything to be found as left over from an earlier run must be stored before
 * the controller starts. Time moves only by hand, so a timed upload needs the clock advanced past
 * the interval.
 */
using System.Text.Json;
using Quizora.Engine.Diagnostics;

namespace Tolva.Aws.Tests.Controller;

/// <summary>Analytics uploads: single events before the settings, queued batches after, and the stored copy between runs.</summary>
public sealed class BatchingTests : AwsFrameworkTest
{
    /// <summary>
    /// Must match the logged prefix exactly: the rest of the line is parsed as JSON, and a changed
    /// prefix would leave no uploads to find.
    /// </summary>
    private const string Upload = "Framework-RecordEventBatch - payload: ";
    private const string BatchingSettings =
        "{\"awsEventSettings\":{\"batchEvents\":true,\"sendInterval\":60,\"immediateSendEvents\":[\"Quiz_Finished\"]}}";

    // The uploads are read from the verbose log of the request bodies.
    public override async Task InitializeAsync()
    {
        // The base call resets static state, so the flag is set after it and cannot be undone by
        // that reset.
        await base.InitializeAsync();
        Debug.AlwaysVerbose = true;
    }

    /// <summary>Every upload made so far, in call order, as "single:Name" or "batch:Name,Name".</summary>
    private string[] Uploads() => LinesStartingWith(Upload).Select(l => Describe(l[Upload.Length..])).ToArray();

    private static string Describe(string json)
    {
        var (batch, names) = Read(json);
        return (batch ? "batch:" : "single:") + string.Join(",", names);
    }

    /// <summary>
    /// The shape of the body decides the kind: an "events" array is a batch, even with one entry,
    /// while a single event carries "eventDescription" at the root.
    /// </summary>
    private static (bool Batch, string[] Names) Read(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.TryGetProperty("events", out var events))
            return (true, events.EnumerateArray().Select(e => e.GetProperty("eventDescription").GetString()!).ToArray());
        return (false, [root.GetProperty("eventDescription").GetString()!]);
    }

    /// <summary>
    /// Counts accepted invocations of the recording function only, so a batch of eleven events
    /// counts as one. Reaching the count does not rule out extra uploads; the assertions that
    /// follow do that.
    /// </summary>
    private void WaitForServer(int uploads) =>
        RunUntil(() => Server.InvocationsSoFar().Count(i => i.Name == TolvaAWS.DefaultRecordEventLambda) >= uploads);

    private static string StoredBatch(params string[] names) =>
        TolvaJson.Serialize(names.Select(n => new EventData { eventDescription = n, location = "Lobby" }).ToList());

    [Fact]
    public void Events_before_the_settings_are_uploaded_one_by_one()
    {
        StartController();

        TolvaEvents.RecordEvent("Lobby", "Spin");
        TolvaEvents.RecordEvent("Lobby", "Quiz_Finished");
        WaitForServer(2);

        Assert.Equal(["single:Spin", "single:Quiz_Finished"], Uploads());
        // Requests may arrive in either order, so the server's view is sorted before comparing;
        // the log above keeps the call order.
        Assert.Equal(["single:Quiz_Finished", "single:Spin"], Server.InvocationsSoFar().Select(i => Describe(i.Body)).Order());
        Assert.False(Store.HasKey(TolvaAWS.BatchedEventsKey));
        Assert.Empty(Server.Refusals);
    }

    [Fact]
    public void Ten_queued_events_and_an_immediate_one_go_as_one_batch_of_eleven_and_the_stored_copy_is_deleted()
    {
        StartController();
        TolvaCommon.GameSettings = BatchingSettings;
        Host.Step(1);
        Assert.True(Logged("T:AWS-No Events recorded"));

        for (var i = 0; i < 10; i++)
            TolvaEvents.RecordEvent("Quiz", "Answer_" + i);
        // The queue is written to the store as events are recorded, with no frame run in between.
        var stored = JsonDocument.Parse(Store.GetString(TolvaAWS.BatchedEventsKey, "")).RootElement;
        Assert.Equal(10, stored.GetArrayLength());
        Assert.Empty(Uploads());

        TolvaEvents.RecordEvent("Quiz", "Quiz_Finished");
        WaitForServer(1);

        var expected = "batch:" + string.Join(",", Enumerable.Range(0, 10).Select(i => "Answer_" + i)) + ",Quiz_Finished";
        Assert.Equal([expected], Uploads());
        Assert.Equal(expected, Describe(Assert.Single(Server.InvocationsSoFar()).Body));
        Assert.False(Store.HasKey(TolvaAWS.BatchedEventsKey));
        Assert.Empty(TolvaAWS.BatchedEvents);
    }

    [Fact]
    public void A_batch_stored_by_the_previous_run_is_sent_first_when_the_settings_arrive()
    {
        Store.SetString(TolvaAWS.BatchedEventsKey, StoredBatch("Old_1", "Old_2"));
        StartController();
        TolvaEvents.RecordEvent("Lobby", "Early");

        TolvaCommon.GameSettings = BatchingSettings;
        // The old batch leaves the store as soon as the settings are assigned, before a frame
        // runs.
        Assert.False(Store.HasKey(TolvaAWS.BatchedEventsKey));
        Host.Step(1);
        TolvaEvents.RecordEvent("Lobby", "New");
        // One entry, not three: the old events are not merged into the new queue.
        Assert.Equal(1, JsonDocument.Parse(Store.GetString(TolvaAWS.BatchedEventsKey, "")).RootElement.GetArrayLength());
        // One second past the 60-second sendInterval, so the queued event falls due.
        PassTime(61.0);
        WaitForServer(3);

        Assert.Equal(["single:Early", "batch:Old_1,Old_2", "batch:New"], Uploads());
        Assert.True(Logged("T:AWS-Sending Cached Events"));
        Assert.False(Store.HasKey(TolvaAWS.BatchedEventsKey));
    }

    [Fact]
    public void An_unreadable_stored_batch_is_discarded_with_a_warning_and_batching_then_works()
    {
        Store.SetString(TolvaAWS.BatchedEventsKey, "{not json");
        StartController();

        TolvaCommon.GameSettings = BatchingSettings;
        TolvaEvents.RecordEvent("Quiz", "Answer");
        TolvaEvents.RecordEvent("Quiz", "Quiz_Finished");
        WaitForServer(1);

        // The nine characters are the length of "{not json".
        Assert.Contains(Lines, l => l.Level == EngineLogLevel.Warning && l.Text.Contains("BatchedEvents") && l.Text.Contains("(9 characters)"));
        Assert.Equal(["batch:Answer,Quiz_Finished"], Uploads());
        Assert.False(Store.HasKey(TolvaAWS.BatchedEventsKey));
    }

    [Fact]
    public void A_batch_refused_over_the_daily_event_quota_is_not_sent_again()
    {
        // The server's answer once an identity's events for the day are used up: a function error, not a 429.
        Server.Functions = (name, body) => name == TolvaAWS.DefaultRecordEventLambda
            ? (200, """{"errorMessage":"Today's quota of 2000 stored events is used up: 2 of the 2 events sent were not stored.","errorType":"EventQuotaReached"}""", "Unhandled")
            : (200, body, null);
        StartController();
        TolvaCommon.GameSettings = BatchingSettings;
        Host.Step(1);

        TolvaEvents.RecordEvent("Quiz", "Answer");
        TolvaEvents.RecordEvent("Quiz", "Quiz_Finished");
        RunUntil(() => LinesStartingWith("T:AWS_Client - parsed error as:").Length > 0);
        // Counted before time passes, so that a higher count proves the batch timer fired again
        // and found nothing queued. Without that wait, a resend could come after the assertions
        // and go unnoticed.
        var idleTicks = LinesStartingWith("T:AWS-No Events recorded").Length;
        PassTime(61.0);
        RunUntil(() => LinesStartingWith("T:AWS-No Events recorded").Length > idleTicks);

        Assert.Equal(["batch:Answer,Quiz_Finished"], Uploads());
        Assert.Single(Server.InvocationsSoFar(), i => i.Name == TolvaAWS.DefaultRecordEventLambda);
        Assert.Empty(TolvaAWS.BatchedEvents);
        Assert.False(Store.HasKey(TolvaAWS.BatchedEventsKey));
    }

    [Fact]
    public void Entering_the_app_on_a_first_launch_turns_it_off_and_records_lobby_ready()
    {
        StartController();
        Assert.True(TolvaCommonPrefs.FirstLaunch);

        TolvaCommon.LoadingComplete = true;

        Assert.False(TolvaCommonPrefs.FirstLaunch);
        // Sent singly because no settings were assigned, and already logged when the
        // LoadingComplete assignment returns, so no wait is needed.
        Assert.Equal(["single:Lobby_Ready"], Uploads());
        Assert.Equal("Lobby", TolvaEvents.LastRecordedLocation);
    }
}
