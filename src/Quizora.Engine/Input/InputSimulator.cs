using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.UI;

namespace Quizora.Engine.Input;

/// <summary>
/// Plays a user into a headless host: each action feeds one frame of input and steps the host one frame
/// (<see cref="Click"/> two: press, then release), so its effects are visible when the call returns.
/// Points are in <see cref="Canvas"/> units and converted to screen pixels through that canvas. The
/// simulated clipboard is <see cref="Clipboard"/>.
/// </summary>
public sealed class InputSimulator
{
    private readonly HeadlessGameHost _host;
    private readonly HashSet<Key> _heldKeys = [];
    private readonly Func<string?> _readClipboard;
    private readonly Action<string> _writeClipboard;
    private Vector2 _screen;
    private PointerButtons _buttons;
    private bool _inWindow = true;

    public InputSimulator(HeadlessGameHost host, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(canvas);
        _host = host;
        Canvas = canvas;
        Input = InputSystem.Of(host);
        _readClipboard = () => Clipboard;
        _writeClipboard = text => Clipboard = text;
    }

    /// <summary>The canvas whose units the points are given in.</summary>
    public Canvas Canvas { get; set; }

    public InputSystem Input { get; }

    public string? Clipboard { get; set; }

    /// <summary>Where the simulated pointer is, in screen pixels.</summary>
    public Vector2 ScreenPosition => _screen;

    public InputSimulator MoveTo(Vector2 canvasPoint) => MoveToScreen(Canvas.CanvasToScreen(canvasPoint));

    public InputSimulator MoveToScreen(Vector2 screen)
    {
        _screen = screen;
        _inWindow = true;
        return Send();
    }

    /// <summary>The pointer leaves the window: whatever was hovered is exited.</summary>
    public InputSimulator LeaveWindow()
    {
        _inWindow = false;
        return Send();
    }

    public InputSimulator Press(PointerButton button = PointerButton.Left)
    {
        _buttons |= InputFrame.ToFlag(button);
        return Send();
    }

    public InputSimulator Release(PointerButton button = PointerButton.Left)
    {
        _buttons &= ~InputFrame.ToFlag(button);
        return Send();
    }

    /// <summary>Moves to the point and presses in one frame, releases in the next.</summary>
    public InputSimulator Click(Vector2 canvasPoint, PointerButton button = PointerButton.Left)
    {
        _screen = Canvas.CanvasToScreen(canvasPoint);
        _inWindow = true;
        Press(button);
        return Release(button);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, and releases there.</summary>
    public InputSimulator Drag(Vector2 from, Vector2 to, int steps = 5, PointerButton button = PointerButton.Left)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        _screen = Canvas.CanvasToScreen(from);
        _inWindow = true;
        Press(button);
        for (var i = 1; i <= steps; i++)
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        return Release(button);
    }

    /// <summary>Turns the wheel by <paramref name="notches"/> at the pointer; positive scrolls up.</summary>
    public InputSimulator Scroll(float notches) => Send(wheel: new Vector2(0, notches));

    public InputSimulator Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Send(text: text);
    }

    /// <summary>Presses <paramref name="key"/> for one frame with <paramref name="modifiers"/> held in that frame.</summary>
    public InputSimulator PressKey(Key key, params Key[] modifiers) => Send(key: key, modifiers: modifiers);

    /// <summary>Holds a key down from the next frame until <see cref="ReleaseKey"/>.</summary>
    public InputSimulator HoldKey(Key key)
    {
        var added = _heldKeys.Add(key);
        return Send(key: added ? key : Key.None);
    }

    public InputSimulator ReleaseKey(Key key)
    {
        _heldKeys.Remove(key);
        return Send();
    }

    /// <summary>Steps frames with no new input.</summary>
    public InputSimulator Idle(int frames = 1)
    {
        _host.Step(frames);
        return this;
    }

    private InputSimulator Send(Vector2 wheel = default, string? text = null, Key key = Key.None, Key[]? modifiers = null)
    {
        var frame = new InputFrame
        {
            PointerPosition = _screen,
            PointerInWindow = _inWindow,
            Buttons = _buttons,
            WheelDelta = wheel,
            ReadClipboard = _readClipboard,
            WriteClipboard = _writeClipboard,
        };
        foreach (var held in _heldKeys)
            frame.SetKeyHeld(held, true);
        if (modifiers is not null)
        {
            foreach (var modifier in modifiers)
                frame.PressKey(modifier);
        }
        frame.PressKey(key);
        if (text is not null)
            frame.AddText(text);
        Input.Feed(frame);
        _host.Step();
        return this;
    }
}
