using System.Numerics;

namespace Quizora.Engine.Physics;

/// <summary>A circle (or a point, with radius 0) in its object's local space: a pointer's tip, a wheel's peg.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 10f;

    /// <summary>Centre in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Local units, scaled with the object.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) ? Math.Max(value, 0f) : 0f;
    }

    /// <summary>World centre and radius under <paramref name="world"/>.</summary>
    internal (Vector2 Centre, float Radius) WorldCircle(Matrix3x2 world) =>
        (Vector2.Transform(Offset, world), _radius * Vector2Math.LengthScale(world));

    internal override float SignedDistance(Vector2 point, Matrix3x2 world, out Vector2 surface, out Vector2 normal)
    {
        var (centre, radius) = WorldCircle(world);
        var d = point - centre;
        var length = d.Length();
        normal = length > 1e-6f ? d / length : Vector2.UnitY;
        surface = centre + normal * radius;
        return length - radius;
    }

    internal override float SecondMoment(Vector2 origin, Matrix3x2 world)
    {
        var (centre, radius) = WorldCircle(world);
        return 0.5f * radius * radius + Vector2.DistanceSquared(centre, origin);
    }
}
