namespace Quizora.Engine.Input;

/// <summary>
/// One frame of keyboard input for the focused element: the text typed, the keys pressed (Escape excluded) and
/// the modifiers held. Reused from frame to frame; copy what must be kept.
/// </summary>
public sealed class KeyboardEventData
{
    private readonly InputSystem _input;
    private readonly List<Key> _pressed = [];
    private char[] _text = new char[32];
    private int _textLength;

    internal KeyboardEventData(InputSystem input) => _input = input;

    public ReadOnlySpan<char> Text => _text.AsSpan(0, _textLength);

    /// <summary>Keys pressed this frame, in order.</summary>
    public IReadOnlyList<Key> KeysPressed => _pressed;

    public bool Shift => _input.IsKeyHeld(Key.LeftShift) || _input.IsKeyHeld(Key.RightShift);

    /// <summary>Control or Super (Command) held: the shortcut modifier.</summary>
    public bool Command =>
        _input.IsKeyHeld(Key.LeftControl) || _input.IsKeyHeld(Key.RightControl)
        || _input.IsKeyHeld(Key.LeftSuper) || _input.IsKeyHeld(Key.RightSuper);

    public bool IsHeld(Key key) => _input.IsKeyHeld(key);

    /// <summary>The clipboard's text, or null when it is empty or there is no clipboard.</summary>
    public string? ReadClipboard() => _input.ReadClipboard();

    public void WriteClipboard(string text) => _input.WriteClipboard(text);

    internal bool IsEmpty => _textLength == 0 && _pressed.Count == 0;

    internal void Reset()
    {
        _pressed.Clear();
        _textLength = 0;
    }

    internal void AddKey(Key key) => _pressed.Add(key);

    internal void SetText(ReadOnlySpan<char> text)
    {
        if (text.Length > _text.Length)
            _text = new char[Math.Max(text.Length, _text.Length * 2)];
        text.CopyTo(_text);
        _textLength = text.Length;
    }
}
