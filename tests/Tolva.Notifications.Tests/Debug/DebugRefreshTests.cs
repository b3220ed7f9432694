/*
 * Checks when the debug view redraws and how its log box scrolls. Time moves only through
 * view.Host.Step, so each test changes the engine's state, steps the clock and reads the rows or
 * the log text. Rows and log are copies made at a refresh, which is why a change stays invisible
 * until the next one is due.
 */
using Tolva.Notifications.Tests.Engine;

namespace Tolva.Notifications.Tests.Debug;

public sealed class DebugRefreshTests : NotificationTest
{
    private const string TwoNotifications = """
        { "notifications": [
          { "guid": "after-win", "content": { "title": "You won" }, "scheduling": { "scheduleType": 1, "inGameActions": { "events": ["Quiz_Won"] } } },
          { "guid": "come-back", "content": { "title": "Spins ready" }, "scheduling": { "scheduleType": 0, "fireTimeDelay": 600 } } ] }
        """;

    /// <summary>
    /// The first pass with a list comes within 1 second of Init. The next is due 5 seconds later:
    /// 4.9 seconds still show the old text, and 0.2 more, 5.1 in all, bring the new one.
    /// </summary>
    [Fact]
    public void Nothing_is_shown_until_the_engine_has_a_list_then_the_view_refreshes_every_five_seconds()
    {
        using var view = new DebugView();
        view.Host.Step(20.0);
        Assert.Empty(view.Logger.Rows);
        Assert.Equal("", view.LogText);

        Init(TwoNotifications);
        view.Host.Step(1);
        Assert.Equal(["after-win", "come-back"], view.Logger.Rows.Select(row => row.guid));
        Assert.Equal(LocalNotification._debugLogs, view.LogText);
        Assert.Contains("\ninit time: 2026-03-14 09:00:00\nloader set\n", view.LogText);

        LocalNotification.Log("after the first pass");
        // This completes after-win at once in the engine; only its row lags behind until the
        // refresh.
        TolvaEvents.RecordEvent("Quiz", "Quiz_Won");
        view.Host.Step(4.9);
        Assert.DoesNotContain("after the first pass", view.LogText);
        Assert.EndsWith("\n\nWaiting for event - Quiz_Won\n", view.Status("after-win"));

        view.Host.Step(0.2);
        Assert.EndsWith("\nafter the first pass", view.LogText);
        Assert.EndsWith("\n\nAll conditions met, will be scheduled on app pause\n", view.Status("after-win"));
        // The second pass updates the two rows in place and does not add them again.
        Assert.Equal(2, view.Logger.Rows.Count);
    }

    [Fact]
    public void A_log_that_outgrows_its_box_is_clipped_and_shows_its_end_until_the_reader_scrolls_back()
    {
        using var view = new DebugView();
        view.ClickTab();
        Init(TwoNotifications);
        view.Host.Step(1);
        var log = view.Logger._logText!;
        var scroll = view.Logger._logScroll!;
        // A position of 1 is the top and 0 the end. A log that still fits its box rests at 1.
        Assert.Equal(1f, scroll.NormalizedPosition, 3);

        for (var line = 1; line <= 120; line++)
            LocalNotification.Log("line " + line);
        view.Host.Step(5.0);

        Assert.EndsWith("\nline 120", log.Text);
        Assert.True(log.RectTransform.Size.Y > scroll.GameObject.RectTransform.Size.Y * 2, $"the log should have grown with its text, was {log.RectTransform.Size.Y} high");
        Assert.Equal(0f, scroll.NormalizedPosition, 3);
        Assert.NotNull(scroll.GetComponent<Quizora.Engine.UI.Mask>());

        // Moves to the top as a reader would. The next refresh must bring in the new line without
        // pulling the view back down to the end.
        scroll.NormalizedPosition = 1f;
        LocalNotification.Log("line 121");
        view.Host.Step(5.0);
        Assert.EndsWith("\nline 121", log.Text);
        Assert.Equal(1f, scroll.NormalizedPosition, 3);
    }

    [Fact]
    public void The_tab_opens_and_closes_the_panel()
    {
        using var view = new DebugView();
        Assert.False(view.PanelShown);

        view.ClickTab();
        Assert.True(view.PanelShown);

        view.ClickTab();
        Assert.False(view.PanelShown);
    }
}
