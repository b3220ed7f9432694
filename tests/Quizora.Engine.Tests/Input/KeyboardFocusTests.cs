/*
 * Checks which text field receives typed characters and how it gains and loses the keyboard focus.
 * The constructor lays out two fields and a button at fixed canvas positions, so a simulated click
 * at a box's centre hits it. Both fields write their focus changes to one shared log, which lets a
 * test check the order across fields as well as the final state.
 */
using System.Numerics;
using Quizora.Engine.Input;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.Input;

public sealed class KeyboardFocusTests : UiScene
{
    private readonly InputField _first;
    private readonly InputField _second;
    private readonly List<string> _focusLog = [];

    public KeyboardFocusTests()
    {
        _first = Box("first", new Vector2(0, 200), new Vector2(600, 100)).AddComponent<InputField>();
        _second = Box("second", new Vector2(0, -200), new Vector2(600, 100)).AddComponent<InputField>();
        Box("button", new Vector2(0, -600), new Vector2(200, 100)).AddComponent<Button>();
        _first.FocusChanged += f => _focusLog.Add($"first:{f}");
        _second.FocusChanged += f => _focusLog.Add($"second:{f}");
    }

    [Fact]
    public void A_click_focuses_a_field_and_a_click_elsewhere_moves_or_clears_the_focus()
    {
        Sim.Click(new Vector2(0, 200)).Type("one");
        Assert.Same(_first, Input.Focused);

        Sim.Click(new Vector2(0, -200)).Type("two");
        Assert.Same(_second, Input.Focused);

        Sim.Click(new Vector2(0, -600)).Type("three"); // a button takes no focus
        Assert.Null(Input.Focused);

        Sim.Click(new Vector2(0, 200));
        Sim.Click(new Vector2(300, 800)); // empty canvas
        Assert.Null(Input.Focused);

        // The word "three" was typed with nothing focused, so neither field may hold it.
        Assert.Equal("one", _first.Text);
        Assert.Equal("two", _second.Text);
        // The old field reports its loss before the new one reports its gain.
        Assert.Equal(["first:True", "first:False", "second:True", "second:False", "first:True", "first:False"], _focusLog);
    }

    [Fact]
    public void Escape_raises_back_and_types_nothing_into_the_focused_field()
    {
        var backs = 0;
        Input.Back += () => backs++;
        Sim.Click(new Vector2(0, 200)).Type("ab");

        // Feeds the key and the character in one frame, which the following Step processes.
        Input.Feed(Frame(f =>
        {
            f.PressKey(Key.Escape);
            f.AddText("\u001b"); // some windows also report Escape as a character
        }));
        Host.Step();

        Assert.Equal(1, backs);
        Assert.True(Input.BackPressed);
        Assert.Equal("ab", _first.Text);
        // The caret still stands behind the two letters, so no invisible character was inserted.
        Assert.Equal(2, _first.CaretPosition);

        // BackPressed holds for the frame of the key press; a frame without input clears it, and
        // the event is not raised again.
        Sim.Idle();
        Assert.False(Input.BackPressed);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Disabling_the_focused_field_drops_the_focus()
    {
        Sim.Click(new Vector2(0, 200));
        _first.GameObject.SetActive(false);
        Sim.Type("x");

        Assert.Null(Input.Focused);
        Assert.False(_first.IsFocused);
        Assert.Equal("", _first.Text);
        // The loss is reported once, though the field was switched off and not clicked away from.
        Assert.Equal(["first:True", "first:False"], _focusLog);
    }

    [Fact]
    public void Focus_can_be_given_in_code_but_only_to_something_that_can_hold_it()
    {
        _second.Focus();
        Sim.Type("typed");
        Assert.Equal("typed", _second.Text);

        // A canvas is a component but cannot hold the focus, so it is refused with an exception.
        Assert.Throws<ArgumentException>(() => Input.SetFocus(Canvas));
    }

    private InputFrame Frame(Action<InputFrame> fill)
    {
        // Keeps the pointer where the simulator left it, so that a frame meant for keys does not
        // also move the pointer.
        var frame = new InputFrame { PointerPosition = Sim.ScreenPosition };
        fill(frame);
        return frame;
    }
}
