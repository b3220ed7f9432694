using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Engine.Input;

/// <summary>
/// The host's input router. Each frame, in the host's input phase, it takes the frames given to <see cref="Feed"/>
/// (in order; with none it carries the last pointer and held keys on, with no new presses or text), hit-tests the
/// canvases from the top down and sends pointer events to the handlers above the hit graphic, keyboard input to
/// the focused element or the key shortcuts (see the focus part), and Escape that no shortcut took to <see cref="Back"/>.
/// </summary>
public sealed partial class InputSystem : IDisposable
{
    private readonly GameHost _host;
    private readonly List<InputFrame> _pending = [];
    private readonly bool[] _held = new bool[InputFrame.KeySlots];
    private readonly bool[] _pressed = new bool[InputFrame.KeySlots];
    private readonly KeyboardEventData _keyboard;
    private Func<string?>? _readClipboard;
    private Action<string>? _writeClipboard;
    private Component? _focused;
    private bool _disposed;

    private InputSystem(GameHost host)
    {
        _host = host;
        _keyboard = new KeyboardEventData(this);
        for (var i = 0; i < _pointers.Length; i++)
            _pointers[i] = new PointerEventData((PointerButton)i);
        host.InputPhase += OnInputPhase;
    }

    /// <summary>The input system of <paramref name="host"/>, made and attached on first use.</summary>
    public static InputSystem Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.Get<InputSystem>() ?? Attach(host);
    }

    /// <summary>
    /// Raised when Escape (the back key) is pressed and no reachable <see cref="IKeyShortcut"/> took it, in the input
    /// phase. Screens that close themselves on Escape listen here (or read <see cref="BackPressed"/>), so that one
    /// press never closes two layers.
    /// </summary>
    public event Action? Back;

    /// <summary>True in a frame in which Escape was pressed and went to <see cref="Back"/>.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Screen pixels (y down) the pointer must travel with a button held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The pointer in screen pixels, y down.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerInWindow { get; private set; }

    /// <summary>The top-most raycast graphic under the pointer as of this frame's input phase.</summary>
    public Graphic? PointerHit { get; private set; }

    /// <summary>True when the pointer is over a graphic that catches it, so world clicks should be ignored.</summary>
    public bool IsPointerOverUi => PointerHit is not null;

    /// <summary>
    /// The element holding the keyboard focus, if it is still enabled: a text field (an <see cref="ISelectHandler"/>)
    /// or a widget reached with Tab.
    /// </summary>
    public Component? Focused => _focused is { IsActiveAndEnabled: true } ? _focused : null;

    /// <summary>Queues a frame of device state, processed in the next input phase and then released.</summary>
    public void Feed(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _pending.Add(frame);
    }

    public bool IsButtonDown(PointerButton button) => (_buttons & InputFrame.ToFlag(button)) != 0;

    public bool IsKeyHeld(Key key) => InputFrame.InRange(key) && (_held[(int)key] || _pressed[(int)key]);

    /// <summary>The key went down in this frame's input.</summary>
    public bool IsKeyPressed(Key key) => InputFrame.InRange(key) && _pressed[(int)key];

    /// <summary>
    /// Moves the keyboard focus to <paramref name="target"/> (an enabled <see cref="ISelectHandler"/> or
    /// <see cref="Selectable"/>) or, with null, nowhere. The old holder is told first.
    /// </summary>
    public void SetFocus(Component? target)
    {
        if (target is not null and not ISelectHandler and not Selectable)
            throw new ArgumentException($"{target} cannot hold the focus: it is neither an {nameof(ISelectHandler)} nor a {nameof(Selectable)}.", nameof(target));
        if (target is { IsActiveAndEnabled: false })
            target = null;
        if (ReferenceEquals(target, _focused))
            return;
        var previous = _focused;
        _focused = target;
        if (previous is IDeselectHandler deselect && previous.IsActiveAndEnabled)
        {
            try { deselect.OnDeselect(); }
            catch (Exception e) { _host.ReportError($"OnDeselect of {previous}", e); }
        }
        // The deselect callback may itself have moved the focus.
        if (target is ISelectHandler select && ReferenceEquals(_focused, target) && target.IsActiveAndEnabled)
        {
            try { select.OnSelect(); }
            catch (Exception e) { _host.ReportError($"OnSelect of {target}", e); }
        }
    }

    public void ClearFocus() => SetFocus(null);

    /// <summary>The clipboard's text through the window's accessor; null when empty or unavailable.</summary>
    public string? ReadClipboard()
    {
        try
        {
            return _readClipboard?.Invoke();
        }
        catch (Exception e)
        {
            _host.ReportError("Reading the clipboard", e);
            return null;
        }
    }

    public void WriteClipboard(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            _writeClipboard?.Invoke(text);
        }
        catch (Exception e)
        {
            _host.ReportError("Writing the clipboard", e);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _host.InputPhase -= OnInputPhase;
        _pending.Clear();
    }

    // Kept apart from Of so that the common path allocates no closure.
    private static InputSystem Attach(GameHost host) => host.Services.GetOrAdd(() => new InputSystem(host));

    private void OnInputPhase()
    {
        BackPressed = false;
        Array.Clear(_pressed);
        if (_focused is { IsActiveAndEnabled: false })
            _focused = null;
        if (_pending.Count == 0)
        {
            Process(null);
            return;
        }
        try
        {
            for (var i = 0; i < _pending.Count; i++)
                Process(_pending[i]);
        }
        finally
        {
            _pending.Clear();
        }
    }

    private void Process(InputFrame? frame)
    {
        var previousPosition = PointerPosition;
        var wheel = Vector2.Zero;
        if (frame is not null)
        {
            PointerPosition = frame.PointerPosition;
            IsPointerInWindow = frame.PointerInWindow;
            _buttons = frame.Buttons;
            wheel = frame.WheelDelta;
            for (var k = 0; k < _held.Length; k++)
                _held[k] = frame.IsKeyHeld((Key)k);
            var keys = frame.KeysPressed;
            for (var i = 0; i < keys.Count; i++)
                _pressed[(int)keys[i]] = true;
            if (frame.ReadClipboard is not null)
                _readClipboard = frame.ReadClipboard;
            if (frame.WriteClipboard is not null)
                _writeClipboard = frame.WriteClipboard;
        }

        RoutePointer(previousPosition, wheel);
        if (frame is not null)
            RouteKeyboard(frame);
    }

    /// <summary>
    /// Each key in the order pressed: Escape to the top-most reachable shortcut for it, else to <see cref="Back"/>;
    /// Tab to the focus; everything else to a focused text field when there is one, else Enter and Space to the
    /// focused widget, else to the shortcuts. The typed text goes to the focused field.
    /// </summary>
    private void RouteKeyboard(InputFrame frame)
    {
        _keyboard.Reset();
        var keys = frame.KeysPressed;
        var field = Focused as IKeyboardHandler;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            switch (key)
            {
                case Key.Escape:
                    if (!_keyboard.Command && RunShortcut(key))
                        break;
                    BackPressed = true;
                    if (Back is { } back)
                    {
                        try { back(); }
                        catch (Exception e) { _host.ReportError("Back key handler", e); }
                    }
                    break;
                case Key.Tab when !_keyboard.Command:
                    MoveFocus(backwards: _keyboard.Shift);
                    // Focus may have moved off a text field, or onto one: later keys of the frame follow it.
                    field = Focused as IKeyboardHandler;
                    break;
                default:
                    if (field is not null)
                        _keyboard.AddKey(key);
                    else if (key is Key.Enter or Key.KeypadEnter or Key.Space && SubmitFocused())
                        break;
                    else if (!_keyboard.Command)
                        RunShortcut(key);
                    break;
            }
        }
        _keyboard.SetText(frame.TypedText);
        if (_keyboard.IsEmpty || Focused is not IKeyboardHandler handler)
            return;
        try
        {
            handler.OnKeyboard(_keyboard);
        }
        catch (Exception e)
        {
            _host.ReportError($"OnKeyboard of {_focused}", e);
        }
    }
}
