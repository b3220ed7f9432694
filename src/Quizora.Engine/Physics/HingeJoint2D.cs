/*
 * Holds two anchor points together with impulses solved for both axes at once, leaving relative
 * rotation free. Prepare stores each anchor's arm and must return true before either solve method
 * runs, since both read the sides it set up. SolveVelocity cancels the anchors' relative velocity,
 * while SolvePosition closes the remaining gap by shifting positions and angles directly.
 */
using System.Numerics;
using static Quizora.Engine.Physics.Vector2Math;

namespace Quizora.Engine.Physics;

/// <summary>
/// Pins the body's <see cref="Joint2D.Anchor"/> to the connected anchor: the body can only turn about that point,
/// as a pointer turns about its pin.
/// </summary>
public sealed class HingeJoint2D : Joint2D
{
    private Vector2 _armA;
    private Vector2 _armB;
    /// <summary>
    /// Arms turned to the angles seen in Prepare; SolveVelocity changes no angle, so it can reuse
    /// them.
    /// </summary>
    private Vector2 _rA;
    private Vector2 _rB;

    internal override bool Prepare(float dt)
    {
        if (!BeginPrepare(out _armA, out _armB, out _))
            return false;
        _rA = Rotate(_armA, A.Angle);
        _rB = Rotate(_armB, B.Angle);
        return true;
    }

    internal override void SolveVelocity()
    {
        ref var a = ref A;
        ref var b = ref B;
        // Velocity of B's anchor relative to A's; zero means the pin holds.
        var cdot = b.Velocity + Cross(b.AngularVelocity, _rB) - a.Velocity - Cross(a.AngularVelocity, _rA);
        var impulse = -SolvePointMatrix(ref a, ref b, _rA, _rB, cdot);
        Apply(ref a, ref b, _rA, _rB, impulse);
    }

    internal override void SolvePosition()
    {
        ref var a = ref A;
        ref var b = ref B;
        // Each pass changes the angles, so the arms are turned afresh; _rA and _rB would be stale
        // here.
        var rA = Rotate(_armA, a.Angle);
        var rB = Rotate(_armB, b.Angle);
        var error = b.Position + rB - a.Position - rA;
        var impulse = -SolvePointMatrix(ref a, ref b, rA, rB, error);
        a.Position -= a.InverseMass * impulse;
        a.Angle -= a.InverseInertia * Cross(rA, impulse);
        b.Position += b.InverseMass * impulse;
        b.Angle += b.InverseInertia * Cross(rB, impulse);
    }

    /// <summary>Solves K x = rhs for the point constraint's 2×2 effective-mass matrix K.</summary>
    private static Vector2 SolvePointMatrix(ref SolverBody a, ref SolverBody b, Vector2 rA, Vector2 rB, Vector2 rhs)
    {
        var mass = a.InverseMass + b.InverseMass;
        // With inverse masses 1 and 0, inverse inertias 0.5 and 0, and rA (2, 0), K is diagonal
        // with 1 and 3, so rhs (3, 3) gives (3, 1).
        var k11 = mass + a.InverseInertia * rA.Y * rA.Y + b.InverseInertia * rB.Y * rB.Y;
        var k12 = -a.InverseInertia * rA.X * rA.Y - b.InverseInertia * rB.X * rB.Y;
        var k22 = mass + a.InverseInertia * rA.X * rA.X + b.InverseInertia * rB.X * rB.X;
        var det = k11 * k22 - k12 * k12;
        if (det == 0f)
            return Vector2.Zero;
        det = 1f / det;
        return new Vector2(det * (k22 * rhs.X - k12 * rhs.Y), det * (k11 * rhs.Y - k12 * rhs.X));
    }

    private static void Apply(ref SolverBody a, ref SolverBody b, Vector2 rA, Vector2 rB, Vector2 impulse)
    {
        // The sides take opposite impulses, matching cdot being measured as B minus A.
        a.Velocity -= a.InverseMass * impulse;
        a.AngularVelocity -= a.InverseInertia * Cross(rA, impulse);
        b.Velocity += b.InverseMass * impulse;
        b.AngularVelocity += b.InverseInertia * Cross(rB, impulse);
    }
}
