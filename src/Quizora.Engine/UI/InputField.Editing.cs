/*
 * Turns keyboard input into edits of the field's text, caret and selection. Typed and pasted text
 * goes through Insert, which builds the new text in a scratch buffer, while removals go through
 * DeleteRange; both end in Commit, which stores the text, collapses the selection and raises the
 * change event. InsertInto holds the character rules and also serves Filter, so text set from code
 * obeys the same rules as typing. Indices are UTF-16 units, and the boundary helpers keep caret
 * steps and deletions from splitting a surrogate pair.
 */
using System.Text;
using Quizora.Engine.Input;

namespace Quizora.Engine.UI;

public sealed partial class InputField
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    // Scratch space for edits; per thread because hosts on different threads may each edit a field.
    [ThreadStatic]
    private static StringBuilder? _scratch;

    /// <summary>
    /// Created on demand because an initializer on a thread-static field would run on one thread
    /// only. Callers share the buffer, so each must clear it before use.
    /// </summary>
    private static StringBuilder Scratch => _scratch ??= new StringBuilder();

    /// <summary>
    /// Typed text goes in before the keys are handled, so an Enter arriving in the same event
    /// submits text that already includes it.
    /// </summary>
    public void OnKeyboard(KeyboardEventData eventData)
    {
        if (!IsFocused || !IsInteractable)
            return;
        // With a shortcut modifier held, letters are commands; some systems still report them as typed text.
        if (!eventData.Command && !eventData.Text.IsEmpty)
            Insert(eventData.Text);

        var keys = eventData.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
            HandleKey(keys[i], eventData);
    }

    private void HandleKey(Key key, KeyboardEventData e)
    {
        switch (key)
        {
            case Key.Backspace:
                if (HasSelection)
                    DeleteRange(SelectionStart, SelectionEnd);
                else if (_caret > 0)
                    DeleteRange(PreviousBoundary(_caret), _caret);
                break;
            case Key.Delete:
                if (HasSelection)
                    DeleteRange(SelectionStart, SelectionEnd);
                else if (_caret < _text.Length)
                    DeleteRange(_caret, NextBoundary(_caret));
                break;
            case Key.Left:
                // Without Shift, an arrow collapses the selection to its edge on that side instead
                // of stepping on from the caret.
                if (HasSelection && !e.Shift)
                    MoveCaret(SelectionStart, extend: false);
                else
                    MoveCaret(PreviousBoundary(_caret), e.Shift);
                break;
            case Key.Right:
                if (HasSelection && !e.Shift)
                    MoveCaret(SelectionEnd, extend: false);
                else
                    MoveCaret(NextBoundary(_caret), e.Shift);
                break;
            case Key.Home:
                MoveCaret(0, e.Shift);
                break;
            case Key.End:
                MoveCaret(_text.Length, e.Shift);
                break;
            case Key.Enter or Key.KeypadEnter:
                // Submitting changes nothing in the field, so it also works when the field is
                // read-only.
                if (MultiLine)
                    Insert("\n");
                else
                    Submitted?.Invoke(_text);
                break;
            case Key.A when e.Command:
                SelectAll();
                break;
            case Key.C when e.Command:
                if (HasSelection)
                    e.WriteClipboard(_text[SelectionStart..SelectionEnd]);
                break;
            case Key.X when e.Command:
                if (HasSelection)
                {
                    // The copy comes first because deleting collapses the selection. In a
                    // read-only field DeleteRange does nothing, so cutting acts as copying.
                    e.WriteClipboard(_text[SelectionStart..SelectionEnd]);
                    DeleteRange(SelectionStart, SelectionEnd);
                }
                break;
            case Key.V when e.Command:
                if (e.ReadClipboard() is { Length: > 0 } pasted)
                    Insert(pasted);
                break;
        }
    }

    /// <summary>Replaces the selection with what passes the cleaning, filter and limit of <paramref name="input"/>.</summary>
    private void Insert(ReadOnlySpan<char> input)
    {
        // Only user edits stop here; setting the text from code does not pass through this check.
        if (ReadOnly)
            return;
        var edit = Scratch.Clear().Append(_text);
        var caret = _caret;
        // The selection goes before the new characters are checked, so its room counts towards the
        // limit. With a limit of 5 and "ell" selected in "hello", pasting "abcd" gives "habco"
        // with the caret at 4. The selection is removed even if no character passes.
        if (HasSelection)
        {
            edit.Remove(SelectionStart, SelectionEnd - SelectionStart);
            caret = SelectionStart;
        }
        caret = InsertInto(edit, caret, input);
        // The buffer is copied to a string before Commit raises events, so a handler that sets the
        // text again can reuse the buffer.
        Commit(edit.ToString(), caret, notify: true);
    }

    private void DeleteRange(int start, int end)
    {
        if (ReadOnly || end <= start)
            return;
        Commit(_text.Remove(start, end - start), start, notify: true);
    }

    /// <summary>The whole text through the same rules as typing, from an empty field.</summary>
    private string Filter(string value)
    {
        var edit = Scratch.Clear();
        InsertInto(edit, 0, value);
        // Hands back the same string when nothing was dropped, saving an allocation.
        return edit.Equals(value.AsSpan()) ? value : edit.ToString();
    }

    /// <summary>Inserts the characters of <paramref name="input"/> that are allowed, one by one; returns the caret after them.</summary>
    private int InsertInto(StringBuilder text, int caret, ReadOnlySpan<char> input)
    {
        // A refused character is skipped and the rest still get their turn: "1-2a" in an integer
        // field becomes "12".
        for (var i = 0; i < input.Length; i++)
        {
            var c = input[i];
            if (char.IsHighSurrogate(c))
            {
                // Half a pair is not a valid character, so a lone high surrogate is dropped, as is
                // a lone low one further down.
                if (i + 1 >= input.Length || !char.IsLowSurrogate(input[i + 1]))
                    continue;
                // The low half is consumed before the checks, so a refused pair disappears whole.
                // An accepted pair costs two units of the limit.
                var low = input[++i];
                if (_contentType != InputContentType.Standard || !HasRoomFor(text, 2))
                    continue;
                text.Insert(caret, c).Insert(caret + 1, low);
                caret += 2;
                continue;
            }
            if (char.IsLowSurrogate(c))
                continue;
            if (c == '\r')
            {
                // \r\n and a lone \r are both one line break.
                if (i + 1 < input.Length && input[i + 1] == '\n')
                    continue;
                c = '\n';
            }
            if (c == '\n' ? !MultiLine : char.IsControl(c))
                continue;
            // The check sees the text as built so far, so characters from the same paste constrain
            // each other.
            if (!IsAllowed(c, text, caret) || !HasRoomFor(text, 1))
                continue;
            text.Insert(caret, c);
            caret++;
        }
        return caret;
    }

    private bool HasRoomFor(StringBuilder text, int units) => _characterLimit == 0 || text.Length + units <= _characterLimit;

    private bool IsAllowed(char c, StringBuilder text, int position)
    {
        switch (_contentType)
        {
            case InputContentType.IntegerNumber:
                // Nothing may go in front of a leading minus.
                if (position == 0 && text.Length > 0 && text[0] == '-')
                    return false;
                // A minus fits only at the very start, so "--5" becomes "-5".
                return char.IsAsciiDigit(c) || (c == '-' && position == 0);
            case InputContentType.Email:
                if (char.IsAsciiLetterOrDigit(c) || EmailSpecials.Contains(c))
                    return true;
                if (c == '@')
                    return !Contains(text, '@');
                // Both neighbours of the insertion point are checked, since a dot may be typed
                // before an existing one. Pasting "a..b" gives "a.b".
                if (c == '.')
                    return (position == 0 || text[position - 1] != '.') && (position >= text.Length || text[position] != '.');
                return false;
            default:
                return true;
        }
    }

    private static bool Contains(StringBuilder text, char c)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == c)
                return true;
        }
        return false;
    }

    private int PreviousBoundary(int index)
    {
        if (index <= 0)
            return 0;
        // Steps back two units over a complete pair and one otherwise: just after an emoji at the
        // start of the text, index 2 goes to 0.
        return index >= 2 && char.IsLowSurrogate(_text[index - 1]) && char.IsHighSurrogate(_text[index - 2]) ? index - 2 : index - 1;
    }

    private int NextBoundary(int index)
    {
        if (index >= _text.Length)
            return _text.Length;
        // The forward counterpart: in an "a", an emoji and a "b", index 1 goes to 3.
        return index + 1 < _text.Length && char.IsHighSurrogate(_text[index]) && char.IsLowSurrogate(_text[index + 1]) ? index + 2 : index + 1;
    }
}
