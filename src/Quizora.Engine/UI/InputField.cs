using System.Numerics;
using Quizora.Engine.Input;

namespace Quizora.Engine.UI;

/// <summary>
/// An editable line of text. A click gives it the keyboard focus; typing inserts at the caret (replacing a
/// selection), Backspace/Delete remove, Left/Right/Home/End move (with Shift they select), Ctrl or Super with
/// A/C/X/V select all, copy, cut and paste. What goes in is cleaned (no control characters, no line breaks
/// unless <see cref="MultiLine"/>), filtered by <see cref="ContentType"/> and cut at <see cref="CharacterLimit"/>.
/// It draws nothing itself: a label shows <see cref="Text"/> (or <see cref="Placeholder"/> while
/// <see cref="ShowPlaceholder"/>), and the renderer places the caret at <see cref="CaretPosition"/> in
/// <see cref="TextGraphic"/>.
/// </summary>
public sealed partial class InputField : Selectable, ISelectHandler, IDeselectHandler, IKeyboardHandler
{
    private string _text = "";
    private int _caret;
    private int _anchor;
    private bool _focused;
    private float _blinkStart;
    private int _characterLimit;
    private InputContentType _contentType;
    private Graphic? _placeholderGraphic;

    /// <summary>Raised with the new text whenever it changes, by typing or through <see cref="Text"/>.</summary>
    public event Action<string>? TextChanged;

    /// <summary>Raised with the text when Enter is pressed in a single-line field.</summary>
    public event Action<string>? Submitted;

    /// <summary>Raised with true when the field takes the focus and false when it loses it.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The text; what is set is cleaned, filtered and cut the same way as typed text.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>The hint shown while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    public bool ShowPlaceholder => _text.Length == 0;

    /// <summary>The graphic that draws the placeholder; it is enabled only while <see cref="ShowPlaceholder"/>.</summary>
    public Graphic? PlaceholderGraphic
    {
        get => _placeholderGraphic;
        set
        {
            _placeholderGraphic = value;
            ApplyPlaceholder();
        }
    }

    private Graphic? _textGraphic;

    /// <summary>
    /// The graphic that draws <see cref="Text"/>, where the renderer puts the caret. A text label given here
    /// shows the field's text as plain text (typed tags are not markup) and is kept up to date.
    /// </summary>
    public Graphic? TextGraphic
    {
        get => _textGraphic;
        set
        {
            _textGraphic = value;
            ApplyText();
        }
    }

    /// <summary>
    /// Optional: the character index nearest a world point, supplied by whatever lays the text out, so that a
    /// click puts the caret where it lands. Without it a click leaves the caret where it was.
    /// </summary>
    public Func<Vector2, int>? CaretIndexAtPoint { get; set; }

    /// <summary>Caret index in UTF-16 units, 0..<c>Text.Length</c>. Setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => MoveCaret(value, extend: false);
    }

    /// <summary>The fixed end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor => _anchor;

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public bool HasSelection => _caret != _anchor;

    /// <summary>Most characters (UTF-16 units) the text may hold; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _characterLimit = value;
            SetText(_text, notify: true);
        }
    }

    /// <summary>Changing it filters the current text again.</summary>
    public InputContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            SetText(_text, notify: true);
        }
    }

    /// <summary>Enter and pasted line breaks insert new lines instead of submitting or being dropped.</summary>
    public bool MultiLine { get; set; }

    /// <summary>The caret moves and text can be selected and copied, but not changed.</summary>
    public bool ReadOnly { get; set; }

    public bool IsFocused => _focused && IsActiveAndEnabled;

    /// <summary>Seconds of one caret blink (shown for the first half).</summary>
    public float CaretBlinkPeriod { get; set; } = 1f;

    /// <summary>Whether the caret is drawn this frame: while focused, blinking, and solid just after an edit or move.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused || !IsInteractable)
                return false;
            if (CaretBlinkPeriod <= 0f)
                return true;
            var phase = (Time.UnscaledTime - _blinkStart) % CaretBlinkPeriod;
            return phase < CaretBlinkPeriod / 2f;
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Takes the keyboard focus.</summary>
    public void Focus() => InputSystem.Of(Host).SetFocus(this);

    public void Unfocus()
    {
        var input = InputSystem.Of(Host);
        if (ReferenceEquals(input.Focused, this))
            input.ClearFocus();
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        ResetBlink();
    }

    public void OnSelect()
    {
        if (_focused)
            return;
        _focused = true;
        _caret = _anchor = _text.Length;
        ResetBlink();
        FocusChanged?.Invoke(true);
    }

    public void OnDeselect()
    {
        if (!_focused)
            return;
        _focused = false;
        _anchor = _caret;
        FocusChanged?.Invoke(false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable || CaretIndexAtPoint is not { } indexAt)
            return;
        MoveCaret(indexAt(eventData.WorldPosition), extend: false);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ApplyPlaceholder();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (!_focused)
            return;
        // The input system forgets a disabled focus on its own; the field only has to stop thinking it has it.
        _focused = false;
        _anchor = _caret;
        FocusChanged?.Invoke(false);
    }

    private void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? "");
        if (filtered == _text)
            return;
        Commit(filtered, Math.Min(_caret, filtered.Length), notify);
    }

    private void Commit(string text, int caret, bool notify)
    {
        var changed = text != _text;
        _text = text;
        _caret = _anchor = Math.Clamp(caret, 0, text.Length);
        ResetBlink();
        if (!changed)
            return;
        ApplyText();
        ApplyPlaceholder();
        if (notify)
            TextChanged?.Invoke(text);
    }

    private void ApplyText()
    {
        if (_textGraphic is TextLabel label)
        {
            label.RichText = false;
            label.Text = _text;
        }
    }

    private void MoveCaret(int index, bool extend)
    {
        index = Math.Clamp(index, 0, _text.Length);
        // Never between the halves of a surrogate pair.
        if (index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1]))
            index--;
        _caret = index;
        if (!extend)
            _anchor = index;
        ResetBlink();
    }

    private void ResetBlink()
    {
        if (Owner is not null && Owner.Scene is not null)
            _blinkStart = Time.UnscaledTime;
    }

    private void ApplyPlaceholder()
    {
        if (_placeholderGraphic is not null)
            _placeholderGraphic.Enabled = ShowPlaceholder;
    }
}
