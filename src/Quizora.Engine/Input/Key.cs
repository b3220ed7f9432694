/*
 * Names the keys shared by input frames, shortcuts and focus handling. InputSystem uses each value
 * as an index into its held and pressed arrays, so values must stay non-negative and below
 * InputFrame.KeySlots.
 */
namespace Quizora.Engine.Input;

/// <summary>Keyboard keys by position, as the window layer reports them (layout-independent for letters).</summary>
public enum Key
{
    None,

    Backspace,
    Delete,
    Enter,
    KeypadEnter,
    Escape,
    Tab,
    Space,
    Insert,

    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,

    A, B, C, D, E, F, G, H, I, J, K, L, M,
    N, O, P, Q, R, S, T, U, V, W, X, Y, Z,

    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,

    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    LeftControl,
    RightControl,
    LeftShift,
    RightShift,
    LeftAlt,
    RightAlt,
    LeftSuper,
    RightSuper,

    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
}
