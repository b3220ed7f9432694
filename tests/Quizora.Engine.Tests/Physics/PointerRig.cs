using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Physics;

namespace Quizora.Engine.Tests.Physics;

/// <summary>
/// A prize wheel's pointer: a body hinged at its origin, hanging down, with a circle at its tip and an
/// angular spring holding it at rest pointing straight down.
/// </summary>
internal sealed class PointerRig
{
    public PointerRig(Vector2 pin, float length = 100f, float tipRadius = 10f, float frequency = 3f, float dampingRatio = 0.5f, Vector2 hingeAnchor = default, bool rect = false)
    {
        Object = new GameObject("pointer", rect);
        Object.Transform.Position = new Vector3(pin - hingeAnchor, 0f);
        Body = Object.AddComponent<Rigidbody2D>();
        Hinge = Object.AddComponent<HingeJoint2D>();
        Hinge.Anchor = hingeAnchor;
        Spring = Object.AddComponent<SpringJoint2D>();
        Spring.RestAngle = 0f;
        Spring.Frequency = frequency;
        Spring.DampingRatio = dampingRatio;
        Tip = Object.AddComponent<CircleCollider2D>();
        Tip.Offset = new Vector2(0f, -length);
        Tip.Radius = tipRadius;
        Pin = pin;
    }

    public GameObject Object { get; }
    public Rigidbody2D Body { get; }
    public HingeJoint2D Hinge { get; }
    public SpringJoint2D Spring { get; }
    public CircleCollider2D Tip { get; }
    public Vector2 Pin { get; }

    /// <summary>Degrees from rest, counter-clockwise.</summary>
    public float Angle => Object.Transform.Rotation;

    /// <summary>Where the hinge's anchor is now; it should stay on the pin.</summary>
    public Vector2 AnchorWorld => Object.Transform.TransformPoint(Hinge.Anchor);

    public Vector2 TipWorld => Object.Transform.TransformPoint(Tip.Offset);
}
