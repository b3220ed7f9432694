using System.Numerics;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Objects;

/// <summary>
/// Position, rotation and scale of an object in a y-up world where positive rotation is counter-clockwise
/// (degrees), and its place in the object tree. Every object has exactly one, created with it.
/// The z of positions is carried for callers that think in three components; it takes no part in the 2D matrices.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> ChildList = [];
    internal Transform? _parent;
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Transform() { }

    public Transform? Parent => _parent;

    public int ChildCount => ChildList.Count;

    public IReadOnlyList<Transform> Children => ChildList;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => GetLocalPosition();
        set => SetLocalPosition(value);
    }

    /// <summary>Rotation about the z axis relative to the parent, in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>World position of the object's origin (its pivot, for rect transforms).</summary>
    public Vector3 Position
    {
        get
        {
            var local = LocalPosition;
            if (_parent is null)
                return local;
            var p = Vector2.Transform(new Vector2(local.X, local.Y), _parent.LocalToWorldMatrix);
            return new Vector3(p.X, p.Y, local.Z + _parent.Position.Z);
        }
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            var p = Vector2.Transform(new Vector2(value.X, value.Y), _parent.WorldToLocalMatrix);
            LocalPosition = new Vector3(p.X, p.Y, value.Z - _parent.Position.Z);
        }
    }

    /// <summary>World rotation in degrees (the sum of the chain's local rotations).</summary>
    public float Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation + _localRotation;
        set => _localRotation = _parent is null ? value : value - _parent.Rotation;
    }

    /// <summary>The product of the chain's local scales.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The object's local +y axis in world space.</summary>
    public Vector2 Up
    {
        get
        {
            var r = Rotation * MathUtil.Deg2Rad;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    /// <summary>The object's local +x axis in world space.</summary>
    public Vector2 Right
    {
        get
        {
            var r = Rotation * MathUtil.Deg2Rad;
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    /// <summary>Local space to parent space: scale, then rotate, then translate (row vectors).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var p = LocalPosition;
            return Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                * Matrix3x2.CreateRotation(_localRotation * MathUtil.Deg2Rad)
                * Matrix3x2.CreateTranslation(p.X, p.Y);
        }
    }

    public Matrix3x2 LocalToWorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;

    /// <summary>World space to local space; identity-safe for a zero scale (maps everything to the origin).</summary>
    public Matrix3x2 WorldToLocalMatrix =>
        Matrix3x2.Invert(LocalToWorldMatrix, out var inverse) ? inverse : new Matrix3x2(0, 0, 0, 0, 0, 0);

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocalMatrix);

    public Transform GetChild(int index) => ChildList[index];

    /// <summary>The direct child with this name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.ChildList)
            {
                if (child.GameObject.Name == part && child.GameObject.IsAlive)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        GameObject.SetParent(parent, worldPositionStays);

    public int GetSiblingIndex() =>
        _parent is not null ? _parent.ChildList.IndexOf(this) : GameObject.SiblingListIndex();

    public void SetSiblingIndex(int index) => GameObject.MoveInSiblings(index);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private protected virtual Vector3 GetLocalPosition() => _localPosition;

    private protected virtual void SetLocalPosition(Vector3 value) => _localPosition = value;

    internal virtual void CopyFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
    }
}
