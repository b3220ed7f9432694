using System.Numerics;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Objects;

/// <summary>
/// A transform laid out inside its parent's rectangle: anchors (0..1 of the parent rectangle), a pivot
/// (0..1 of its own rectangle), an anchored position (pivot offset from the anchor point) and a size delta
/// (size beyond the anchors' span). Units are canvas reference units. Its local position is derived from
/// these, so moving the local position moves the anchored position.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _z;

    internal RectTransform() { }

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }

    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }

    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>The rectangle in its own local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height: the anchors' span of the parent rectangle plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            var parentSize = ParentRect.Size;
            return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>Sets the size along the current anchors (adjusts the size delta).</summary>
    public void SetSize(Vector2 size) => _sizeDelta = size - ParentRect.Size * (_anchorMax - _anchorMin);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
        }
    }

    /// <summary>Anchors at the parent's corners with zero offsets: fill the parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>True when a world point lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world) => Rect.Contains(InverseTransformPoint(world));

    private Rect ParentRect => Parent is RectTransform parent ? parent.Rect : default;

    private Vector2 AnchorReference(Rect parentRect)
    {
        var min = parentRect.Min + parentRect.Size * _anchorMin;
        var max = parentRect.Min + parentRect.Size * _anchorMax;
        return min + (max - min) * _pivot;
    }

    private protected override Vector3 GetLocalPosition()
    {
        var p = AnchorReference(ParentRect) + _anchoredPosition;
        return new Vector3(p.X, p.Y, _z);
    }

    private protected override void SetLocalPosition(Vector3 value)
    {
        _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(ParentRect);
        _z = value.Z;
    }

    internal override void CopyFrom(Transform source)
    {
        base.CopyFrom(source);
        if (source is RectTransform rect)
        {
            _anchorMin = rect._anchorMin;
            _anchorMax = rect._anchorMax;
            _pivot = rect._pivot;
            _anchoredPosition = rect._anchoredPosition;
            _sizeDelta = rect._sizeDelta;
            _z = rect._z;
        }
    }
}
