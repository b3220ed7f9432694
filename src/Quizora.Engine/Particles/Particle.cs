using System.Numerics;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Particles;

/// <summary>One live particle as the renderer draws it; positions are in the system's local space.</summary>
public struct Particle
{
    public Vector2 Position { get; internal set; }

    /// <summary>Local units per second.</summary>
    public Vector2 Velocity { get; internal set; }

    /// <summary>Width and height of the particle's quad, in local units.</summary>
    public float Size { get; internal set; }

    public Color Color { get; internal set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; internal set; }

    /// <summary>Seconds lived, in the system's simulated time.</summary>
    public float Age { get; internal set; }

    public float Lifetime { get; internal set; }

    /// <summary>How far through its life, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Min(Age / Lifetime, 1f) : 1f;

    internal float StartSize { get; set; }

    internal Color StartColor { get; set; }

    /// <summary>Degrees per second.</summary>
    internal float Spin { get; set; }
}
