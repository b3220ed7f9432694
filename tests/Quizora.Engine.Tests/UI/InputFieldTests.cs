/*
 * Types, pastes and presses keys into one input field through the simulator, then checks its text,
 * caret, clipboard and events. The constructor creates the field and collects every TextChanged
 * report in _changes. Most editing rules are rows of a table: the Editing test prepares the field
 * with Start, runs the row's action and compares text and caret. The remaining tests cover what a
 * row cannot express, such as submitting, the placeholder, the blinking caret and the attached
 * label.
 */
using System.Numerics;
using Quizora.Engine.Input;
using Quizora.Engine.Tests.Input;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.UI;

public sealed class InputFieldTests : UiScene
{
    private readonly InputField _field;
    private readonly List<string> _changes = [];

    public InputFieldTests()
    {
        _field = Box("field", Vector2.Zero, new Vector2(600, 100)).AddComponent<InputField>();
        _field.TextChanged += _changes.Add;
    }

    /// <summary>A field holding <paramref name="text"/> with the caret at <paramref name="caret"/>, focused.</summary>
    private void Start(string text, int caret, Action<InputField>? configure)
    {
        // Settings go in first, so they already hold when the text arrives. The text is set
        // silently to keep the setup out of _changes, and the caret comes last so that neither the
        // new text nor the focus can move it afterwards.
        configure?.Invoke(_field);
        _field.SetTextWithoutNotify(text);
        _field.Focus();
        _field.CaretPosition = caret;
    }

    /// <summary>
    /// Caret positions count UTF-16 units, so the emoji takes two: in "a😀b" caret 3 is just after
    /// it, Left goes to 1 and Backspace then removes the "a". Where the limit cuts a paste, text on
    /// both sides counts: "ab" with limit 4 has room for two, so "xyz" at caret 1 gives "axyb" and
    /// caret 3. In the email case the space, the second at sign and the second dot are dropped,
    /// leaving eight characters.
    /// </summary>
    public static TheoryData<string, string, int, Action<InputField>?, Action<InputSimulator>, string, int> EditingCases => new()
    {
        // case, start text, start caret, field settings, what the user does, expected text, expected caret
        { "typing appends at the end", "", 0, null, s => s.Type("abc"), "abc", 3 },
        { "typing inserts at the caret", "ac", 1, null, s => s.Type("b"), "abc", 2 },
        { "backspace at the start does nothing", "abc", 0, null, s => s.PressKey(Key.Backspace), "abc", 0 },
        { "backspace removes before the caret", "abc", 2, null, s => s.PressKey(Key.Backspace), "ac", 1 },
        { "delete at the end does nothing", "abc", 3, null, s => s.PressKey(Key.Delete), "abc", 3 },
        { "delete removes after the caret", "abc", 1, null, s => s.PressKey(Key.Delete), "ac", 1 },
        { "left moves back one", "abc", 3, null, s => s.PressKey(Key.Left), "abc", 2 },
        { "left stops at the start", "abc", 0, null, s => s.PressKey(Key.Left), "abc", 0 },
        { "right stops at the end", "abc", 3, null, s => s.PressKey(Key.Right), "abc", 3 },
        { "home then typing", "bc", 2, null, s => s.PressKey(Key.Home).Type("a"), "abc", 1 },
        { "end then typing", "ab", 0, null, s => s.PressKey(Key.End).Type("c"), "abc", 3 },
        { "a surrogate pair is one step", "a\U0001F600b", 3, null, s => s.PressKey(Key.Left).PressKey(Key.Backspace), "\U0001F600b", 0 },
        { "backspace removes a whole surrogate pair", "a\U0001F600", 3, null, s => s.PressKey(Key.Backspace), "a", 1 },
        { "control characters are dropped", "", 0, null, s => s.Type("a\tb\u0007c"), "abc", 3 },
        { "a single-line paste drops line breaks", "", 0, null, s => Paste(s, "one\r\ntwo\nthree", Key.LeftControl), "onetwothree", 11 },
        { "paste with Super works too", "<>", 1, null, s => Paste(s, "mid", Key.LeftSuper), "<mid>", 4 },
        { "a multi-line paste keeps one break per line end", "", 0, f => f.MultiLine = true, s => Paste(s, "a\r\nb\rc", Key.RightControl), "a\nb\nc", 5 },
        { "letters typed with a shortcut held are not text", "", 0, null, s => s.HoldKey(Key.LeftSuper).Type("v").ReleaseKey(Key.LeftSuper), "", 0 },
        { "select all then typing replaces everything", "old text", 3, null, s => s.PressKey(Key.A, Key.LeftControl).Type("new"), "new", 3 },
        { "shift-home selects and backspace deletes the selection", "abcd", 3, null, s => s.PressKey(Key.Home, Key.LeftShift).PressKey(Key.Backspace), "d", 0 },
        { "the character limit cuts typing", "", 0, f => f.CharacterLimit = 5, s => s.Type("abcdefg"), "abcde", 5 },
        { "the character limit cuts a paste in the middle", "ab", 1, f => f.CharacterLimit = 4, s => Paste(s, "xyz", Key.LeftControl), "axyb", 3 },
        { "integers keep digits and one leading minus", "", 0, f => f.ContentType = InputContentType.IntegerNumber, s => s.Type("-1a2.3-"), "-123", 4 },
        { "integers take no minus after the start", "12", 1, f => f.ContentType = InputContentType.IntegerNumber, s => s.Type("-"), "12", 1 },
        { "integers take nothing before a leading minus", "-5", 0, f => f.ContentType = InputContentType.IntegerNumber, s => s.Type("3-"), "-5", 0 },
        { "email keeps one at sign and no double dots", "", 0, f => f.ContentType = InputContentType.Email, s => s.Type("a b@c@d..e!"), "ab@cd.e!", 8 },
        { "read-only fields do not change", "keep", 4, f => f.ReadOnly = true, s => s.Type("x").PressKey(Key.Backspace), "keep", 4 },
    };

    [Theory]
    [MemberData(nameof(EditingCases))]
    public void Editing(string what, string text, int caret, Action<InputField>? configure, Action<InputSimulator> act, string expectedText, int expectedCaret)
    {
        Start(text, caret, configure);

        act(Sim);

        // A plain condition with a message is used so that a failure names the case and shows the
        // actual value.
        Assert.True(expectedText == _field.Text, $"{what}: text was '{_field.Text}'");
        Assert.True(expectedCaret == _field.CaretPosition, $"{what}: caret was {_field.CaretPosition}");
    }

    /// <summary>
    /// The clipboard must be filled before the key press, which is what reads it. The modifier is a
    /// parameter so that rows can cover both Control keys and Super.
    /// </summary>
    private static void Paste(InputSimulator sim, string clipboard, Key modifier)
    {
        sim.Clipboard = clipboard;
        sim.PressKey(Key.V, modifier);
    }

    [Fact]
    public void Copy_and_cut_put_the_selection_on_the_clipboard()
    {
        Start("hello world", 11, null);

        // Two Shift-Left presses from the end at 11 select the last two characters, "ld".
        Sim.PressKey(Key.Left, Key.LeftShift).PressKey(Key.Left, Key.LeftShift).PressKey(Key.C, Key.LeftControl);
        Assert.Equal("ld", Sim.Clipboard);

        // The cut replaces the earlier clipboard content and empties the field.
        Sim.PressKey(Key.A, Key.LeftControl).PressKey(Key.X, Key.LeftControl);
        Assert.Equal("hello world", Sim.Clipboard);
        Assert.Equal("", _field.Text);
    }

    [Fact]
    public void Enter_submits_the_text_and_each_change_is_reported_once()
    {
        var submitted = new List<string>();
        _field.Submitted += submitted.Add;
        Start("", 0, null);

        // "hi" arrives in one Type call and counts as one change, the Backspace as the second.
        // Both Enter keys submit the current text, add no change and keep the focus.
        Sim.Type("hi").PressKey(Key.Enter).PressKey(Key.Backspace).PressKey(Key.KeypadEnter);

        Assert.Equal(["hi", "h"], submitted);
        Assert.Equal(["hi", "h"], _changes);
        Assert.True(_field.IsFocused);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_field_is_empty()
    {
        // The hint is an ordinary image whose Enabled flag the field switches along with
        // ShowPlaceholder.
        var hint = Box("hint", Vector2.Zero, new Vector2(600, 100), _field.Transform).GetComponent<Image>()!;
        _field.Placeholder = "Your email";
        _field.PlaceholderGraphic = hint;
        Assert.True(_field.ShowPlaceholder);
        Assert.True(hint.Enabled);

        Sim.Click(Vector2.Zero).Type("a");
        Assert.False(_field.ShowPlaceholder);
        Assert.False(hint.Enabled);

        // The field still has the focus here, so it is the empty text and not a lost focus that
        // brings the placeholder back.
        Sim.PressKey(Key.Backspace);
        Assert.True(_field.ShowPlaceholder);
        Assert.True(hint.Enabled);
    }

    [Fact]
    public void Text_set_in_code_is_filtered_like_typing_and_reported()
    {
        _field.ContentType = InputContentType.IntegerNumber;
        _field.CharacterLimit = 3;

        // Letters are filtered out before the limit counts. Cutting to three characters first
        // would leave "1x2" and end as "12" instead of "123". The whole assignment is reported
        // once, with the filtered text.
        _field.Text = "1x2345";

        Assert.Equal("123", _field.Text);
        Assert.Equal(["123"], _changes);
    }

    [Fact]
    public void Without_the_focus_or_when_not_interactable_typing_goes_nowhere()
    {
        // Nothing has focused the field yet. The second half clicks it first, so there it is the
        // lost interactability alone that stops the typing and hides the caret.
        Sim.Type("lost");
        Assert.Equal("", _field.Text);

        Sim.Click(Vector2.Zero);
        _field.Interactable = false;
        Sim.Type("lost");
        Assert.Equal("", _field.Text);
        Assert.False(_field.CaretVisible);
    }

    [Fact]
    public void The_caret_blinks_while_focused_and_is_solid_right_after_an_edit()
    {
        Sim.Click(Vector2.Zero);
        Assert.True(_field.CaretVisible);

        Sim.Idle(40); // past half of the one-second blink
        Assert.False(_field.CaretVisible);

        // The edit comes in the hidden half of the blink, so a visible caret right after it shows
        // that typing restarts the cycle.
        Sim.Type("a");
        Assert.True(_field.CaretVisible);
    }

    [Fact]
    public void A_text_label_as_the_text_graphic_shows_what_is_typed_as_plain_text()
    {
        var label = Box("text", Vector2.Zero, new Vector2(560, 80), _field.Transform, image: false).AddComponent<TextLabel>();
        _field.TextGraphic = label;
        Start("", 0, null);

        // The input is chosen to look like markup. Its nine characters must give nine glyphs; read
        // as rich text, only the two of "me" would be laid out.
        Sim.Type("<b>me</b>");

        Assert.Equal("<b>me</b>", label.Text);
        Assert.False(label.RichText);
        // Typed tags stay text: every character is laid out as a glyph, none is taken as markup.
        Assert.Equal(9, label.Layout.Glyphs.Length);
    }
}
