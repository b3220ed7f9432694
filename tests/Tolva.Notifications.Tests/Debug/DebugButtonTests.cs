/*
 * Checks the two buttons that the debug view puts on each notification row. A test loads a
 * configuration with Init, opens the panel with the tab, and then presses a button or reads its
 * visibility. A press shows up as an entry in Layer.Postings, whose fire time is compared with the
 * test's Start time.
 */
using Tolva.Notifications.Tests.Engine;

namespace Tolva.Notifications.Tests.Debug;

public sealed class DebugButtonTests : NotificationTest
{
    /// <summary>
    /// Quiz_Won is never recorded in these tests, so a posting of this notification can only come
    /// from a button.
    /// </summary>
    private const string WaitingForAWin = """
        { "notifications": [ { "guid": "after-win", "content": { "title": "You won", "body": "Collect it" },
          "scheduling": { "scheduleType": 1, "fireTimeDelay": 600, "inGameActions": { "events": ["Quiz_Won"] } } } ] }
        """;

    /// <summary>
    /// "schedule" keeps the configured fireTimeDelay of 600 seconds, while "schedule now" replaces
    /// it with 10.
    /// </summary>
    public static TheoryData<string, int> Presses => new()
    {
        // which button, seconds from the press to the notice
        { "schedule", 600 },
        { "schedule now", 10 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_button_posts_the_configuration_whatever_its_conditions_and_hides_both_buttons(string which, int secondsAhead)
    {
        using var view = new DebugView();
        Init(WaitingForAWin);
        view.ClickTab();
        var row = view.Row("after-win");
        // ActiveInHierarchy also depends on the parents, so the tab must be open before this can
        // hold.
        Assert.True(row._scheduleButton!.GameObject.ActiveInHierarchy && row._scheduleNowButton!.GameObject.ActiveInHierarchy);

        view.Click(which == "schedule" ? row._scheduleButton! : row._scheduleNowButton!);

        var posting = Assert.Single(Layer.Postings);
        Assert.Equal("You won", posting.Notification.Title);
        Assert.Equal(Local(Start.AddSeconds(secondsAhead)), posting.Notification.FireTime);
        // ActiveSelf looks at the button's own switch, so a closed panel could not make this pass.
        Assert.False(row._scheduleButton!.GameObject.ActiveSelf);
        Assert.False(row._scheduleNowButton!.GameObject.ActiveSelf);

        // Pressing where the buttons were posts nothing more.
        view.Click(row._scheduleButton!);
        view.Click(row._scheduleNowButton!);
        Assert.Single(Layer.Postings);
    }

    [Fact]
    public void A_configuration_already_scheduled_shows_no_buttons()
    {
        using var view = new DebugView();
        Init("""
            { "notifications": [
              { "guid": "posted", "scheduling": { "scheduleType": 0, "fireTimeDelay": 600 } },
              { "guid": "waiting", "scheduling": { "scheduleType": 1, "inGameActions": { "events": ["Quiz_Won"] } } } ] }
            """);
        // Going to the background posts "posted", which has no event to wait for, and leaves
        // "waiting" unscheduled.
        NotifcationScheduler.OnPause(true);
        view.ClickTab();

        Assert.False(view.Row("posted")._scheduleButton!.GameObject.ActiveInHierarchy);
        Assert.False(view.Row("posted")._scheduleNowButton!.GameObject.ActiveInHierarchy);
        Assert.True(view.Row("waiting")._scheduleButton!.GameObject.ActiveInHierarchy);
        Assert.True(view.Row("waiting")._scheduleNowButton!.GameObject.ActiveInHierarchy);
    }
}
