/*
 * Checks the popups and canvas components that a player meets around the start of the game. The
 * queue, tablet and safe-area tests put single components into an empty scene on a bare host,
 * while the notice and rules tests run the whole game to the lobby as a returning player.
 * Components react as the host runs, so tests change something, call Step or RunUntil, and then
 * look at the scene. The lobby tests also record transitions through TolvaEvents, since coming
 * back to the lobby is what can bring the notice ask up.
 */
using System.Numerics;
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Onboarding;
using Quizora.Scenes;
using Quizora.Testing.Game;
using Quizora.Tests.Lobby;
using Quizora.UI;
using Tolva;
using Tolva.Notifications;

namespace Quizora.Tests.Onboarding;

/// <summary>
/// The start-up popup queue, the ask to post desktop notices that goes through it, the rules popup, and the
/// canvas fitting for a wide window or a covered edge.
/// </summary>
[Collection(LobbyCollection.Name)]
public sealed class StartupPopupTests
{
    /// <summary>Names the popup a template made, so the test can tell them apart.</summary>
    private sealed class Marker : Component
    {
        public string Label { get; set; } = "";
    }

    /// <summary>
    /// A template must not count as being on screen: with two of them queued, OnScreen lists only
    /// the popup that the queue has opened.
    /// </summary>
    private static GameObject Template(string label)
    {
        var template = GameObject.CreateTemplate(label);
        template.AddComponent<Marker>().Label = label;
        return template;
    }

    private static List<string> OnScreen(GameHost host) => [.. host.Scenes.FindAll<Marker>().Select(m => m.Label)];

    [Fact]
    public void A_queue_of_two_popups_shows_the_first_then_the_second_when_the_first_is_closed_then_clears_itself()
    {
        using var game = GameUnderTest.HostOnly(new HostOptions { InMemoryPreferences = true });
        var host = game.Headless;
        var queue = new GameObject("Queue", host.Scenes.CreateScene("Queue Test")).AddComponent<StartupPopupQueue>();
        // The queue registers itself as soon as the component is added, before any step.
        Assert.Same(queue, StartupPopupQueue.Instance);
        queue.AddPopupToQueue(Template("first"));
        queue.AddPopupToQueue(Template("second"));

        queue.OpenNextPopupInQueue();
        host.Step(1);
        Assert.Equal(["first"], OnScreen(host));
        Assert.True(queue.IsShowing);

        // Destroying the popup is all that closing takes; the queue notices it during the step and
        // opens the next one without another call to OpenNextPopupInQueue.
        GameObject.Destroy(host.Scenes.FindFirst<Marker>()!.GameObject);
        host.Step(1);
        Assert.Equal(["second"], OnScreen(host));
        // Count does not fall as popups close: it is still 2 while the second is showing, and
        // drops to 0 only when the last one has gone.
        Assert.Equal(2, queue.Count);

        GameObject.Destroy(host.Scenes.FindFirst<Marker>()!.GameObject);
        host.Step(1);
        Assert.Empty(OnScreen(host));
        Assert.Equal(0, queue.Count);
        Assert.False(queue.IsShowing);

        // Emptied, it starts again from the beginning with what is queued next.
        queue.AddPopupToQueue(Template("third"));
        queue.OpenNextPopupInQueue();
        host.Step(1);
        Assert.Equal(["third"], OnScreen(host));
    }

    [Fact]
    public void A_second_queue_replaces_the_first()
    {
        using var game = GameUnderTest.HostOnly(new HostOptions { InMemoryPreferences = true });
        var scene = game.Host.Scenes.CreateScene("Queue Test");
        var first = new GameObject("Queue 1", scene).AddComponent<StartupPopupQueue>();
        var second = new GameObject("Queue 2", scene).AddComponent<StartupPopupQueue>();
        // The newer queue takes over Instance and the older one's whole object is gone after this
        // step, not just its component.
        game.Headless.Step(1);
        Assert.Same(second, StartupPopupQueue.Instance);
        Assert.False(first.GameObject.IsAlive);
    }

    public static TheoryData<float, float, bool> Windows => new()
    {
        // window width, height -> the tablet design
        { 1200, 1920, true },   // 0.625
        { 1080, 1920, false },  // 0.5625
        { 1152, 1920, false },  // exactly 0.6 is still a phone's shape
        { 1920, 1080, true },
        { 540, 960, false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_window_wider_than_six_tenths_of_its_height_gets_the_tablet_design(float width, float height, bool tablet)
    {
        using var game = GameUnderTest.HostOnly(new HostOptions { InMemoryPreferences = true });
        var host = game.Headless;
        var lines = new List<string>();
        using var capture = EngineLog.CaptureOnCurrentThread((_, text) => lines.Add(text));
        // The size is set before the fitter exists, so its first run already sees the window under
        // test.
        host.SetScreenSize(width, height);
        var scene = host.Scenes.CreateScene("Tablet Test");
        var canvas = new GameObject("Canvas", scene, rect: true).AddComponent<Canvas>();
        var fitter = new GameObject("SetCanvasForTablet", scene).AddComponent<SetCanvasForTablet>();
        host.Step(1);

        Assert.Equal(tablet ? new Vector2(1200, 1920) : Canvas.DefaultReferenceResolution, canvas.ReferenceResolution);
        // The canvas takes the size of the design and not of the window: a 1920 by 1080 window
        // still gives a 1200 by 1920 canvas.
        Assert.Equal(canvas.ReferenceResolution, canvas.GameObject.RectTransform.SizeDelta);
        // The text has to match the logged line digit for digit, so the ratio is the same float
        // division: 1200 by 1920 reads "ratio = 0.625".
        var said = $"this is tablet, width = {width} height = {height} ratio = {width / height}";
        Assert.Equal(tablet, lines.Exists(l => l.Contains(said, StringComparison.Ordinal)));

        // A canvas that comes later (a popup) gets the same design; a reshaped window changes it back.
        var popup = new GameObject("Popup", scene, rect: true).AddComponent<Canvas>();
        host.Step(1);
        Assert.Equal(canvas.ReferenceResolution, popup.ReferenceResolution);
        // Crosses the limit in the other direction: a tablet case goes to 1080 / 1920 = 0.5625 and
        // a phone case to 1200 / 1920 = 0.625.
        host.SetScreenSize(tablet ? 1080 : 1200, 1920);
        host.Step(1);
        Assert.Equal(tablet ? Canvas.DefaultReferenceResolution : fitter.resolutionTablet, popup.ReferenceResolution);
        Assert.Equal(popup.ReferenceResolution, canvas.ReferenceResolution);
    }

    public static TheoryData<bool, Vector2, Vector2> Insets => new()
    {
        // whether the bottom follows, expected lower anchor, upper anchor, for insets of 54 px left, 96 bottom, 0 right, 192 top at scale 1
        { true, new Vector2(0.05f, 0.05f), new Vector2(1f, 0.9f) },
        { false, new Vector2(0.25f, 0.25f), new Vector2(1f, 0.9f) },
    };

    [Theory]
    [MemberData(nameof(Insets))]
    public void A_panel_fits_the_safe_area_of_its_canvas(bool setBottom, Vector2 lower, Vector2 upper)
    {
        using var game = GameUnderTest.HostOnly(new HostOptions { InMemoryPreferences = true });
        var host = game.Headless;
        host.SetScreenSize(1080, 1920);
        var canvasObject = new GameObject("Canvas", host.Scenes.CreateScene("Bounds Test"), rect: true);
        canvasObject.AddComponent<Canvas>();
        // Position and size start away from zero, so the zeros asserted below prove that the
        // component clears them.
        var panel = Ui.Node(canvasObject.Transform, "Panel", new Vector2(30, 40), new Vector2(300, 200));
        // No inset used here gives 0.25, so an anchor left alone can be told from a fitted one.
        // With SetBottom off the lower anchor keeps both its x and its y.
        panel.RectTransform.AnchorMin = new Vector2(0.25f, 0.25f);
        var bounds = panel.AddComponent<SetCanvasBounds>();
        bounds.SetBottom = setBottom;
        host.Step(1);
        // The desktop's safe area is the whole window.
        Assert.Equal(Vector2.One, panel.RectTransform.AnchorMax);
        Assert.Equal(Vector2.Zero, panel.RectTransform.SizeDelta);
        Assert.Equal(Vector2.Zero, panel.RectTransform.AnchoredPosition);

        // The order is left, bottom, right, top. The lower anchor becomes 54 / 1080 = 0.05 and 96
        // / 1920 = 0.05, the upper one 1 - 0 / 1080 = 1 and 1 - 192 / 1920 = 0.9.
        canvasObject.GetComponent<Canvas>()!.SafeAreaInsets = new Vector4(54, 96, 0, 192);
        host.Step(1);
        AssertNear(lower, panel.RectTransform.AnchorMin);
        AssertNear(upper, panel.RectTransform.AnchorMax);
    }

    /// <summary>
    /// The anchors come out of float arithmetic, so they are compared by distance; 1e-4 of a 1920
    /// px height is about 0.2 px.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");

    public static TheoryData<bool, bool, bool> Prompts => new()
    {
        // entered a draw, asked before -> asked once the start is over
        { false, false, false },
        { true, false, true },
        { true, true, false },
        { false, true, false },
    };

    [Theory]
    [MemberData(nameof(Prompts))]
    public void The_notice_ask_comes_once_the_start_is_over_only_after_a_draw_and_only_if_never_asked(bool enteredDraw, bool askedBefore, bool asked)
    {
        using var game = GameUnderTest.Start(new GameUnderTestOptions
        {
            ReturningPlayer = true,
            Arrange = () =>
            {
                // Each key is written only in the cases that need it, so a false case runs with
                // the key missing and not with a stored false.
                if (enteredDraw)
                    Prefs.SetInt(QuizController.EnteredDrawKey, 1);
                if (askedBefore)
                    Prefs.SetBool(iosNotificationPermissionChecker.HasSeenNotificationPromptKey, true);
            },
        });
        game.RunUntilLobby();
        game.Headless.Step(0.5);
        Assert.Equal(asked, game.Host.Scenes.FindFirst<NotificationPopup>() is not null);
        // Nobody presses a button here, so the flag must be set by showing the ask, not by
        // answering it. Where neither holds, it must stay unset, or a later draw could not bring
        // the ask.
        Assert.Equal(asked || askedBefore, Prefs.GetBool(iosNotificationPermissionChecker.HasSeenNotificationPromptKey, false));
    }

    public static TheoryData<string, int> Answers => new()
    {
        // the button pressed -> "AreNotificationsEnabled"
        { "Allow", 1 },
        { "Not now", 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_first_draw_brings_the_notice_ask_back_in_the_lobby_once_and_never_again(string answer, int enabled)
    {
        // The directory is shared by both runs of the game, so what the first run stores is there
        // after the restart.
        var data = Directory.CreateTempSubdirectory("quizora-notice-ask-").FullName;
        try
        {
            using var game = GameUnderTest.Start(new GameUnderTestOptions { ReturningPlayer = true, DataDirectory = data });
            game.RunUntilLobby();
            var host = game.Headless;
            // Reaching the lobby without having entered a draw must not ask.
            TolvaEvents.RecordTransition("Lobby");
            host.Step(0.5);
            Assert.Null(host.Scenes.FindFirst<NotificationPopup>());

            Prefs.SetInt(QuizController.EnteredDrawKey, 1);
            TolvaEvents.RecordTransition("Quiz_Complete");
            host.Step(0.2);
            // Finishing the quiz is not enough, even with the draw entered; the ask waits for the
            // return to the lobby.
            Assert.Null(host.Scenes.FindFirst<NotificationPopup>());
            TolvaEvents.RecordTransition("Lobby");
            host.Step(0.2);
            var popup = host.Scenes.FindFirst<NotificationPopup>();
            Assert.NotNull(popup);
            if (answer == "Allow")
                popup._acceptButton!.OnSubmit();
            else
                popup._declineButton!.OnSubmit();
            host.RunUntil(() => host.Scenes.FindFirst<NotificationPopup>() is null, 5);
            // The default of -1 keeps a key that was never written from passing as the 0 of "Not
            // now".
            Assert.Equal(enabled, Prefs.Store.GetInt(NotificationPopup.NotificationsEnabledKey, -1));

            // Repeats the return to the lobby that brought the ask before. The draw key is still
            // set, so only the seen flag can hold the ask back.
            TolvaEvents.RecordTransition("Quiz");
            TolvaEvents.RecordTransition("Lobby");
            host.Step(0.5);
            Assert.Null(host.Scenes.FindFirst<NotificationPopup>());

            // After a restart nothing held in memory can stop the ask, so this shows that the flag
            // was stored.
            game.Restart(GameUnderTest.ReturningPlayer);
            game.RunUntilLobby();
            game.Headless.Step(0.5);
            Assert.Null(game.Host.Scenes.FindFirst<NotificationPopup>());
            Assert.True(Prefs.GetBool(iosNotificationPermissionChecker.HasSeenNotificationPromptKey, false));
        }
        finally
        {
            // The game is declared inside the try, so it is disposed before its directory is
            // deleted, also when an assertion fails.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_rules_pill_opens_the_rules_as_a_screen_of_their_own_and_closing_goes_back()
    {
        using var game = GameUnderTest.Start(new GameUnderTestOptions { ReturningPlayer = true });
        game.RunUntilLobby();
        var host = game.Headless;
        // Recorded before the test subscribes: it makes the lobby the place that closing returns
        // to, yet stays out of the opened list.
        TolvaEvents.RecordTransition("Lobby");
        var pill = host.Scenes.FindAll<OpenPopup>().Single(p => p.GameObject.Name == "Rules Button");
        var opened = new List<string?>();
        var terms = 0;
        // Counts the calls in place of opening the terms.
        RulesPopup.GoToTerms = () => terms++;
        void Seen(string? to, string? from) => opened.Add(to);
        TolvaEvents.SubscribeToTransition(Seen);

        pill.GetComponent<Button>()!.OnSubmit();
        // The second press comes before any step, as in a double click, and must neither open a
        // second popup nor record a second transition.
        pill.GetComponent<Button>()!.OnSubmit();
        host.Step(0.2);
        var popup = Assert.Single(host.Scenes.FindAll<RulesPopup>());
        Assert.Equal(["Rules"], opened);
        // Compares the text labels in the order they are found, so a missing, extra or misplaced
        // rule fails too.
        Assert.Equal(StartupPopupsBuilder.Rules,
            [.. popup.GameObject.GetComponentsInChildren<TextLabel>().Where(l => l.GameObject.Name == "Text").Select(l => l.Text)]);

        popup._tcButton!.OnSubmit();
        Assert.Equal(1, terms);
        // Events the lobby records meanwhile (at other locations) must not change where closing goes back to.
        TolvaEvents.RecordEvent("Loading", "Shown");
        popup._closeButton!.OnSubmit();
        host.Step(0.2);
        Assert.Empty(host.Scenes.FindAll<RulesPopup>());
        Assert.Equal(["Rules", "Lobby"], opened);
        // The subscription is held by the static TolvaEvents, so it would otherwise outlast this
        // test's list.
        TolvaEvents.UnsubscribeToTransition(Seen);
    }
}
