using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Engine.Input;

/// <summary>
/// The state of one pointer button as handlers see it. The input system keeps one per button and updates it in
/// place, so a handler must copy what it wants to keep. Canvas positions are in the units of <see cref="Canvas"/>
/// (y up, origin at its centre): the canvas under the pointer, or for a press and its drag the canvas it began on.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(PointerButton button) => Button = button;

    public PointerButton Button { get; }

    /// <summary>Pixels, y down.</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Pixels moved since the last frame, y down.</summary>
    public Vector2 ScreenDelta { get; internal set; }

    /// <summary>Where the button went down, in pixels (y down).</summary>
    public Vector2 PressScreenPosition { get; internal set; }

    /// <summary>The canvas the positions below are measured in; null when no canvas is enabled.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The pointer in canvas units (y up).</summary>
    public Vector2 CanvasPosition => Canvas?.ScreenToCanvas(ScreenPosition) ?? ScreenPosition;

    /// <summary>Canvas units moved since the last frame (y up).</summary>
    public Vector2 Delta
    {
        get
        {
            var scale = Canvas?.Scale ?? 1f;
            return new Vector2(ScreenDelta.X / scale, -ScreenDelta.Y / scale);
        }
    }

    /// <summary>The pointer in world space, the space of <see cref="RectTransform.ContainsWorldPoint"/>.</summary>
    public Vector2 WorldPosition => Canvas is { } canvas ? canvas.Transform.TransformPoint(CanvasPosition) : ScreenPosition;

    /// <summary>Where the button went down, in world space.</summary>
    public Vector2 PressWorldPosition => Canvas is { } canvas ? canvas.Transform.TransformPoint(canvas.ScreenToCanvas(PressScreenPosition)) : PressScreenPosition;

    /// <summary>Wheel notches this frame; positive y is rolled away from the user.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The top-most raycast graphic under the pointer this frame, if any.</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The element that received the pointer-down and will receive the pointer-up.</summary>
    public Component? PressTarget { get; internal set; }

    /// <summary>The element that takes (or would take) a drag of this press.</summary>
    public Component? DragTarget { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Unscaled seconds since start when the button went down.</summary>
    public float PressTime { get; internal set; }
}
