using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;

namespace Quizora.Engine.Physics;

/// <summary>
/// Ties the <see cref="Rigidbody2D"/> on its object (which must be dynamic for the joint to act) to a
/// <see cref="ConnectedBody"/> or, without one, to its object's parent, so a joint moves with the panel it sits on
/// (the world for an object at the root). Anchors are in local units: <see cref="Anchor"/> of this object,
/// <see cref="ConnectedAnchor"/> of the connected body's object, or of the parent.
/// </summary>
public abstract class Joint2D : Component
{
    private protected SolverBody Frame;
    private protected Rigidbody2D? Body;
    private protected bool UseConnected;
    private protected bool Configured;
    private PhysicsWorld? _world;
    private Vector2 _connectedAnchor;

    private protected Joint2D() { }

    /// <summary>The other body; null ties to the parent (or the world).</summary>
    public Rigidbody2D? ConnectedBody { get; set; }

    /// <summary>The joint's point on this object, in its local units.</summary>
    public Vector2 Anchor { get; set; }

    /// <summary>
    /// The joint's point on the other side, in the connected body's (or parent's) local units. Setting it turns
    /// <see cref="AutoConfigureConnectedAnchor"/> off.
    /// </summary>
    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            AutoConfigureConnectedAnchor = false;
        }
    }

    /// <summary>On the first step after the joint is enabled, put the connected anchor where the anchor is.</summary>
    public bool AutoConfigureConnectedAnchor { get; set; } = true;

    /// <summary>Readies the joint for a step; false when it does not act in it.</summary>
    internal abstract bool Prepare(float dt);

    internal abstract void SolveVelocity();

    internal abstract void SolvePosition();

    protected internal override void OnEnable()
    {
        Configured = false;
        _world = PhysicsWorld.Of(Host);
        _world.Add(this);
    }

    protected internal override void OnDisable() => _world?.Remove(this);

    /// <summary>This side of the joint. Valid after a successful <see cref="BeginPrepare"/>.</summary>
    private protected ref SolverBody A => ref Body!.Solver;

    /// <summary>The other side: the connected body, or an immovable frame.</summary>
    private protected ref SolverBody B
    {
        get
        {
            if (UseConnected)
                return ref ConnectedBody!.Solver;
            return ref Frame;
        }
    }

    /// <summary>
    /// Finds both sides for this step and the anchors' arms from each side's origin (unrotated, in world scale).
    /// False when this object has no dynamic, simulated body.
    /// </summary>
    private protected bool BeginPrepare(out Vector2 armA, out Vector2 armB, out bool firstStep)
    {
        armA = armB = default;
        firstStep = false;
        Body = GetComponent<Rigidbody2D>();
        if (Body is null || !Body.IsActiveAndEnabled || !Body.IsDynamicInStep)
            return false;

        var connected = ConnectedBody;
        UseConnected = connected is not null && connected != Body && connected.IsActiveAndEnabled && connected.InStep;
        var frameTransform = connected is not null && connected != Body ? connected.Transform : Transform.Parent;
        if (!UseConnected)
            Frame = FrameOf(frameTransform);

        var anchorWorld = Transform.TransformPoint(Anchor);
        if (!Configured)
        {
            Configured = true;
            firstStep = true;
            if (AutoConfigureConnectedAnchor)
                _connectedAnchor = frameTransform is null ? anchorWorld : frameTransform.InverseTransformPoint(anchorWorld);
        }
        var connectedWorld = frameTransform is null ? _connectedAnchor : frameTransform.TransformPoint(_connectedAnchor);
        ref var a = ref A;
        ref var b = ref B;
        armA = Vector2Math.Rotate(anchorWorld - a.Position, -a.Angle);
        armB = Vector2Math.Rotate(connectedWorld - b.Position, -b.Angle);
        return a.InverseMass + b.InverseMass > 0f;
    }

    private static SolverBody FrameOf(Transform? transform)
    {
        if (transform is null)
            return SolverBody.Fixed(Vector2.Zero, 0f);
        var p = transform.Position;
        return SolverBody.Fixed(new Vector2(p.X, p.Y), transform.Rotation * MathUtil.Deg2Rad);
    }
}
