/*
 * Checks the status text that the debug view writes for a notification. Each case supplies a
 * scheduling block and an action; the test loads the block through List and Init, runs the action,
 * steps the view once and compares the whole row. The text depends on three things the actions
 * change: whether the notification is already scheduled, which events and stats are met, and which
 * screens have been visited.
 */
using Tolva.Notifications.Tests.Engine;

namespace Tolva.Notifications.Tests.Debug;

public sealed class DebugStatusTests : NotificationTest
{
    /// <summary>
    /// Opens each expected text, so it has to match the guid, title and body that List writes.
    /// </summary>
    private const string Header = "Guid: n1\nTitle: Spins ready\nBody: Come back and spin\n\n";

    private static readonly Dictionary<string, float> StatValues = new() { ["Lifetime_Spins"] = 7, ["Lifetime_Wins"] = 1 };

    /// <summary>
    /// Runs after the base constructor, so this hook is the one in force during the test. Keys
    /// missing from StatValues read as 0.
    /// </summary>
    public DebugStatusTests() => TolvaCommon.GetStatsValue = key => StatValues.GetValueOrDefault(key);

    private static void Record(string description) => TolvaEvents.RecordEvent("Wheel", description);

    /// <summary>
    /// With two dollar signs single braces are plain JSON, and only the double-braced scheduling is
    /// filled in.
    /// </summary>
    private static string List(string scheduling) => $$"""
        { "notifications": [ { "guid": "n1", "content": { "title": "Spins ready", "body": "Come back and spin" },
          "scheduling": {{scheduling}} } ] }
        """;

    /// <summary>
    /// Each case gives a description, the scheduling block, what happens after loading, and the
    /// text expected below the header. "Current Status" tells whether a screen rule is kept, not
    /// whether the screen was visited: an excluded Lobby that was visited gives False, an excluded
    /// Shop that was not gives True. A stat counts as crossed through OnStatValueIncreased: going
    /// from 9 to 12 passes 10 and prints true, although the hook still answers 7. Stats not yet
    /// crossed print the hook's number.
    /// </summary>
    public static TheoryData<string, string, Action, string> Cases => new()
    {
        {
            "posted at the last trip to the background",
            """{ "scheduleType": 0, "fireTimeDelay": 600 }""",
            () => NotifcationScheduler.OnPause(true),
            "SCHEDULED\n"
        },
        {
            "scheduled: its screen rules are not shown, even when broken",
            """{ "scheduleType": 0, "inGameActions": { "transitionExcludes": ["Lobby"] } }""",
            () => { NotifcationScheduler.OnPause(true); TolvaEvents.RecordTransition("Lobby"); },
            "SCHEDULED\n"
        },
        {
            "on close without screen rules",
            """{ "scheduleType": 0 }""",
            () => { },
            "All conditions met, will be scheduled on app pause\n"
        },
        {
            "on close with screen rules, both broken",
            """{ "scheduleType": 0, "inGameActions": { "transitionIncludes": ["Quiz"], "transitionExcludes": ["Lobby"] } }""",
            () => TolvaEvents.RecordTransition("Lobby"),
            "Events/Stats met, will be scheduled as per on transitions on app pause\n" +
            "transitions includes: [\"Quiz\"] - Current Status: False\n" +
            "transitions excludes: [\"Lobby\"] - Current Status: False\n"
        },
        {
            "waiting for two events, one recorded",
            """{ "scheduleType": 1, "inGameActions": { "events": ["Spin", "Quiz_Won"] } }""",
            () => Record("Spin"),
            "Waiting for event - Quiz_Won\n"
        },
        {
            "a stat below its threshold, with its current value",
            """{ "scheduleType": 1, "inGameActions": { "stats": [ { "stat": "Lifetime_Spins", "value": 10 } ] } }""",
            () => { },
            "Lifetime_Spins is greater than 10: false, current value is 7\n"
        },
        {
            "every event recorded, one stat crossed and one not",
            """{ "scheduleType": 1, "inGameActions": { "events": ["Spin"], "stats": [ { "stat": "Lifetime_Spins", "value": 10 }, { "stat": "Lifetime_Wins", "value": 2.5 } ] } }""",
            () => { Record("Spin"); TolvaCommon.OnStatValueIncreased!("Lifetime_Spins", 9, 12); },
            "all events Fired\n" +
            "Lifetime_Spins is greater than 10: true\n" +
            "Lifetime_Wins is greater than 2.5: false, current value is 1\n"
        },
        {
            "an event notification completed, its included screen visited",
            """{ "scheduleType": 1, "inGameActions": { "events": ["Spin"], "transitionIncludes": ["Quiz"] } }""",
            () => { TolvaEvents.RecordTransition("Quiz"); Record("Spin"); },
            "Events/Stats met, will be scheduled as per on transitions on app pause\n" +
            "transitions includes: [\"Quiz\"] - Current Status: True\n"
        },
        {
            "still waiting, its excluded screen not visited",
            """{ "scheduleType": 1, "inGameActions": { "events": ["Quiz_Won"], "transitionExcludes": ["Shop"] } }""",
            () => { },
            "Waiting for event - Quiz_Won\n" +
            "transitions excludes: [\"Shop\"] - Current Status: True\n"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_row_says_what_its_configuration_waits_for(string situation, string scheduling, Action arrange, string expected)
    {
        using var view = new DebugView();
        Init(List(scheduling));
        // Has to run before the step, since the row is written during the refresh and would
        // otherwise show the state before the action.
        arrange();

        view.Host.Step(1);

        // Assert.True is used for the count because it takes a message, so a failure here names
        // the situation.
        Assert.True(view.Logger.Rows.Count == 1, situation);
        Assert.Equal(Header + expected, view.Status("n1"));
    }
}
