using Quizora.Engine.Objects;

namespace Quizora.Presentation;

/// <summary>Tilts the pointer's picture as its body is pushed sideways from its rest, so a push reads as a swing.</summary>
public sealed class PointerTilt : Component
{
    public Transform? Body { get; set; }

    public Transform? Rest { get; set; }

    /// <summary>Degrees of tilt per unit of sideways push.</summary>
    public float DegreesPerUnit { get; set; } = 0.9f;

    public float MaxDegrees { get; set; } = 32f;

    protected override void LateUpdate()
    {
        if (Body is null || Rest is null)
            return;
        var push = Body.Position.X - Rest.Position.X;
        // The pin stays put; a push to the right swings the tip below it to the right, a counter-clockwise turn.
        Transform.LocalRotation = Math.Clamp(push * DegreesPerUnit, -MaxDegrees, MaxDegrees);
    }
}
