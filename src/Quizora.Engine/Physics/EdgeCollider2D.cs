using System.Numerics;

namespace Quizora.Engine.Physics;

/// <summary>
/// A chain of segments through <see cref="Points"/> in local space, thickened by <see cref="EdgeRadius"/>:
/// the edge that sweeps past a pointer and pushes it aside.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = [new(-50f, 0f), new(50f, 0f)];
    private float _edgeRadius;

    /// <summary>At least two points, in local units.</summary>
    public Vector2[] Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 2)
                throw new ArgumentException("An edge needs at least two points.", nameof(value));
            _points = value;
        }
    }

    /// <summary>Half the edge's thickness, in local units.</summary>
    public float EdgeRadius
    {
        get => _edgeRadius;
        set => _edgeRadius = float.IsFinite(value) ? Math.Max(value, 0f) : 0f;
    }

    internal override float SignedDistance(Vector2 point, Matrix3x2 world, out Vector2 surface, out Vector2 normal)
    {
        var radius = _edgeRadius * Vector2Math.LengthScale(world);
        var best = float.MaxValue;
        surface = default;
        normal = Vector2.UnitY;
        var a = Vector2.Transform(_points[0], world);
        for (var i = 1; i < _points.Length; i++)
        {
            var b = Vector2.Transform(_points[i], world);
            var ab = b - a;
            var lengthSquared = ab.LengthSquared();
            var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(point - a, ab) / lengthSquared, 0f, 1f) : 0f;
            var closest = a + ab * t;
            var d = point - closest;
            var distance = d.Length();
            if (distance < best)
            {
                best = distance;
                // A point exactly on the line takes the segment's left-hand normal.
                var n = distance > 1e-6f ? d / distance
                    : lengthSquared > 0f ? Vector2.Normalize(new Vector2(-ab.Y, ab.X)) : Vector2.UnitY;
                normal = n;
                surface = closest + n * radius;
            }
            a = b;
        }
        return best - radius;
    }

    internal override float SecondMoment(Vector2 origin, Matrix3x2 world)
    {
        var radius = _edgeRadius * Vector2Math.LengthScale(world);
        var sum = 0f;
        foreach (var point in _points)
            sum += Vector2.DistanceSquared(Vector2.Transform(point, world), origin);
        return sum / _points.Length + 0.5f * radius * radius;
    }
}
