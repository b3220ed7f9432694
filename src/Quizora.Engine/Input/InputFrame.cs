using System.Numerics;

namespace Quizora.Engine.Input;

/// <summary>
/// What the window (or a test) saw of the input devices in one frame: the pointer, its buttons and wheel,
/// the text typed and the keys pressed since the last frame, the keys held, and how to reach the clipboard.
/// The window layer can keep one and refill it every frame (<see cref="Clear"/> then set what it read);
/// <see cref="InputSystem"/> copies what it needs when it processes the frame.
/// </summary>
public sealed class InputFrame
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressedSet = new bool[KeyCount];
    private readonly List<Key> _pressed = [];
    private char[] _text = new char[32];
    private int _textLength;

    /// <summary>Pointer position in screen pixels, y down, from the window's top-left corner.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>False while the pointer is outside the window: nothing is hovered then.</summary>
    public bool PointerInWindow { get; set; } = true;

    /// <summary>Pointer buttons held down at the end of the frame.</summary>
    public PointerButtons Buttons { get; set; }

    /// <summary>Wheel movement this frame in notches; positive y is rolled away from the user (scroll up).</summary>
    public Vector2 WheelDelta { get; set; }

    /// <summary>Unicode text typed since the last frame, in order.</summary>
    public ReadOnlySpan<char> TypedText => _text.AsSpan(0, _textLength);

    /// <summary>Keys that went down this frame (including the system's key repeats, if the window reports them), in order.</summary>
    public IReadOnlyList<Key> KeysPressed => _pressed;

    /// <summary>Reads the system clipboard's text (null when empty or unavailable).</summary>
    public Func<string?>? ReadClipboard { get; set; }

    /// <summary>Puts text on the system clipboard.</summary>
    public Action<string>? WriteClipboard { get; set; }

    public bool IsButtonDown(PointerButton button) => (Buttons & ToFlag(button)) != 0;

    public bool IsKeyHeld(Key key) => InRange(key) && _held[(int)key];

    public bool IsKeyPressed(Key key) => InRange(key) && _pressedSet[(int)key];

    /// <summary>The key went down this frame; it also counts as held in this frame.</summary>
    public void PressKey(Key key)
    {
        if (!InRange(key) || key == Key.None)
            return;
        _held[(int)key] = true;
        if (_pressedSet[(int)key])
            return;
        _pressedSet[(int)key] = true;
        _pressed.Add(key);
    }

    public void SetKeyHeld(Key key, bool held)
    {
        if (InRange(key) && key != Key.None)
            _held[(int)key] = held;
    }

    public void AddText(ReadOnlySpan<char> text)
    {
        if (_textLength + text.Length > _text.Length)
            Array.Resize(ref _text, Math.Max(_text.Length * 2, _textLength + text.Length));
        text.CopyTo(_text.AsSpan(_textLength));
        _textLength += text.Length;
    }

    /// <summary>Adds one typed Unicode code point (the window's character queue gives code points, not UTF-16 units).</summary>
    public void AddCodePoint(int codePoint)
    {
        if (!System.Text.Rune.TryCreate(codePoint, out var rune))
            return;
        Span<char> units = stackalloc char[2];
        var count = rune.EncodeToUtf16(units);
        AddText(units[..count]);
    }

    /// <summary>Forgets the buttons, keys, wheel and text; keeps the pointer position and the clipboard accessors.</summary>
    public void Clear()
    {
        Buttons = PointerButtons.None;
        WheelDelta = Vector2.Zero;
        Array.Clear(_held);
        Array.Clear(_pressedSet);
        _pressed.Clear();
        _textLength = 0;
    }

    internal static PointerButtons ToFlag(PointerButton button) => (PointerButtons)(1 << (int)button);

    internal static bool InRange(Key key) => (uint)key < (uint)KeyCount;

    internal static int KeySlots => KeyCount;
}
