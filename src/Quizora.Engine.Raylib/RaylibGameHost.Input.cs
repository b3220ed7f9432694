/*
 * Gathers one frame of mouse, keyboard and typed text from the window into a single reused
 * InputFrame, then feeds it to the host's InputSystem. PollDevicesCore does this each time the
 * host processes input, translating window keys to engine keys through a table built once. Key
 * presses come from a queue and from held-down repeats, while mouse buttons and modifiers are read
 * as current state.
 */
using Quizora.Engine.Input;
using RL = Raylib_cs.Raylib;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;

namespace Quizora.Engine.Raylib;

public sealed partial class RaylibGameHost
{
    // Keys whose held-down repeat the player expects while editing text.
    private static readonly RlKey[] RepeatingKeys = [RlKey.Backspace, RlKey.Delete, RlKey.Left, RlKey.Right, RlKey.Up, RlKey.Down];

    /// <summary>
    /// Used twice: polled each frame for held state, and copied into KeyMap so a modifier's press
    /// is translated too.
    /// </summary>
    private static readonly (RlKey From, Key To)[] ModifierKeys =
    [
        (RlKey.LeftControl, Key.LeftControl), (RlKey.RightControl, Key.RightControl),
        (RlKey.LeftShift, Key.LeftShift), (RlKey.RightShift, Key.RightShift),
        (RlKey.LeftAlt, Key.LeftAlt), (RlKey.RightAlt, Key.RightAlt),
        (RlKey.LeftSuper, Key.LeftSuper), (RlKey.RightSuper, Key.RightSuper),
    ];

    // After the modifiers: static fields initialise in the order they are written.
    private static readonly (RlKey From, Key To)[] KeyMap = BuildKeyMap();

    private readonly InputFrame _input = new()
    {
        ReadClipboard = static () => RL.GetClipboardText_(),
        WriteClipboard = static text => RL.SetClipboardText(text),
    };

    /// <summary>
    /// Looked up on the first poll and kept from then on.
    /// </summary>
    private InputSystem? _inputSystem;

    /// <summary>Reads mouse, keyboard and typed text for this frame and hands them to the input system.</summary>
    partial void PollDevicesCore()
    {
        // The frame object is reused, so last frame's presses and text must go before new ones are
        // added.
        _input.Clear();
        _input.PointerPosition = RL.GetMousePosition();
        _input.PointerInWindow = RL.IsCursorOnScreen();
        var buttons = PointerButtons.None;
        if (RL.IsMouseButtonDown(RlMouse.Left)) buttons |= PointerButtons.Left;
        if (RL.IsMouseButtonDown(RlMouse.Right)) buttons |= PointerButtons.Right;
        if (RL.IsMouseButtonDown(RlMouse.Middle)) buttons |= PointerButtons.Middle;
        _input.Buttons = buttons;
        _input.WheelDelta = RL.GetMouseWheelMoveV();

        // The window queues typed characters and key presses; drain both every frame.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            _input.AddCodePoint(c);
        // Keys missing from KeyMap come back as Key.None and are dropped, but the loop goes on
        // until the queue is empty.
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            if (Map((RlKey)k) is var key && key != Key.None)
                _input.PressKey(key);
        }
        // The queue reports the first press of a key; this adds the repeats while it stays down,
        // as further presses.
        foreach (var key in RepeatingKeys)
        {
            if (RL.IsKeyPressedRepeat(key))
                _input.PressKey(Map(key));
        }
        foreach (var (from, to) in ModifierKeys)
            _input.SetKeyHeld(to, RL.IsKeyDown(from));

        (_inputSystem ??= InputSystem.Of(this)).Feed(_input);
    }

    /// <summary>
    /// A linear search through KeyMap; a key that is not listed gives Key.None.
    /// </summary>
    private static Key Map(RlKey key)
    {
        foreach (var (from, to) in KeyMap)
        {
            if (from == key)
                return to;
        }
        return Key.None;
    }

    private static (RlKey, Key)[] BuildKeyMap()
    {
        var map = new List<(RlKey, Key)>
        {
            (RlKey.Backspace, Key.Backspace), (RlKey.Delete, Key.Delete), (RlKey.Enter, Key.Enter),
            (RlKey.KpEnter, Key.KeypadEnter), (RlKey.Escape, Key.Escape), (RlKey.Tab, Key.Tab),
            (RlKey.Space, Key.Space), (RlKey.Insert, Key.Insert), (RlKey.Left, Key.Left), (RlKey.Right, Key.Right),
            (RlKey.Up, Key.Up), (RlKey.Down, Key.Down), (RlKey.Home, Key.Home), (RlKey.End, Key.End),
            (RlKey.PageUp, Key.PageUp), (RlKey.PageDown, Key.PageDown),
        };
        // These loops rely on both enums numbering each run consecutively and in the same order: i
        // = 2 pairs C with C, and in the next loop i = 3 pairs Three with D3.
        for (var i = 0; i < 26; i++)
            map.Add((RlKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++)
            map.Add((RlKey.Zero + i, Key.D0 + i));
        for (var i = 0; i < 12; i++)
            map.Add((RlKey.F1 + i, Key.F1 + i));
        for (var i = 0; i < 10; i++)
            map.Add((RlKey.Kp0 + i, Key.Keypad0 + i));
        map.AddRange(ModifierKeys);
        return [.. map];
    }
}
