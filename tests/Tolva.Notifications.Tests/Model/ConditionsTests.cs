/*
 * Checks the conditions that complete an event-scheduled notification, the screen rules beside
 * them and the base time a schedule derives from them. Armed reads NotificationActions from JSON
 * and starts its listeners; recorded events then arrive through TolvaEvents and stat rises through
 * TolvaCommon.OnStatValueIncreased. When the last condition is met, the actions mark themselves
 * complete, stamp the time and stop listening. Time comes from Clock, which starts at Start and
 * moves only when a test advances it, so stamps can be compared exactly.
 */
using Tolva.Notifications.Tests.Engine;

namespace Tolva.Notifications.Tests.Model;

public sealed class ConditionsTests : NotificationTest
{
    private static NotificationActions Armed(string actionsJson)
    {
        var actions = TolvaJson.Deserialize<NotificationActions>(actionsJson, caseInsensitive: true)!;
        // Without this call the object would hold its conditions but hear no events or stat
        // changes.
        actions.InitListeners();
        return actions;
    }

    /// <summary>
    /// The description is what gets matched against the "events" list; "Lobby" is the same for each
    /// recording made here.
    /// </summary>
    private static void Record(string description) => TolvaEvents.RecordEvent("Lobby", description);

    [Fact]
    public void Every_listed_event_must_be_recorded_once_per_entry_and_completion_is_stamped()
    {
        var actions = Armed("""{ "events": ["Quiz_Finished", "Quiz_Finished", "Spin"] }""");

        Record("Quiz_Finished");
        Record("Spin");
        Assert.False(actions.Completed);
        // One recording ticks off one entry. The first Quiz_Finished fills the first of the two
        // matching slots and leaves the second open, giving true, false, true.
        Assert.Equal([true, false, true], actions.EventsBeingTracked!.Select(tracked => tracked.eventFired));

        // The gap separates first and last event, so the stamp below can only match the event that
        // completed the list.
        Clock.Advance(TimeSpan.FromMinutes(5));
        Record("Quiz_Finished");

        Assert.True(actions.Completed);
        Assert.True(actions.AllConditionsMet);
        Assert.Equal(new DateTimeOffset(Start.AddMinutes(5)).ToUnixTimeSeconds(), actions.CompleteTime);
    }

    /// <summary>
    /// With a threshold of 10 the rule is from &lt; 10 &lt;= to: 9 to 12 and 9 to 10 cross it, 10
    /// to 12 starts on it, and 8 to 9.5 stays below. The last row has fitting numbers but another
    /// key.
    /// </summary>
    [Theory]
    [InlineData("totalSats", 9f, 12f, true)]
    [InlineData("totalSats", 10f, 12f, false)]
    [InlineData("totalSats", 9f, 10f, true)]
    [InlineData("totalSats", 8f, 9.5f, false)]
    [InlineData("sessionSats", 9f, 12f, false)]
    public void A_stat_threshold_is_met_only_by_a_rise_that_crosses_it(string key, float from, float to, bool met)
    {
        var actions = Armed("""{ "stats": [ { "stat": "totalSats", "value": 10 } ] }""");
        var reports = new List<string>();
        NotificationConfig.Log += reports.Add;

        TolvaCommon.OnStatValueIncreased!(key, from, to);

        Assert.Equal(met, actions.Completed);
        Assert.Equal(met, actions.stats!.Single().ConditionMet);
        // A change of another stat is ignored without a message, while the watched stat reports
        // whether or not it crosses.
        string[] expected = key != "totalSats" ? []
            : met ? ["stat threshold matched for: 10"]
            : ["stat changed for value: 10 but threshold not met"];
        Assert.Equal(expected, reports);
    }

    [Fact]
    public void Completion_needs_both_events_and_stats_and_then_takes_the_listeners_down()
    {
        var actions = Armed("""{ "events": ["Spin"], "stats": [ { "stat": "totalSats", "value": 10 } ] }""");

        // Crossing from 0 to 20 meets the stat condition, but "Spin" is still open, so this alone
        // does not complete the actions.
        TolvaCommon.OnStatValueIncreased!("totalSats", 0, 20);
        Assert.False(actions.Completed);
        Record("Spin");

        Assert.True(actions.Completed);
        // A delegate field becomes null when its last handler is removed, so this proves the stat
        // listener is gone. The later "Spin" checks the same for events, as a live listener could
        // stamp a new time.
        Assert.Null(TolvaCommon.OnStatValueIncreased);
        var completedAt = actions.CompleteTime;
        Clock.Advance(TimeSpan.FromHours(1));
        Record("Spin");
        Assert.Equal(completedAt, actions.CompleteTime);
    }

    [Fact]
    public void Actions_with_neither_events_nor_stats_never_complete()
    {
        // The screen rule is satisfied by the transition below, yet rules only restrict a
        // notification and never complete it.
        var actions = Armed("""{ "transitionIncludes": ["Shop"] }""");
        TolvaEvents.RecordTransition("Shop");
        // Uses ?. because actions without stats need not have attached a handler, which leaves the
        // delegate null.
        TolvaCommon.OnStatValueIncreased?.Invoke("totalSats", 0, 100);

        Assert.False(actions.Completed);
    }

    /// <summary>
    /// Includes need all their screens, in any order and with others in between. Excludes fail
    /// after a single visit. Having no rules is valid.
    /// </summary>
    [Theory]
    [InlineData("""{ }""", new string[0], true)]
    [InlineData("""{ "transitionIncludes": ["Shop", "Wallet"] }""", new[] { "Shop" }, false)]
    [InlineData("""{ "transitionIncludes": ["Shop", "Wallet"] }""", new[] { "Wallet", "Lobby", "Shop" }, true)]
    [InlineData("""{ "transitionExcludes": ["Lobby"] }""", new[] { "Shop" }, true)]
    [InlineData("""{ "transitionExcludes": ["Lobby"] }""", new[] { "Shop", "Lobby" }, false)]
    [InlineData("""{ "transitionIncludes": ["Shop"], "transitionExcludes": ["Lobby"] }""", new[] { "Shop" }, true)]
    public void Screen_rules_look_at_every_location_of_the_run(string actionsJson, string[] visited, bool valid)
    {
        var actions = TolvaJson.Deserialize<NotificationActions>(actionsJson, caseInsensitive: true)!;
        foreach (var location in visited)
            TolvaEvents.RecordTransition(location);

        Assert.Equal(valid, actions.TransitionRulesValid);
    }

    [Theory]
    [InlineData(NotificationSchedule.ScheduleType.OnClose, true, 0)]
    [InlineData(NotificationSchedule.ScheduleType.OnEvent, true, -30)]
    [InlineData(NotificationSchedule.ScheduleType.OnEvent, false, 0)]
    public void The_base_time_is_the_completion_only_for_a_completed_event_schedule(NotificationSchedule.ScheduleType type, bool complete, int expectedMinutesFromNow)
    {
        var schedule = new NotificationSchedule { scheduleType = type, inGameActions = Armed("""{ "events": ["Spin"] }""") };
        if (complete)
            Record("Spin");
        // Moves the clock after the recording, so completion and now lie 30 minutes apart. A
        // completed OnEvent schedule answers now minus 30; OnClose ignores the completion, and an
        // incomplete OnEvent falls back to now.
        Clock.Advance(TimeSpan.FromMinutes(30));

        Assert.Equal(Clock.UtcNow.AddMinutes(expectedMinutesFromNow), schedule.CompleteTime());
    }
}
