/*
 * Turns pointer state into handler calls for presses, clicks, drags, hover and scroll.
 * RoutePointer runs once per processed frame: it raycasts, refreshes the three per-button event
 * records, updates hover, then drives each button through ProcessDrag, Press or Release, and sends
 * the wheel last. Targets come from walking up from the hit graphic, and callbacks go out through
 * Send. The chosen targets stay in the records and in _clickTargets from press to release, so a
 * gesture continues with them even when the pointer moves over something else.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Engine.Input;

public sealed partial class InputSystem
{
    /// <summary>
    /// Indexed by PointerButton; the constructor fills each slot, and the same instances are then
    /// updated in place.
    /// </summary>
    private readonly PointerEventData[] _pointers = new PointerEventData[3];
    /// <summary>
    /// Click handler found at press time, by button. It is separate from PressTarget because the
    /// down handler and the click handler may be different components.
    /// </summary>
    private readonly Component?[] _clickTargets = new Component?[3];
    private List<Component> _hovered = [];
    private List<Component> _nextHovered = [];
    /// <summary>
    /// Process overwrites this from each fed frame; without a frame it keeps its value, so held
    /// buttons stay held.
    /// </summary>
    private PointerButtons _buttons;

    private void RoutePointer(Vector2 previousPosition, Vector2 wheel)
    {
        Canvas? hitCanvas = null;
        // Outside the window nothing is hit, so hovered handlers are left, while a press in
        // progress continues until its button comes up.
        PointerHit = IsPointerInWindow ? Raycast(PointerPosition, out hitCanvas) : null;
        var eventCanvas = hitCanvas ?? TopCanvas();
        var delta = PointerPosition - previousPosition;
        for (var b = 0; b < _pointers.Length; b++)
        {
            var data = _pointers[b];
            data.ScreenPosition = PointerPosition;
            data.ScreenDelta = delta;
            data.ScrollDelta = Vector2.Zero;
            data.Hit = PointerHit;
            // A press keeps measuring in the canvas it began on, so a drag stays in one coordinate space.
            if (!data.IsPressed)
                data.Canvas = eventCanvas;
        }

        // Hover runs before the buttons so that OnPointerEnter reaches an element before
        // OnPointerDown in the same pass.
        UpdateHover(_pointers[(int)PointerButton.Left]);

        for (var b = 0; b < _pointers.Length; b++)
        {
            // Button index to flag: Middle is index 2, and 1 << 2 gives 4, PointerButtons.Middle.
            var flag = (PointerButtons)(1 << b);
            var isDown = (_buttons & flag) != 0;
            var data = _pointers[b];
            // Dragging comes before the release check so that movement in the releasing frame is
            // still delivered ahead of OnEndDrag. A new press is set after this, so its drag
            // starts in a later pass at the earliest.
            if (data.IsPressed)
                ProcessDrag(b, data, delta);
            if (isDown && !data.IsPressed)
                Press(b, data);
            else if (!isDown && data.IsPressed)
                Release(b, data);
        }

        if (wheel != Vector2.Zero && PointerHit is not null)
        {
            var data = _pointers[(int)PointerButton.Left];
            // The wheel has no button of its own and borrows the left record; the loop at the top
            // of the next pass zeroes it again.
            data.ScrollDelta = wheel;
            Send<IScrollHandler>(FindHandler<IScrollHandler>(PointerHit), data, static (h, e) => h.OnScroll(e), "OnScroll");
        }
    }

    private void UpdateHover(PointerEventData data)
    {
        // Builds the new chain from the hit object up to the root, then compares it with the old
        // one. A parent stays hovered while the pointer moves between its children, because it is
        // in both chains.
        _nextHovered.Clear();
        for (var t = PointerHit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                // The "or" joins the two type patterns, so the enabled check applies to both.
                if (c is IPointerEnterHandler or IPointerExitHandler && c.IsActiveAndEnabled)
                    _nextHovered.Add(c);
            }
        }
        // Leaving: innermost first. Entering: outermost first.
        for (var i = 0; i < _hovered.Count; i++)
        {
            if (!_nextHovered.Contains(_hovered[i]))
                Send<IPointerExitHandler>(_hovered[i], data, static (h, e) => h.OnPointerExit(e), "OnPointerExit");
        }
        for (var i = _nextHovered.Count - 1; i >= 0; i--)
        {
            if (!_hovered.Contains(_nextHovered[i]))
                Send<IPointerEnterHandler>(_nextHovered[i], data, static (h, e) => h.OnPointerEnter(e), "OnPointerEnter");
        }
        (_hovered, _nextHovered) = (_nextHovered, _hovered);
    }

    /// <summary>
    /// Fixes the targets for the whole gesture. State is set before any lookup or callback, so
    /// AcceptsDrag and the handlers already see the press.
    /// </summary>
    private void Press(int button, PointerEventData data)
    {
        data.IsPressed = true;
        data.IsDragging = false;
        data.PressScreenPosition = PointerPosition;
        data.PressTime = _host.Time.UnscaledTime;

        // The pointer is in use again: the focus ring goes until the next Tab.
        _focusVisible = false;
        // Only the left button moves focus. Pressing where no ISelectHandler is found passes null,
        // which clears it.
        if (button == (int)PointerButton.Left)
            SetFocus(FindHandler<ISelectHandler>(PointerHit));

        var down = FindHandler<IPointerDownHandler>(PointerHit);
        var click = FindHandler<IPointerClickHandler>(PointerHit);
        // With no down handler the click handler stands in, so ProcessDrag still has a press to
        // cancel when another component takes the drag.
        data.PressTarget = down ?? click;
        _clickTargets[button] = click;
        data.DragTarget = FindDragHandler(PointerHit, data);
        Send<IInitializePotentialDragHandler>(data.DragTarget, data, static (h, e) => h.OnInitializePotentialDrag(e), "OnInitializePotentialDrag");
        Send<IPointerDownHandler>(down, data, static (h, e) => h.OnPointerDown(e), "OnPointerDown");
    }

    private void ProcessDrag(int button, PointerEventData data, Vector2 delta)
    {
        if (data.DragTarget is not { IsActiveAndEnabled: true } target)
        {
            data.DragTarget = null;
            data.IsDragging = false;
            return;
        }
        if (!data.IsDragging)
        {
            // Distance is measured from the press point, but OnDrag gets only this pass's
            // movement. With a threshold of 10, two moves of 6 pixels give 6 (nothing sent), then
            // 12: OnBeginDrag, and OnDrag with a delta of 6.
            if (Vector2.Distance(PointerPosition, data.PressScreenPosition) < DragThreshold)
                return;
            data.IsDragging = true;
            // If the drag target is also the press target, the click target is kept and Release
            // may still send a click.
            if (data.PressTarget is { } press && !ReferenceEquals(press, target))
            {
                // The drag belongs to something else (a list under a button): the press is over, with no click.
                data.PressTarget = null;
                _clickTargets[button] = null;
                Send<IPointerUpHandler>(press, data, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
            }
            Send<IBeginDragHandler>(target, data, static (h, e) => h.OnBeginDrag(e), "OnBeginDrag");
        }
        if (delta != Vector2.Zero)
            Send<IDragHandler>(data.DragTarget, data, static (h, e) => h.OnDrag(e), "OnDrag");
    }

    private void Release(int button, PointerEventData data)
    {
        var press = data.PressTarget;
        var click = _clickTargets[button];
        // Targets are copied to locals because the record is cleared before the callbacks.
        // IsDragging stays true until the end, so up and click handlers can tell that a drag took
        // place.
        var drag = data.IsDragging ? data.DragTarget : null;
        data.IsPressed = false;
        data.PressTarget = null;
        data.DragTarget = null;
        _clickTargets[button] = null;

        Send<IPointerUpHandler>(press, data, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
        // The search is repeated from the current hit, so pressing on a button's label and
        // releasing on its background still clicks if both lead to the same handler.
        if (click is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(PointerHit), click))
            Send<IPointerClickHandler>(click, data, static (h, e) => h.OnPointerClick(e), "OnPointerClick");
        if (drag is not null)
            Send<IEndDragHandler>(drag, data, static (h, e) => h.OnEndDrag(e), "OnEndDrag");
        data.IsDragging = false;
    }

    private Canvas? TopCanvas()
    {
        var canvases = _host.Canvases;
        // Raycast searches this list from the end as the top, so the last entry is the top canvas.
        // With null, event positions fall back to screen pixels.
        return canvases.Count > 0 ? canvases[^1] : null;
    }

    /// <summary>The nearest enabled component implementing <typeparamref name="T"/> on the hit object or its ancestors.</summary>
    private static Component? FindHandler<T>(Graphic? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T && c.IsActiveAndEnabled)
                    return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Like FindHandler, but a handler may decline through AcceptsDrag, and the search then
    /// continues to later components and ancestors.
    /// </summary>
    private static Component? FindDragHandler(Graphic? hit, PointerEventData data)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is IDragHandler handler && c.IsActiveAndEnabled && handler.AcceptsDrag(data))
                    return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Does nothing for a null target or one lacking the interface. Enabled state is checked at
    /// each call because an earlier callback may have disabled the target, and exceptions are
    /// reported so the remaining events still go out.
    /// </summary>
    private void Send<T>(Component? target, PointerEventData data, Action<T, PointerEventData> call, string what) where T : class
    {
        if (target is not T handler || !target.IsActiveAndEnabled)
            return;
        try
        {
            call(handler, data);
        }
        catch (Exception e)
        {
            _host.ReportError($"{what} of {target}", e);
        }
    }
}
