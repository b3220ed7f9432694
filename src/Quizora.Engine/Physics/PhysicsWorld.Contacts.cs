using System.Numerics;
using System.Runtime.InteropServices;
using static Quizora.Engine.Physics.Vector2Math;

namespace Quizora.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Penetration allowed before pushing out, so resting contacts do not jitter (world units).
    private const float LinearSlop = 0.5f;

    // Share of the remaining penetration removed per position pass.
    private const float Baumgarte = 0.5f;

    // Most a position pass moves a contact, so a deep overlap is undone over a few steps instead of a jump.
    private const float MaxCorrection = 8f;

    private readonly List<DynamicCircle> _circles = [];
    private readonly List<Pusher> _pushers = [];
    private readonly List<Contact> _contacts = [];

    /// <summary>Sorts the colliders of this step into circles on dynamic bodies and pushers; adds up each body's inertia.</summary>
    private void GatherShapes()
    {
        _circles.Clear();
        _pushers.Clear();
        foreach (var collider in _colliders)
        {
            var world = collider.Transform.LocalToWorldMatrix;
            var body = collider.AttachedBody;
            if (body is not null && (!body.IsActiveAndEnabled || !body.InStep))
            {
                // Switched off: no contacts, and no velocity measured across the gap when it comes back.
                collider.HasPrevious = false;
                continue;
            }
            if (body is not null && body.BodyType == RigidbodyType2D.Dynamic)
            {
                body.InertiaSum += collider.SecondMoment(body.Solver.Position, world);
                body.InertiaCount++;
                if (collider is CircleCollider2D circle)
                {
                    var (centre, radius) = circle.WorldCircle(world);
                    var arm = Rotate(centre - body.Solver.Position, -body.Solver.Angle);
                    _circles.Add(new DynamicCircle(body, arm, radius));
                }
                continue;
            }
            var previous = collider.HasPrevious ? collider.PreviousWorld : world;
            if (!Matrix3x2.Invert(previous, out var previousInverse))
                previousInverse = Matrix3x2.Identity;
            _pushers.Add(new Pusher(collider, world, previous, previousInverse));
            collider.PreviousWorld = world;
            collider.HasPrevious = true;
        }
    }

    /// <summary>
    /// Contacts between each dynamic circle and each pusher as they stood at the start of the step, kept when
    /// the gap could close within the step: the velocity pass then lets it close but not cross.
    /// </summary>
    private void BuildContacts(float dt)
    {
        _contacts.Clear();
        foreach (var circle in _circles)
        {
            ref var body = ref circle.Body.Solver;
            var centre = body.Position + Rotate(circle.Arm, body.Angle);
            foreach (var pusher in _pushers)
            {
                var distance = pusher.Collider.SignedDistance(centre, pusher.Previous, out var surface, out var normal);
                var separation = distance - circle.Radius;
                var local = Vector2.Transform(surface, pusher.PreviousInverse);
                var surfaceVelocity = (Vector2.Transform(local, pusher.Current) - surface) / dt;
                var arm = centre - normal * circle.Radius - body.Position;
                var pointVelocity = body.Velocity + Cross(body.AngularVelocity, arm);
                var reach = (surfaceVelocity.Length() + pointVelocity.Length()) * dt + LinearSlop;
                if (separation > reach)
                    continue;
                var rn = Cross(arm, normal);
                var k = body.InverseMass + body.InverseInertia * rn * rn;
                if (k <= 0f)
                    continue;
                _contacts.Add(new Contact(circle.Body, normal, arm, surfaceVelocity, separation, 1f / k));
            }
        }
    }

    private void SolveContactVelocities(float dt)
    {
        foreach (ref var contact in CollectionsMarshal.AsSpan(_contacts))
        {
            ref var body = ref contact.Body.Solver;
            var pointVelocity = body.Velocity + Cross(body.AngularVelocity, contact.Arm);
            var approach = Vector2.Dot(pointVelocity - contact.SurfaceVelocity, contact.Normal);
            // Apart, the gap may close within the step; touching, it may not close further.
            var allowed = contact.Separation > 0f ? contact.Separation / dt : 0f;
            var impulse = -contact.Mass * (approach + allowed);
            var total = Math.Max(contact.Impulse + impulse, 0f);
            impulse = total - contact.Impulse;
            contact.Impulse = total;
            var p = impulse * contact.Normal;
            body.Velocity += body.InverseMass * p;
            body.AngularVelocity += body.InverseInertia * Cross(contact.Arm, p);
        }
    }

    private int CountPushingContacts()
    {
        var count = 0;
        foreach (var contact in _contacts)
        {
            if (contact.Impulse > 0f)
                count++;
        }
        return count;
    }

    /// <summary>Pushes each dynamic circle out of the pushers where they stand at the end of the step.</summary>
    private void SolveContactPositions()
    {
        foreach (var circle in _circles)
        {
            ref var body = ref circle.Body.Solver;
            foreach (var pusher in _pushers)
            {
                var centre = body.Position + Rotate(circle.Arm, body.Angle);
                var distance = pusher.Collider.SignedDistance(centre, pusher.Current, out _, out var normal);
                var separation = distance - circle.Radius;
                var correction = Math.Clamp(Baumgarte * (separation + LinearSlop), -MaxCorrection, 0f);
                if (correction >= 0f)
                    continue;
                var arm = centre - normal * circle.Radius - body.Position;
                var rn = Cross(arm, normal);
                var k = body.InverseMass + body.InverseInertia * rn * rn;
                if (k <= 0f)
                    continue;
                var p = (-correction / k) * normal;
                body.Position += body.InverseMass * p;
                body.Angle += body.InverseInertia * Cross(arm, p);
            }
        }
    }

    private readonly record struct DynamicCircle(Rigidbody2D Body, Vector2 Arm, float Radius);

    private readonly record struct Pusher(Collider2D Collider, Matrix3x2 Current, Matrix3x2 Previous, Matrix3x2 PreviousInverse);

    private record struct Contact(Rigidbody2D Body, Vector2 Normal, Vector2 Arm, Vector2 SurfaceVelocity, float Separation, float Mass)
    {
        /// <summary>Total normal impulse so far this step; it may only push.</summary>
        public float Impulse { get; set; }
    }
}
