using System.Numerics;

namespace Quizora.Engine.Physics;

/// <summary>The 2D cross products and rotations of rigid-body mechanics.</summary>
internal static class Vector2Math
{
    /// <summary>The z of the 3D cross product.</summary>
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>An angular velocity crossed with an arm: the arm's tip velocity.</summary>
    public static Vector2 Cross(float w, Vector2 r) => new(-w * r.Y, w * r.X);

    /// <summary>Rotated counter-clockwise by <paramref name="radians"/>.</summary>
    public static Vector2 Rotate(Vector2 v, float radians)
    {
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(cos * v.X - sin * v.Y, sin * v.X + cos * v.Y);
    }

    /// <summary>The uniform scale a matrix applies to lengths (the square root of its area scale).</summary>
    public static float LengthScale(Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.GetDeterminant()));

    /// <summary>An angle brought into [-π, π].</summary>
    public static float WrapAngle(float radians)
    {
        radians %= MathF.Tau;
        if (radians > MathF.PI) radians -= MathF.Tau;
        else if (radians < -MathF.PI) radians += MathF.Tau;
        return radians;
    }

    /// <summary>The solver's soft-spring terms for an effective mass: the bias on the error and the softness (gamma).</summary>
    public static (float BiasRate, float Gamma) SoftSpring(float mass, float frequency, float dampingRatio, float dt)
    {
        var omega = MathF.Tau * frequency;
        var damping = 2f * mass * dampingRatio * omega;
        var stiffness = mass * omega * omega;
        var gamma = dt * (damping + dt * stiffness);
        gamma = gamma > 0f ? 1f / gamma : 0f;
        return (dt * stiffness * gamma, gamma);
    }
}
