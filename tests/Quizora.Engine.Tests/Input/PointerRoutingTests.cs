/*
 * Checks which element receives pointer events when graphics overlap, are clipped, or lie on
 * several canvases. Probes attached to chosen boxes write their events to one shared log as
 * "name:Event", and the tests compare that log or just its clicks. The graphic on top that catches
 * the pointer is found first, and the event then goes to the nearest handler at or above it in the
 * hierarchy. Positions are canvas units with the origin in the centre, so a box covers half its
 * size to either side of its position.
 */
using System.Numerics;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.Input;

public sealed class PointerRoutingTests : UiScene
{
    private readonly List<string> _log = [];

    /// <summary>
    /// Gives the probe the shared log, so that events from several objects stand in one list in the
    /// order they happened.
    /// </summary>
    private Probe Listen(GameObject target)
    {
        var probe = target.AddComponent<Probe>();
        probe.Log = _log;
        return probe;
    }

    /// <summary>
    /// Leaves out the enter, down and up events that come with a click.
    /// </summary>
    private List<string> Clicks() => _log.Where(e => e.EndsWith(":Click")).ToList();

    /// <summary>
    /// "back" fills the canvas; "a" and the later sibling "b" overlap around x = 60; "b" has a child "b.child"
    /// with a graphic but no handler; "masked" is a mask whose child "spill" reaches out past its right edge.
    /// </summary>
    private Dictionary<string, GameObject> BuildOverlaps()
    {
        var objects = new Dictionary<string, GameObject>
        {
            ["back"] = Box("back", Vector2.Zero, new Vector2(1080, 1920)),
        };
        // On the x axis "a" covers -100 to 100 and "b" covers 0 to 200, so x = 60 lies in both and
        // "b", created later, is on top.
        objects["a"] = Box("a", new Vector2(0, 0), new Vector2(200, 200));
        objects["b"] = Box("b", new Vector2(100, 0), new Vector2(200, 200));
        // The position is relative to "b": the centre is at 100 + 40 = 140, which "a" does not
        // reach.
        objects["b.child"] = Box("b.child", new Vector2(40, 0), new Vector2(40, 40), objects["b"].Transform);
        objects["masked"] = Box("masked", new Vector2(0, 500), new Vector2(100, 100));
        objects["masked"].AddComponent<Mask>();
        // Covers x from -50 to 250, while the mask ends at 50. So x = 40 is inside the mask and x
        // = 150 is on the part it clips.
        objects["spill"] = Box("spill", new Vector2(100, 0), new Vector2(300, 100), objects["masked"].Transform);
        // Leaves out "b.child", so that a click on it has to find its handler on the parent.
        foreach (var name in new[] { "back", "a", "b", "masked", "spill" })
            Listen(objects[name]);
        return objects;
    }

    /// <summary>
    /// Each case names the change made to the built scene, the point clicked and the object that
    /// must get the click. At x = 60 the fallback behind "b" is "a"; at x = 140 it is "back".
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, GameObject>>, Vector2, string> RoutingCases => new()
    {
        { "later sibling is on top", _ => { }, new Vector2(60, 0), "b" },
        { "a child's graphic reaches its nearest handler", _ => { }, new Vector2(140, 0), "b" },
        { "a group that does not block lets the click through", o => o["b"].AddComponent<CanvasGroup>().BlocksRaycasts = false, new Vector2(60, 0), "a" },
        { "a non-blocking group lets through its children too", o => o["b"].AddComponent<CanvasGroup>().BlocksRaycasts = false, new Vector2(140, 0), "back" },
        { "a graphic that is not a raycast target is skipped", o => o["b"].GetComponent<Image>()!.RaycastTarget = false, new Vector2(60, 0), "a" },
        { "an inactive object is skipped", o => o["b"].SetActive(false), new Vector2(60, 0), "a" },
        { "a disabled graphic is skipped", o => o["b"].GetComponent<Image>()!.Enabled = false, new Vector2(60, 0), "a" },
        { "a non-interactable group still blocks", o => o["b"].AddComponent<CanvasGroup>().Interactable = false, new Vector2(60, 0), "b" },
        { "inside the mask the child is hit", _ => { }, new Vector2(40, 500), "spill" },
        { "outside the mask the child is not hit", _ => { }, new Vector2(150, 500), "back" },
        { "a disabled mask clips nothing", o => o["masked"].GetComponent<Mask>()!.Enabled = false, new Vector2(150, 500), "spill" },
    };

    [Theory]
    [MemberData(nameof(RoutingCases))]
    public void A_click_goes_to_the_top_most_element_that_catches_the_pointer(string why, Action<Dictionary<string, GameObject>> arrange, Vector2 point, string expected)
    {
        var objects = BuildOverlaps();
        arrange(objects);

        Sim.Click(point);

        // The list must hold exactly one click, so an element underneath that also got it fails
        // the case. The message prints the whole log, hovers and presses included.
        Assert.True(Clicks().SequenceEqual([$"{expected}:Click"]), $"{why}: got [{string.Join(", ", _log)}]");
    }

    [Theory]
    [InlineData(5, 0, true)]
    [InlineData(0, 5, false)]
    [InlineData(0, 0, false)] // equal orders: the later-enabled canvas draws on top
    public void The_canvas_with_the_higher_sort_order_wins(int firstOrder, int secondOrder, bool firstWins)
    {
        Canvas.SortOrder = firstOrder;
        Listen(Box("first", Vector2.Zero, new Vector2(300, 300)));
        var second = new GameObject("second canvas", rect: true).AddComponent<Canvas>();
        second.SortOrder = secondOrder;
        Listen(Box("second", Vector2.Zero, new Vector2(300, 300), second.Transform));

        Sim.Click(Vector2.Zero);

        Assert.Equal([firstWins ? "first:Click" : "second:Click"], Clicks());
    }

    [Fact]
    public void A_higher_canvas_with_nothing_under_the_pointer_lets_it_reach_the_one_below()
    {
        Listen(Box("below", Vector2.Zero, new Vector2(300, 300)));
        var top = new GameObject("top canvas", rect: true).AddComponent<Canvas>();
        // This canvas is on top, but its one box covers y from 550 to 650 and so leaves the centre
        // free.
        top.SortOrder = 10;
        Listen(Box("elsewhere", new Vector2(0, 600), new Vector2(100, 100), top.Transform));

        Sim.Click(Vector2.Zero);

        Assert.Equal(["below:Click"], Clicks());
    }

    [Fact]
    public void Hover_enters_once_for_an_element_and_its_children_and_exits_when_leaving_or_leaving_the_window()
    {
        var card = Box("card", Vector2.Zero, new Vector2(400, 400));
        Listen(card);
        // The label has no probe. It covers y from 75 to 125, so the first move below lands on the
        // card alone and the second on the label.
        Box("label", new Vector2(0, 100), new Vector2(100, 50), card.Transform);

        Sim.MoveTo(new Vector2(0, -100));
        Sim.MoveTo(new Vector2(0, 100)); // onto the child: still inside the card
        Assert.Equal(["card:Enter"], _log);

        Sim.MoveTo(new Vector2(0, 700));
        Assert.Equal(["card:Enter", "card:Exit"], _log);

        // Leaving the window must end the hover just as moving off the card does.
        Sim.MoveTo(Vector2.Zero).LeaveWindow();
        Assert.Equal(["card:Enter", "card:Exit", "card:Enter", "card:Exit"], _log);
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_element()
    {
        Listen(Box("left", new Vector2(-200, 0), new Vector2(200, 200)));
        Listen(Box("right", new Vector2(200, 0), new Vector2(200, 200)));
        // Keeps the 400 unit move from counting as a drag, so that the missing click is due to the
        // release on another element.
        Input.DragThreshold = float.MaxValue;

        Sim.MoveTo(new Vector2(-200, 0)).Press().MoveTo(new Vector2(200, 0)).Release();

        Assert.Empty(Clicks());
        Assert.Contains("left:Down", _log);
        Assert.Contains("left:Up", _log); // the release still goes to what was pressed
        Assert.DoesNotContain("right:Up", _log);

        Sim.Click(new Vector2(200, 0));
        Assert.Equal(["right:Click"], Clicks());
    }

    [Fact]
    public void Only_the_frames_fed_bring_new_events_and_without_input_the_pointer_stays_where_it_was()
    {
        var button = Box("button", Vector2.Zero, new Vector2(200, 200));
        Listen(button);
        Sim.Click(Vector2.Zero);
        // Five frames without input must add nothing to the log, nor forget what the pointer is
        // over.
        Sim.Idle(5);

        Assert.Equal(["button:Enter", "button:Down", "button:Up", "button:Click"], _log);
        Assert.Same(button.GetComponent<Image>(), Input.PointerHit);
        Assert.Equal(Canvas.CanvasToScreen(Vector2.Zero), Input.PointerPosition);
    }

    [Fact]
    public void Frames_fed_before_one_step_are_processed_in_order()
    {
        Listen(Box("button", Vector2.Zero, new Vector2(200, 200)));
        var at = Canvas.CanvasToScreen(Vector2.Zero);

        // Press and release are queued as two frames before a single step. If just the latest
        // state were looked at, the press would be lost and no click would follow.
        Input.Feed(new InputFrame { PointerPosition = at, Buttons = PointerButtons.Left });
        Input.Feed(new InputFrame { PointerPosition = at });
        Host.Step();

        Assert.Equal(["button:Click"], Clicks());
    }

    [Fact]
    public void The_wheel_goes_to_the_nearest_scroll_handler_under_the_pointer()
    {
        Listen(Box("list", Vector2.Zero, new Vector2(400, 400)));

        Sim.MoveTo(Vector2.Zero).Scroll(-1);
        // The list ends at y = 200, so this turn of the wheel has no handler under the pointer and
        // must not be logged.
        Sim.MoveTo(new Vector2(0, 700)).Scroll(-1);

        Assert.Single(_log, e => e == "list:Scroll");
    }

    [Theory]
    [InlineData(PointerButton.Left, 1)]
    [InlineData(PointerButton.Right, 0)]
    [InlineData(PointerButton.Middle, 0)]
    public void Only_the_left_button_clicks_a_button(PointerButton pressed, int expectedClicks)
    {
        var button = Box("button", Vector2.Zero, new Vector2(200, 200)).AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;

        // Sends a full click with the given button; the right and middle ones must not raise
        // Clicked.
        Sim.Click(Vector2.Zero, pressed);

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_routing_goes_on()
    {
        var box = Box("box", Vector2.Zero, new Vector2(200, 200));
        // Added to the same object as the probe and before it, so the exception must stop neither
        // the later click nor the other component's events.
        box.AddComponent<Thrower>();
        Listen(box);

        Sim.Click(Vector2.Zero);

        // The error is collected by the host and names the handler that threw, instead of coming
        // out of the click call.
        Assert.Contains(Host.Errors, e => e.Contains("OnPointerDown"));
        Assert.Contains("box:Click", _log);
    }

    private sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }
}
