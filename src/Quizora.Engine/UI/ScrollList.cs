using System.Numerics;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;

namespace Quizora.Engine.UI;

/// <summary>
/// A vertical list: <see cref="Content"/> (a child of <see cref="Viewport"/>, usually a vertical layout group that
/// fits its height) moves up and down under the viewport, by the wheel and by dragging, never past its ends.
/// Content shorter than the viewport stays at the top. After a drag it coasts when <see cref="Inertia"/> is on.
/// The viewport needs a raycast graphic (and usually a <see cref="Mask"/>) to catch the pointer between items.
/// </summary>
public sealed class ScrollList : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private const float Epsilon = 1e-3f;

    private float _dragStartPointer;
    private float _dragStartContent;
    private float _lastNotified = float.NaN;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the list's own rect transform when null.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of its speed the content keeps after coasting for one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Speed of the content in canvas units a second, positive upwards (revealing what is below).</summary>
    public float Velocity { get; set; }

    public bool IsDragging { get; private set; }

    /// <summary>Raised with <see cref="NormalizedPosition"/> after the frame's layout when the content has moved.</summary>
    public event Action<float>? PositionChanged;

    /// <summary>1 at the top, 0 at the bottom; 1 when everything fits.</summary>
    public float NormalizedPosition
    {
        get
        {
            if (!TryGetEdges(out var top, out var bottom, out var view))
                return 1f;
            var scrollable = top - bottom - view.Height;
            if (scrollable <= Epsilon)
                return 1f;
            return Math.Clamp(1f - (top - view.YMax) / scrollable, 0f, 1f);
        }
        set
        {
            if (!TryGetEdges(out var top, out var bottom, out var view))
                return;
            Velocity = 0f;
            var scrollable = top - bottom - view.Height;
            if (scrollable <= Epsilon)
            {
                Clamp();
                return;
            }
            var desiredTop = view.YMax + (1f - Math.Clamp(value, 0f, 1f)) * scrollable;
            MoveContent(desiredTop - top);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A finger on a coasting list stops it.
        if (eventData.Button == PointerButton.Left)
            Velocity = 0f;
    }

    public bool AcceptsDrag(PointerEventData eventData) => eventData.Button == PointerButton.Left && Content is not null;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || Content is null)
            return;
        IsDragging = true;
        Velocity = 0f;
        // From where the press began, so the content stays under the finger once the threshold is passed.
        _dragStartPointer = ViewportLocal(eventData.PressWorldPosition).Y;
        _dragStartContent = ContentY();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || Content is null)
            return;
        var before = ContentY();
        var target = _dragStartContent + ViewportLocal(eventData.WorldPosition).Y - _dragStartPointer;
        MoveContent(target - before);
        Clamp();
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            var speed = (ContentY() - before) / dt;
            Velocity += (speed - Velocity) * MathF.Min(1f, dt * 10f);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        IsDragging = false;
        if (!Inertia)
            Velocity = 0f;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null || eventData.ScrollDelta.Y == 0f)
            return;
        Velocity = 0f;
        // Rolling away from the user scrolls up: the content moves down.
        MoveContent(-eventData.ScrollDelta.Y * ScrollSensitivity);
        Clamp();
    }

    protected internal override void OnEnable() => LayoutSystem.Of(Host).Register(this);

    protected internal override void OnDisable()
    {
        LayoutSystem.Of(Host).Unregister(this);
        IsDragging = false;
        Velocity = 0f;
    }

    protected internal override void Update()
    {
        if (IsDragging || Velocity == 0f || Content is null)
            return;
        var dt = Time.UnscaledDeltaTime;
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(Velocity) < 1f)
        {
            Velocity = 0f;
            return;
        }
        MoveContent(Velocity * dt);
        if (Clamp())
            Velocity = 0f;
    }

    /// <summary>After the frame's layout: the content may have grown or shrunk.</summary>
    internal void AfterLayout()
    {
        Clamp();
        var position = NormalizedPosition;
        if (position == _lastNotified)
            return;
        var first = float.IsNaN(_lastNotified);
        _lastNotified = position;
        if (!first)
            PositionChanged?.Invoke(position);
    }

    /// <summary>Moves the content back inside its bounds; true when it had to.</summary>
    private bool Clamp()
    {
        if (!TryGetEdges(out var top, out var bottom, out var view))
            return false;
        float offset;
        if (top - bottom <= view.Height || top < view.YMax)
            offset = view.YMax - top;
        else if (bottom > view.Y)
            offset = view.Y - bottom;
        else
            return false;
        if (MathF.Abs(offset) < Epsilon)
            return false;
        MoveContent(offset);
        return true;
    }

    private RectTransform ViewportRect => Viewport ?? GameObject.RectTransform;

    /// <summary>The content's top and bottom edges in the viewport's local space.</summary>
    private bool TryGetEdges(out float top, out float bottom, out Mathematics.Rect view)
    {
        top = bottom = 0f;
        view = default;
        if (Content is not { } content || Owner is null)
            return false;
        var viewport = ViewportRect;
        Span<Vector2> corners = stackalloc Vector2[4];
        content.GetWorldCorners(corners);
        var a = viewport.InverseTransformPoint(corners[0]).Y;
        var b = viewport.InverseTransformPoint(corners[1]).Y;
        top = MathF.Max(a, b);
        bottom = MathF.Min(a, b);
        view = viewport.Rect;
        return true;
    }

    private Vector2 ViewportLocal(Vector2 world) => ViewportRect.InverseTransformPoint(world);

    private float ContentY()
    {
        var p = Content!.Position;
        return ViewportLocal(new Vector2(p.X, p.Y)).Y;
    }

    /// <summary>Moves the content by <paramref name="dy"/> in viewport units.</summary>
    private void MoveContent(float dy)
    {
        if (dy == 0f || Content is not { } content)
            return;
        var viewport = ViewportRect;
        if (content.Parent == viewport)
        {
            content.AnchoredPosition += new Vector2(0f, dy);
            return;
        }
        var world = content.Position;
        var local = viewport.InverseTransformPoint(new Vector2(world.X, world.Y));
        var moved = viewport.TransformPoint(local + new Vector2(0f, dy));
        content.Position = new Vector3(moved, world.Z);
    }
}
