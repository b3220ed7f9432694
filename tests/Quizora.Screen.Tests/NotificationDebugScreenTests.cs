/*
 * Checks the notification debug panel and the notification permission popup over the running
 * lobby. Each test starts the game with a callback that builds the screen under test into the
 * scene, waits for loading to finish, and then compares captured pixels and label texts with what
 * is expected. The debug test also starts the notification engine itself, with the list in
 * Notifications and a PostingLayer in place of the platform, so the rows it reads depend only on
 * that list and the events it records. Pixel turns a place inside a rectangle into a screen
 * position for sampling.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Tolva;
using Tolva.Notifications;
using Tolva.Notifications.Scenes;
using LocalNotification = Tolva.Notifications.LocalNotification;
using NotificationChannel = Tolva.Notifications.NotificationChannel;

namespace Quizora.Screen.Tests;

/// <summary>The notification debug view and the permission popup over the lobby, drawn in the real window.</summary>
[Collection(ScreenCollection.Name)]
public sealed class NotificationDebugScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    /// <summary>
    /// The three entries end in different states in the debug test: the first has only a delay and
    /// gets scheduled, the second also names the events Spin and Quiz_Won, of which just Spin is
    /// recorded, and the third depends on a stat reaching 10. Their guids are used below to find
    /// the rows.
    /// </summary>
    private const string Notifications = """
        { "notifications": [
          { "guid": "spins-ready", "content": { "title": "Your spins have refreshed!", "body": "Tap here to play" },
            "scheduling": { "scheduleType": 0, "fireTimeDelay": 43200 } },
          { "guid": "after-two-wins", "content": { "title": "A reward is waiting", "body": "Open Quizora to collect it" },
            "scheduling": { "scheduleType": 1, "fireTimeDelay": 600, "inGameActions": { "events": ["Spin", "Quiz_Won"], "transitionExcludes": ["Shop"] } } },
          { "guid": "ten-spins", "content": { "title": "Ten spins!", "body": "Keep going" },
            "scheduling": { "scheduleType": 1, "inGameActions": { "stats": [ { "stat": "Lifetime_Spins", "value": 10 } ] } } } ] }
        """;

    [SkippableFact]
    public void The_debug_view_is_a_tab_in_the_top_left_corner_that_opens_a_panel_with_the_log_and_a_row_per_notification()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            GameObject? debugger = null;
            StartMain(ReturningPlayer, scene =>
            {
                // The game's own start of the engine is held back: the test starts it with a list of its own.
                foreach (var root in scene.RootObjects)
                {
                    // Inactive children are searched too, because a setup component on an inactive
                    // object could still be switched on later and start the engine with the game's
                    // own list.
                    if (root.GetComponentInChildren<LocalNotificationSetup>(includeInactive: true) is { } setup)
                        setup.GameObject.SetActive(false);
                }
                debugger = NotificationScreensBuilder.BuildDebugger(new GameObject("Notification Screens", scene, rect: true).Transform);
            });
            // The debug view is already in the scene by now, but the engine is started only once
            // the lobby is up, so the game's loading does not mix with the steps below.
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.0);
            var logger = debugger!.GetComponent<DebugNotificationLogger>()!;

            // The factory is set before Init, so that the engine finds this layer when it starts
            // rather than one that posts to the real desktop.
            LocalNotification.LayerFactory = () => new PostingLayer();
            LocalNotification.Init(TolvaJson.Deserialize<ScheduledNotifications>(Notifications, caseInsensitive: true)!, []);
            // One of the two events that after-two-wins names. Quiz_Won is never recorded, which
            // keeps that notification waiting and its schedule button in sight.
            TolvaEvents.RecordEvent("Wheel", "Spin");
            // Pausing and resuming takes the scheduler through a whole cycle, as when the player
            // leaves the game and comes back. The test then waits for one row per entry in the
            // list.
            NotifcationScheduler.OnPause(true);
            NotifcationScheduler.OnPause(false);
            RunUntil(() => logger.Rows.Count == 3);
            var closed = Capture("notification-debug-closed");

            var tab = logger._toggleButton!.GameObject.RectTransform;
            // The fraction picks a spot right of the middle and near the top of the tab, found
            // from its rectangle so that the check follows the tab if it is moved or resized.
            var (tabX, tabY) = Pixel(tab, new Vector2(0.6f, 0.85f));
            AssertColour(closed[tabX, tabY], p => p.R is > 70 and < 130 && p.G < 80 && p.B > 160, "the tab should be violet in the top-left corner");
            var (lobbyX, lobbyY) = ToScreen(-300, 0);
            AssertColour(closed[lobbyX, lobbyY], p => p.R + p.G + p.B > 60, "the closed view should leave the lobby in sight");

            logger.TogglePanel();
            RunFor(0.2);
            var open = Capture("notification-debug-open");

            var panel = logger._panel!.RectTransform;
            // Halfway across and 2% up from the bottom edge, so the check also shows that the
            // panel reaches down that far.
            var (cornerX, cornerY) = Pixel(panel, new Vector2(0.5f, 0.02f));
            AssertColour(open[cornerX, cornerY], p => p.R < 40 && p.G < 40 && p.B < 70, "the panel should cover the lobby in deep night");
            // Single fails on a missing row and on a duplicate one, so this also checks that the
            // guid has exactly one row.
            var posted = logger.Rows.Single(row => row.guid == "spins-ready");
            Assert.StartsWith("Guid: spins-ready\nTitle: Your spins have refreshed!\nBody: Tap here to play\n\nSCHEDULED\n", posted._statusText!.Text);
            var waiting = logger.Rows.Single(row => row.guid == "after-two-wins");
            // A tenth of the way in from the button's left edge, at mid height, samples the
            // button's fill away from its centre.
            var (buttonX, buttonY) = Pixel(waiting._scheduleButton!.GameObject.RectTransform, new Vector2(0.1f, 0.5f));
            AssertColour(open[buttonX, buttonY], p => p.R > 200 && p.G < 120 && p.B > 80, "a waiting row's schedule button should be pink");
            // Sampled near the right end of the row, where pink would mean that a schedule button
            // is still drawn.
            var (goneX, goneY) = Pixel(posted.GameObject.RectTransform, new Vector2(0.9f, 0.5f));
            AssertColour(open[goneX, goneY], p => p.R < 120 && p.G < 100, "a scheduled row should have no pink button");
            var (logX, logY) = Pixel(logger._logScroll!.GameObject.RectTransform, new Vector2(0.98f, 0.5f));
            AssertColour(open[logX, logY], p => p.R < 30 && p.G < 30 && p.B < 50, "the log should sit in its own darker box");
            Assert.EndsWith("\nchecking loader", logger._logText!.Text);
        });
    }

    [SkippableFact]
    public void The_permission_popup_asks_in_a_card_with_a_bell_a_pink_allow_button_and_not_now()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            NotificationPopup? popup = null;
            StartMain(ReturningPlayer, scene =>
                popup = NotificationScreensBuilder.BuildPermissionPopup(new GameObject("Notification Screens", scene, rect: true).Transform));
            // No method is called to show the popup: once built into the scene it comes up by
            // itself, and the test has only to wait for the lobby and let it settle.
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.0);
            var shot = Capture("notification-permission-popup");

            // Half the card's height is its top edge, since the card is centred. The bell is
            // measured down from that edge and the allow button up from the opposite one.
            var top = NotificationScreensBuilder.PopupCardSize.Y / 2f;
            var (bellX, bellY) = ToScreen(-40, top - 250);
            AssertColour(shot[bellX, bellY], p => p.R > 220 && p.G > 150 && p.B < 120, "the bell should be gold");
            var (allowX, allowY) = ToScreen(-250, -top + 225);
            AssertColour(shot[allowX, allowY], p => p.R > 200 && p.G < 120 && p.B > 80, "the allow button should be pink");
            var (cardX, cardY) = ToScreen(-420, -100);
            AssertColour(shot[cardX, cardY], p => p.R > 220 && p.G > 210 && p.B > 220, "the card should be light");
            var (lobbyX, lobbyY) = ToScreen(-300, -800);
            AssertColour(shot[lobbyX, lobbyY], p => p.R < 70 && p.G < 70, "the lobby beneath should be dimmed by the scrim");
            Assert.True(popup!.GameObject.IsAlive);
        });
    }

    /// <summary>The screen pixel at a fraction of a rectangle (0,0 its bottom-left corner).</summary>
    private static (int X, int Y) Pixel(RectTransform rect, Vector2 fraction)
    {
        // GetWorldCorners fills four corners, starting at the bottom left and going round, so
        // index 2 is the top right one.
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        // Moves from the bottom left corner towards the top right one by the fraction on each
        // axis. Corners (0, 0) and (200, 100) with the fraction (0.1, 0.5) give (20, 50). This
        // holds for rectangles that are not rotated.
        var point = corners[0] + (corners[2] - corners[0]) * fraction;
        return ToScreen(point.X, point.Y);
    }

    /// <summary>A platform layer that accepts every posting; what is posted is not what these screens show.</summary>
    private sealed class PostingLayer : INotificationLayer
    {
        /// <summary>
        /// Ids count up from 100 and are not reused within one layer, so two postings cannot be
        /// taken for the same one.
        /// </summary>
        private int _next = 100;

        public Action<string>? OnIntentDataReceived { get; set; }

        public void CreateChannel(NotificationChannel data) { }

        /// <summary>
        /// Uses the shared conversion, so title, body and timing reach the engine as that
        /// conversion makes them from the config.
        /// </summary>
        public PlatformNotification CreateNotificationFromConfig(NotificationConfig config, string? name, DateTime? fromTimeOverride) =>
            PlatformNotification.FromConfig(config, name, fromTimeOverride);

        /// <summary>
        /// A non-null id stands for an accepted posting. The value is returned before the counter
        /// moves on, so the first posting gets 100 and the second 101.
        /// </summary>
        public int? RegisterNotification(PlatformNotification notification, string context) => _next++;

        /// <summary>
        /// The caller's id is handed back as it is, without touching the counter.
        /// </summary>
        public int? RegisterNotificationExplicitID(PlatformNotification notification, string context, int id) => id;

        public void RemoveScheduledNotification(int id) { }

        public void RemoveAllDelivered() { }

        public void CheckForIntentData<T>(string key, Action<T?> callback) { }

        public void RegisterTestNotifications() { }
    }
}
