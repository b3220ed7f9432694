/*
 * Drives the engine from a JSON list to the postings that reach the fake layer. A test loads its
 * list with Init, moves the manual clock, records events, transitions or stat changes, and then
 * calls OnPause(true), the trip to the background on which due notifications are posted. Expected
 * fire times are computed from Start and the clock's advances. The later tests call the on-demand
 * methods directly, which treat the Scheduled flag differently from the pause path.
 */
namespace Tolva.Notifications.Tests.Engine;

public sealed class SchedulingTests : NotificationTest
{
    private static string One(string config) => """{ "notifications": [ """ + config + " ] }";

    /// <summary>
    /// An explicitID of -1 goes through the layer's call without an id, hence the expected null,
    /// while 42 is passed on. A repeat of 0 or -5 gives no interval.
    /// </summary>
    [Theory]
    [InlineData(-1, 3600, 0, null)]
    [InlineData(42, 3600, 86400, 42)]
    [InlineData(-1, 90, -5, null)]
    public void An_on_close_notification_is_posted_at_the_trip_to_the_background_counted_from_then(int explicitId, int delay, int repeat, int? postedId)
    {
        Init(One($$"""
            { "guid": "g1", "explicitID": {{explicitId}}, "content": { "title": "Come back", "body": "Your spin is ready", "color": "#00FF00", "smallIcon": "notification_icon" },
              "scheduling": { "channelId": "HighPriority", "fireTimeDelay": {{delay}}, "repeatTime": {{repeat}} } }
            """));
        // Separates the time of Init from the time of the pause: with a delay of 3600 the
        // notification is due at 10:10 UTC, not 10:00.
        Clock.Advance(TimeSpan.FromMinutes(10));

        NotifcationScheduler.OnPause(true);

        var posting = Assert.Single(Layer.Postings);
        Assert.Equal(("HighPriority", postedId), (posting.Channel, posting.ExplicitId));
        Assert.Equal(Local(Start.AddMinutes(10).AddSeconds(delay)), posting.Notification.FireTime);
        Assert.Equal(DateTimeKind.Local, posting.Notification.FireTime.Kind);
        Assert.Equal(repeat > 0 ? TimeSpan.FromSeconds(repeat) : null, posting.Notification.RepeatInterval);
        Assert.Equal(("Come back", "Your spin is ready", "notification_icon"), (posting.Notification.Title, posting.Notification.Text, posting.Notification.SmallIcon));
        Assert.Equal("#00FF00".HexToColor(), posting.Notification.Color);
        Assert.True(LocalNotification.DebugConfigs!.Single().Scheduled);

        // A second trip to the background posts nothing more, because the configuration is already
        // marked as scheduled.
        NotifcationScheduler.OnPause(false);
        NotifcationScheduler.OnPause(true);
        Assert.Single(Layer.Postings);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Fixed_instants_are_posted_as_local_or_utc_clock_time(int fireTimeType, bool utc)
    {
        var instant = new DateTimeOffset(Start.AddDays(2));
        Init(One($$"""{ "guid": "g1", "scheduling": { "fireTimeType": {{fireTimeType}}, "fireTimeDateTime": {{instant.ToUnixTimeMilliseconds()}} } }"""));

        NotifcationScheduler.OnPause(true);

        var fireTime = Assert.Single(Layer.Postings).Notification.FireTime;
        Assert.Equal(utc ? instant.UtcDateTime : instant.LocalDateTime, fireTime);
        // DateTime equality ignores Kind, so it is checked on its own; on a machine set to UTC it
        // is the only difference between the two rows.
        Assert.Equal(utc ? DateTimeKind.Utc : DateTimeKind.Local, fireTime.Kind);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    public void A_schedule_without_a_fire_time_hands_the_layer_the_minimum_date(int fireTimeType)
    {
        // Neither -1 nor 7 selects a time source, so the delay of 60 is ignored, yet the
        // notification is still posted.
        Init(One($$"""{ "guid": "g1", "scheduling": { "fireTimeType": {{fireTimeType}}, "fireTimeDelay": 60 } }"""));

        NotifcationScheduler.OnPause(true);

        Assert.Equal(DateTime.MinValue, Assert.Single(Layer.Postings).Notification.FireTime);
    }

    [Fact]
    public void An_event_notification_waits_for_its_event_and_counts_its_delay_from_it()
    {
        Init(One("""{ "guid": "g1", "scheduling": { "scheduleType": 1, "fireTimeDelay": 600, "inGameActions": { "events": ["Quiz_Finished"] } } }"""));

        NotifcationScheduler.OnPause(true);
        Assert.Empty(Layer.Postings);

        Clock.Advance(TimeSpan.FromMinutes(20));
        TolvaEvents.RecordEvent("Quiz", "Quiz_Finished");
        // The event comes at 09:20 and the pause at 10:20, so the fire time of 09:30 is already
        // past when it is posted. The engine leaves that judgement to the layer.
        Clock.Advance(TimeSpan.FromHours(1));
        NotifcationScheduler.OnPause(true);

        Assert.Equal(Local(Start.AddMinutes(20).AddSeconds(600)), Assert.Single(Layer.Postings).Notification.FireTime);
    }

    [Fact]
    public void An_event_notification_armed_by_a_stat_crossing_is_posted_once_crossed()
    {
        Init(One("""{ "guid": "g1", "scheduling": { "scheduleType": 1, "fireTimeDelay": 60, "inGameActions": { "stats": [ { "stat": "totalQuizzes", "value": 3 } ] } } }"""));

        // The arguments are the stat, its old value and its new one. Going from 1 to 2 stays below
        // the threshold of 3; going from 2 to 3 reaches it and arms the notification.
        TolvaCommon.OnStatValueIncreased!("totalQuizzes", 1, 2);
        NotifcationScheduler.OnPause(true);
        Assert.Empty(Layer.Postings);

        TolvaCommon.OnStatValueIncreased!("totalQuizzes", 2, 3);
        NotifcationScheduler.OnPause(true);

        Assert.Equal(Local(Start.AddSeconds(60)), Assert.Single(Layer.Postings).Notification.FireTime);
        Assert.Contains("\nstat threshold matched for: 3", LocalNotification._debugLogs, StringComparison.Ordinal);
    }

    [Fact]
    public void An_event_notification_without_actions_is_never_posted()
    {
        Init(One("""{ "guid": "g1", "scheduling": { "scheduleType": 1 } }"""));

        NotifcationScheduler.OnPause(true);

        Assert.Empty(Layer.Postings);
    }

    /// <summary>
    /// The id to withdraw is read from the configuration's ScheduledId text. When that is absent or
    /// not a number, nothing is removed, but the removal is still logged.
    /// </summary>
    [Theory]
    [InlineData("12", new[] { 12 })]
    [InlineData(null, new int[0])]
    [InlineData("twelve", new int[0])]
    public void A_visited_excluded_screen_withdraws_a_posted_notification_through_its_scheduled_id(string? scheduledId, int[] removed)
    {
        var id = scheduledId is null ? "" : $$""" "ScheduledId": "{{scheduledId}}", """;
        Init(One($$"""{ "guid": "g1", {{id}} "content": { "title": "Lobby awaits" }, "scheduling": { "inGameActions": { "transitionExcludes": ["Lobby"] } } }"""));
        // Shop is not among the excluded screens, so the first pause posts the notification.
        TolvaEvents.RecordTransition("Shop");

        NotifcationScheduler.OnPause(true);
        TolvaEvents.RecordTransition("Lobby");
        NotifcationScheduler.OnPause(true);

        Assert.Single(Layer.Postings);
        Assert.Equal(removed, Layer.Removed);
        Assert.Contains("\nRemove Notification from scheduledLobby awaits", LocalNotification._debugLogs, StringComparison.Ordinal);
        // The flag stays set after the withdrawal, which is why the second pause does not post it
        // again.
        Assert.True(LocalNotification.DebugConfigs!.Single().Scheduled);
    }

    [Fact]
    public void A_notification_whose_type_is_unknown_counts_from_the_lists_init_time()
    {
        // InitTime is in Unix seconds and stands for 09:20 UTC on the day of Start, so the
        // expected 09:20:30 can come neither from Start nor from the clock, which is a day further
        // on.
        Init("""{ "InitTime": 1773480000, "notifications": [ { "guid": "g1", "scheduling": { "scheduleType": 5, "fireTimeDelay": 30 } } ] }""");
        Clock.Advance(TimeSpan.FromDays(1));

        NotifcationScheduler.OnPause(true);

        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(1773480030).LocalDateTime, Assert.Single(Layer.Postings).Notification.FireTime);
    }

    [Fact]
    public void Without_a_layer_nothing_is_posted_and_the_reason_is_logged()
    {
        // Replaces the factory set by the base constructor before Init runs, so the engine gets no
        // layer.
        LocalNotification.LayerFactory = null;
        Init(One("""{ "guid": "g1", "content": { "title": "Hi" }, "scheduling": {} }"""));

        NotifcationScheduler.OnPause(true);

        Assert.False(LocalNotification.DebugConfigs!.Single().Scheduled);
        Assert.Contains("\nregister notification Hi\nnotification creation returned null: g1", LocalNotification._debugLogs, StringComparison.Ordinal);
        Assert.False(LocalNotification.TryScheduleNotification("g1"));
    }

    [Fact]
    public void Test_notifications_are_added_only_when_asked_for()
    {
        Init(One("""{ "guid": "g1", "scheduling": {} }"""));

        NotifcationScheduler.OnPause(true);
        Assert.Equal(0, Layer.TestNotificationsCount);
        LocalNotification.TryScheduleNotifications(true);
        Assert.Equal(1, Layer.TestNotificationsCount);
    }

    [Fact]
    public void Scheduling_now_switches_the_configuration_to_a_delay_from_now()
    {
        Init(One("""{ "guid": "g1", "explicitID": 5, "scheduling": { "fireTimeType": 2, "fireTimeDateTime": 1, "scheduleType": 1, "inGameActions": { "events": ["Spin"] } } }"""));
        // Satisfies the event condition at 09:00. The clock then moves to 11:00, so a fire time of
        // 11:00:10 shows that the delay counts from the call and not from the event.
        TolvaEvents.RecordEvent("Lobby", "Spin");
        Clock.Advance(TimeSpan.FromHours(2));

        // False does not mean that nothing was posted: the known guid produces the single posting
        // below, while the unknown one produces none.
        Assert.False(LocalNotification.TryScheduleNotificationNow("g1", 10));
        Assert.False(LocalNotification.TryScheduleNotificationNow("nope", 10));

        var posting = Assert.Single(Layer.Postings);
        Assert.Equal((int?)5, posting.ExplicitId);
        Assert.Equal(Local(Clock.UtcNow.AddSeconds(10)), posting.Notification.FireTime);
        // The change is written into the stored configuration itself, so the former type and
        // instant no longer apply to it.
        var schedule = LocalNotification.DebugConfigs!.Single().scheduling!;
        Assert.Equal(((int)NotificationSchedule.TimeDelay.Delay, 10), (schedule.fireTimeType, schedule.fireTimeDelay));
    }

    [Fact]
    public void Scheduling_on_demand_reports_the_scheduled_flag_without_setting_it()
    {
        Init(One("""{ "guid": "g1", "scheduling": { "fireTimeDelay": 60 } }"""));

        // The result is the Scheduled flag, which only the pause sets here. The first call posts
        // and answers false, the pause posts again and sets the flag, and the last call posts a
        // third time and answers true, so this path does not guard against duplicates.
        Assert.False(LocalNotification.TryScheduleNotification("g1"));
        Assert.Single(Layer.Postings);
        NotifcationScheduler.OnPause(true);
        Assert.True(LocalNotification.TryScheduleNotification("g1"));
        Assert.Equal(3, Layer.Postings.Count);
    }
}
