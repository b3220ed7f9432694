using System.Numerics;
using Quizora.Engine.Objects;

namespace Quizora.Engine.UI;

/// <summary>
/// Positions and sizes the active children of its rect transform, every frame before drawing (see
/// <see cref="LayoutSystem"/>). Children are anchored to the group's top-left corner. With
/// <see cref="FitWidthToContent"/> or <see cref="FitHeightToContent"/> the group also resizes itself to its
/// preferred size (about its pivot), as a scroll list's content does to grow with its items.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    private readonly float[] _min = new float[2];
    private readonly float[] _preferred = new float[2];
    private readonly float[] _flexible = new float[2];

    internal int Depth;

    public RectOffset Padding { get; set; }

    public LayoutAnchor ChildAlignment { get; set; } = LayoutAnchor.UpperLeft;

    /// <summary>Set the group's own width to its preferred width each layout.</summary>
    public bool FitWidthToContent { get; set; }

    /// <summary>Set the group's own height to its preferred height each layout.</summary>
    public bool FitHeightToContent { get; set; }

    public float MinWidth => _min[0];
    public float PreferredWidth => _preferred[0];
    public float FlexibleWidth => _flexible[0];
    public float MinHeight => _min[1];
    public float PreferredHeight => _preferred[1];
    public float FlexibleHeight => _flexible[1];

    public int LayoutPriority => 0;

    protected internal override void OnEnable() => LayoutSystem.Of(Host).Register(this);

    protected internal override void OnDisable() => LayoutSystem.Of(Host).Unregister(this);

    /// <summary>Works out the group's own sizes on an axis (0 across, 1 up) from its children's.</summary>
    internal abstract void CalculateLayout(int axis);

    /// <summary>Places and sizes the children on an axis inside the group's current rectangle.</summary>
    internal abstract void SetChildren(int axis);

    internal void SetLayout(int axis)
    {
        if (axis == 0 ? FitWidthToContent : FitHeightToContent)
        {
            var rect = GameObject.RectTransform;
            var size = rect.Size;
            rect.SetSize(axis == 0 ? size with { X = _preferred[0] } : size with { Y = _preferred[1] });
        }
        SetChildren(axis);
    }

    private protected RectTransform RectTransform => GameObject.RectTransform;

    private protected void SetLayoutInput(int axis, float min, float preferred, float flexible)
    {
        _min[axis] = min;
        _preferred[axis] = MathF.Max(min, preferred);
        _flexible[axis] = flexible;
    }

    /// <summary>0 for the left or top, 0.5 for the middle, 1 for the right or bottom.</summary>
    private protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Distance from the left (or top) edge at which content of this size starts, by the child alignment.</summary>
    private protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        var required = requiredWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var surplus = Get(RectTransform.Size, axis) - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Puts a child <paramref name="position"/> from the group's left (or top) edge with the given size.</summary>
    private protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size)
    {
        if (axis == 0)
        {
            child.AnchorMin = child.AnchorMin with { X = 0f };
            child.AnchorMax = child.AnchorMax with { X = 0f };
            child.SizeDelta = child.SizeDelta with { X = size };
            child.AnchoredPosition = child.AnchoredPosition with { X = position + size * child.Pivot.X };
        }
        else
        {
            child.AnchorMin = child.AnchorMin with { Y = 1f };
            child.AnchorMax = child.AnchorMax with { Y = 1f };
            child.SizeDelta = child.SizeDelta with { Y = size };
            child.AnchoredPosition = child.AnchoredPosition with { Y = -position - size * (1f - child.Pivot.Y) };
        }
    }

    /// <summary>Places a child without changing its size.</summary>
    private protected static void SetChildAlongAxis(RectTransform child, int axis, float position) =>
        SetChildAlongAxis(child, axis, position, Get(child.Size, axis));

    private protected static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>Unlike Math.Clamp, takes a minimum above the maximum (the minimum wins for small values).</summary>
    private protected static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
