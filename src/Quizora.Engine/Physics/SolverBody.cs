using System.Numerics;

namespace Quizora.Engine.Physics;

/// <summary>A body as the solver sees it during one step: world pose, velocities (radians) and inverse mass.</summary>
internal struct SolverBody
{
    public Vector2 Position;
    public float Angle;
    public Vector2 Velocity;
    public float AngularVelocity;
    public float InverseMass;
    public float InverseInertia;

    /// <summary>An immovable frame at this pose (the world, or a body that is not simulated).</summary>
    public static SolverBody Fixed(Vector2 position, float angle) => new() { Position = position, Angle = angle };
}
