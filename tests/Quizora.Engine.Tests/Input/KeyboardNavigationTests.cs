/*
 * Checks moving the focus by keyboard, pressing widgets with keys, and deciding who gets a key
 * that several could take. Widgets append their name to a shared list when clicked, so a test sees
 * both what was pressed and how often. A key goes first to the focused widget if it can use it,
 * then to a shortcut whose button a click could reach, and Escape falls back to the Back event
 * when no shortcut takes it. The shortcuts come from a small test component that registers itself
 * with the input system while it is enabled.
 */
using System.Numerics;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.Input;

/// <summary>Tab, Shift+Tab, Enter, Space, Escape and key shortcuts played into a headless host as a player's key presses.</summary>
public sealed class KeyboardNavigationTests : UiScene
{
    private readonly List<string> _pressed = [];

    /// <summary>
    /// The name is both the object's name and the entry written to the list of presses. With a
    /// parent, the centre is relative to that parent.
    /// </summary>
    private Button Widget(string name, Vector2 centre, Vector2? size = null, Transform? parent = null)
    {
        var box = Box(name, centre, size ?? new Vector2(300, 120), parent);
        var button = box.AddComponent<Button>();
        button.Clicked += () => _pressed.Add(name);
        return button;
    }

    /// <summary>A full-screen scrim that catches the pointer, as a popup's does, for its own buttons to sit on.</summary>
    private GameObject Popup() => Box("popup", Vector2.Zero, new Vector2(1080, 1920));

    /// <summary>
    /// Adds a further component on each call, so one button may carry several sets of keys. The
    /// keys are set after the component is added, which works because TargetFor reads them at the
    /// time of the key press.
    /// </summary>
    private void Shortcut(Selectable target, params Key[] keys) => target.AddComponent<TestShortcut>().Keys = keys;

    [Fact]
    public void Tab_visits_the_reachable_widgets_in_reading_order_and_wraps_round_and_Shift_Tab_goes_back()
    {
        // The right button is 10 units higher than the left one, but both are 120 tall, so they
        // count as one row and are read from left to right.
        var right = Widget("top right", new Vector2(250, 600));
        var left = Widget("top left", new Vector2(-250, 590));
        var field = Box("field", new Vector2(0, -200), new Vector2(600, 100)).AddComponent<InputField>();
        var middle = Widget("middle", new Vector2(0, 200));
        // This widget and the next two must be skipped: one is locked, one inactive and one lies
        // outside the canvas.
        Widget("locked", new Vector2(0, -400)).Interactable = false;
        Widget("hidden", new Vector2(0, -500)).GameObject.SetActive(false);
        Widget("off screen", new Vector2(2000, 0));
        var bottom = Widget("bottom", new Vector2(0, -700));
        Host.Step();

        var visited = new List<Component?>();
        // Five widgets can be reached, so the sixth Tab shows the wrap back to the first.
        for (var i = 0; i < 6; i++)
        {
            Sim.PressKey(Key.Tab);
            visited.Add(Input.Focused);
        }
        Assert.Equal([left, right, middle, field, bottom, left], visited);

        Sim.PressKey(Key.Tab, Key.LeftShift);
        Assert.Same(bottom, Input.Focused);
        // Two steps back from the bottom: first the field, then the middle button. The right Shift
        // key counts like the left.
        Sim.PressKey(Key.Tab, Key.RightShift).PressKey(Key.Tab, Key.RightShift);
        Assert.Same(middle, Input.Focused);
        // Moving the focus presses nothing.
        Assert.Empty(_pressed);
    }

    [Fact]
    public void The_ring_shows_round_the_focused_widget_from_the_first_Tab_until_the_pointer_is_pressed()
    {
        var first = Widget("first", new Vector2(0, 300));
        var second = Widget("second", new Vector2(0, -300));
        Host.Step();
        // A click presses the button but brings up no ring, so the Tab below starts from the first
        // widget.
        Sim.Click(new Vector2(0, 300));
        Assert.Null(Input.FocusRingTarget);
        Assert.Equal(["first"], _pressed);

        Sim.PressKey(Key.Tab);
        Assert.Same(first, Input.FocusRingTarget);
        Sim.PressKey(Key.Tab);
        Assert.Same(second, Input.FocusRingTarget);

        // A press of the mouse anywhere: the ring goes, and with it the focus a button had.
        Sim.Click(new Vector2(400, 900));
        Assert.Null(Input.FocusRingTarget);
        Assert.Null(Input.Focused);

        // Locked, the focused widget keeps the focus but shows no ring and takes no Enter.
        Sim.PressKey(Key.Tab);
        first.Interactable = false;
        Sim.Idle();
        Assert.Same(first, Input.Focused);
        Assert.Null(Input.FocusRingTarget);
        Sim.PressKey(Key.Enter);
        Assert.Equal(["first"], _pressed);
        // Unlocking brings the ring back without another Tab, because the focus was kept.
        first.Interactable = true;
        Sim.Idle();
        Assert.Same(first, Input.FocusRingTarget);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.KeypadEnter)]
    [InlineData(Key.Space)]
    public void Enter_or_Space_presses_the_focused_button_instead_of_the_shortcut_it_would_otherwise_set_off(Key key)
    {
        var spin = Widget("spin", new Vector2(0, -300));
        // The shortcut covers the three keys under test. With nothing focused the key presses
        // "spin"; once "other" is focused the same key must press that button and leave the
        // shortcut alone.
        Shortcut(spin, Key.Space, Key.Enter, Key.KeypadEnter);
        var other = Widget("other", new Vector2(0, 300));
        Host.Step();

        Sim.PressKey(key);
        Assert.Equal(["spin"], _pressed);

        Sim.PressKey(Key.Tab);
        Assert.Same(other, Input.Focused);
        Sim.PressKey(key);
        // A second "spin" in the list would mean that one key press was used twice.
        Assert.Equal(["spin", "other"], _pressed);
        // Shown pressed for a moment, as a click would.
        Assert.Equal(SelectableState.Pressed, other.State);
        // Half a second is long enough for the pressed look to wear off.
        Host.Step(0.5);
        Assert.Equal(SelectableState.Normal, other.State);
    }

    [Fact]
    public void Under_a_popup_Tab_stays_on_the_popups_buttons_and_Escape_presses_only_the_top_close()
    {
        var backs = 0;
        Input.Back += () => backs++;
        var lobbyClose = Widget("lobby close", new Vector2(-400, 800));
        Shortcut(lobbyClose, Key.Escape);
        var lobbyButton = Widget("lobby button", new Vector2(0, 0));
        // Created after the lobby's widgets and as large as the canvas, so it covers them; that is
        // what takes them out of the Tab order.
        var popup = Popup();
        var ok = Widget("popup ok", new Vector2(0, -200), parent: popup.Transform);
        var close = Widget("popup close", new Vector2(300, 400), new Vector2(100, 100), popup.Transform);
        Shortcut(close, Key.Escape);
        Host.Step();

        // The popup has two buttons, with the close higher up. Three Tabs go to close, to ok, and
        // round to close again.
        Sim.PressKey(Key.Tab).PressKey(Key.Tab).PressKey(Key.Tab);
        Assert.Same(close, Input.Focused);
        Assert.DoesNotContain(lobbyButton, Input.FocusOrder());
        Assert.Equal([close, ok], Input.FocusOrder());

        // Both closes listen for Escape, but the lobby's is covered. Since a shortcut took the
        // key, Back is not raised.
        Sim.PressKey(Key.Escape);
        Assert.Equal(["popup close"], _pressed);
        Assert.Equal(0, backs);
        Assert.False(Input.BackPressed);

        // Closed, the popup uncovers the lobby, whose close takes the next Escape; with none left, Back has it.
        popup.SetActive(false);
        Sim.PressKey(Key.Escape);
        Assert.Equal(["popup close", "lobby close"], _pressed);
        lobbyClose.GameObject.SetActive(false);
        Sim.PressKey(Key.Escape);
        Assert.Equal(1, backs);
        Assert.True(Input.BackPressed);
    }

    [Fact]
    public void Of_two_reachable_shortcuts_for_one_key_the_one_drawn_on_top_is_pressed_once()
    {
        var lower = Widget("lower", new Vector2(-300, 0));
        // The higher sort order puts this canvas on top, although "later sibling" is created after
        // its button.
        var upperCanvas = new GameObject("upper canvas", rect: true).AddComponent<Canvas>();
        upperCanvas.SortOrder = 5;
        var upper = Widget("upper", new Vector2(300, 0), parent: upperCanvas.Transform);
        var later = Widget("later sibling", new Vector2(-300, -400));
        Shortcut(lower, Key.Escape);
        Shortcut(upper, Key.Escape);
        // Registered before the shortcut of "lower", while for Escape "lower" came first. The
        // winner is on top in both cases, so the order of registration cannot be what decides.
        Shortcut(later, Key.D1);
        Shortcut(lower, Key.D1);
        Host.Step();

        Sim.PressKey(Key.Escape).PressKey(Key.D1);
        Assert.Equal(["upper", "later sibling"], _pressed);
    }

    [Theory]
    [InlineData("locked")]
    [InlineData("covered")]
    [InlineData("faded out")]
    [InlineData("slid off screen")]
    [InlineData("inactive")]
    public void A_shortcut_does_nothing_while_a_click_could_not_reach_its_button(string why)
    {
        var button = Widget("button", new Vector2(0, 0));
        Shortcut(button, Key.Space);
        switch (why)
        {
            case "locked":
                button.Interactable = false;
                break;
            case "covered":
                // A later sibling that is larger than the 300 by 120 button, so a click at the
                // centre would hit the cover.
                Box("cover", new Vector2(0, 0), new Vector2(400, 400));
                break;
            case "faded out":
                button.AddComponent<CanvasGroup>().Alpha = 0f;
                break;
            case "slid off screen":
                // The button is 300 wide, so its left edge stands at 1150, far past the canvas
                // edge at 540.
                button.GameObject.RectTransform.AnchoredPosition = new Vector2(1300, 0);
                break;
            case "inactive":
                button.GameObject.SetActive(false);
                break;
        }
        Host.Step();

        Sim.PressKey(Key.Space);
        Assert.Empty(_pressed);
    }

    [Fact]
    public void A_focused_text_field_takes_Enter_digits_and_Space_so_typing_sets_off_no_shortcut_and_Tab_leaves_it()
    {
        var backs = 0;
        Input.Back += () => backs++;
        var submitted = new List<string>();
        var field = Box("field", new Vector2(0, 300), new Vector2(600, 100)).AddComponent<InputField>();
        field.Submitted += submitted.Add;
        var go = Widget("go", new Vector2(0, -300));
        Shortcut(go, Key.Enter, Key.Space, Key.D2);
        Host.Step();

        Sim.Click(new Vector2(0, 300));
        // One frame carries both the characters and their keys. The digit and Space are also
        // shortcuts of "go", so the field must take the text without the keys setting them off.
        Input.Feed(Typed("2 b", Key.D2, Key.Space, Key.B));
        Host.Step();
        // Enter submits the field's text, and the shortcut for Enter on "go" stays quiet.
        Sim.PressKey(Key.Enter);
        Assert.Equal("2 b", field.Text);
        Assert.Equal(["2 b"], submitted);
        Assert.Empty(_pressed);

        // Escape is still the back key while typing.
        Sim.PressKey(Key.Escape);
        Assert.Equal(1, backs);
        Assert.Same(field, Input.Focused);

        Sim.PressKey(Key.Tab);
        Assert.Same(go, Input.Focused);
        Assert.False(field.IsFocused);
        // Enter now has two ways to reach "go", as focused button and as shortcut, yet presses it
        // once.
        Sim.PressKey(Key.Enter);
        Assert.Equal(["go"], _pressed);
    }

    [Fact]
    public void A_toggle_flips_with_Enter_when_focused()
    {
        var toggle = Box("toggle", Vector2.Zero, new Vector2(120, 80)).AddComponent<Toggle>();
        Host.Step();
        // Tab has one widget to go to, the toggle; Enter then switches it on, and Space below
        // switches it off.
        Sim.PressKey(Key.Tab).PressKey(Key.Enter);
        Assert.True(toggle.IsOn);
        Sim.PressKey(Key.Space);
        Assert.False(toggle.IsOn);
    }

    private InputFrame Typed(string text, params Key[] keys)
    {
        // Holds the pointer still, so the frame brings keys and text but no pointer movement.
        var frame = new InputFrame { PointerPosition = Sim.ScreenPosition };
        foreach (var key in keys)
            frame.PressKey(key);
        frame.AddText(text);
        return frame;
    }

    private sealed class TestShortcut : Component, IKeyShortcut
    {
        public Key[] Keys { get; set; } = [];

        /// <summary>
        /// Answers with the button on the same object if the key is in the list; null means that
        /// this shortcut does not want the key.
        /// </summary>
        public Selectable? TargetFor(Key key) => Array.IndexOf(Keys, key) >= 0 ? GetComponent<Selectable>() : null;

        /// <summary>
        /// Registering here and removing in OnDisable ties the shortcut to the object's active
        /// state, so an inactive button leaves none behind.
        /// </summary>
        protected internal override void OnEnable() => InputSystem.Of(Host).AddShortcut(this);

        protected internal override void OnDisable() => InputSystem.Of(Host).RemoveShortcut(this);
    }
}
