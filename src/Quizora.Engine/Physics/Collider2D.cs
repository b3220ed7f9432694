using System.Numerics;
using Quizora.Engine.Objects;

namespace Quizora.Engine.Physics;

/// <summary>
/// A shape for contacts. It belongs to the <see cref="Rigidbody2D"/> on its object or nearest ancestor; with none
/// it follows its transform as an immovable pusher (a wheel's pegs turned by a tween), its velocity read from how
/// it moved since the last step. Contacts are only between circles on dynamic bodies and the colliders of
/// everything that is not dynamic; the dynamic side is pushed out and turned, the other side never moves.
/// </summary>
public abstract class Collider2D : Component
{
    internal Matrix3x2 PreviousWorld;
    internal bool HasPrevious;
    private PhysicsWorld? _world;

    private protected Collider2D() { }

    /// <summary>The body this collider moves with, or null.</summary>
    public Rigidbody2D? AttachedBody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Rigidbody2D>() is { } body)
                    return body;
            }
            return null;
        }
    }

    /// <summary>
    /// Distance from <paramref name="point"/> to the shape's surface under the world matrix <paramref name="world"/>
    /// (negative inside), the nearest surface point and the outward normal there, towards the point.
    /// </summary>
    internal abstract float SignedDistance(Vector2 point, Matrix3x2 world, out Vector2 surface, out Vector2 normal);

    /// <summary>The shape's mean squared distance from <paramref name="origin"/> per unit mass, for a body's inertia.</summary>
    internal abstract float SecondMoment(Vector2 origin, Matrix3x2 world);

    protected internal override void OnEnable()
    {
        HasPrevious = false;
        _world = PhysicsWorld.Of(Host);
        _world.Add(this);
    }

    protected internal override void OnDisable() => _world?.Remove(this);
}
