using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;

namespace Quizora.Engine.Physics;

/// <summary>
/// Puts its object under the host's <see cref="PhysicsWorld"/>. Its pose is the object's world position and
/// rotation: read at the start of each fixed step and written back after it, so code and tweens may move
/// it between steps. The centre of mass is the object's origin. A body that is not <see cref="Simulated"/>
/// (or disabled) is left alone, and its colliders and joints with it.
/// </summary>
public sealed class Rigidbody2D : Component
{
    internal SolverBody Solver;
    internal bool InStep;
    internal float InertiaSum;
    internal int InertiaCount;
    private PhysicsWorld? _world;
    private float _mass = 1f;
    private Vector2 _force;
    private float _torque;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    /// <summary>The switch that takes the body out of the simulation without removing it.</summary>
    public bool Simulated { get; set; } = true;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive, finite number.");
            _mass = value;
        }
    }

    /// <summary>
    /// Rotational inertia about the origin, in mass × units². 0 (the default) works it out from the colliders, as if
    /// the mass were spread over them.
    /// </summary>
    public float Inertia { get; set; }

    /// <summary>Fraction of linear speed lost per second.</summary>
    public float LinearDamping { get; set; }

    /// <summary>Fraction of spin lost per second.</summary>
    public float AngularDamping { get; set; } = 0.05f;

    /// <summary>Multiplies the world's gravity for this body.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>World position of the body (the object's origin).</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation => Transform.Rotation;

    /// <summary>A force (mass × units/s²) at the centre of mass, applied over the next fixed step.</summary>
    public void AddForce(Vector2 force) => _force += force;

    /// <summary>A torque (mass × units²/s², radian measure) applied over the next fixed step.</summary>
    public void AddTorque(float torque) => _torque += torque;

    /// <summary>A force applied at a world point: it pushes and turns.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint)
    {
        _force += force;
        _torque += Vector2Math.Cross(worldPoint - Position, force);
    }

    internal bool IsDynamicInStep => InStep && BodyType == RigidbodyType2D.Dynamic;

    protected internal override void OnEnable()
    {
        _world = PhysicsWorld.Of(Host);
        _world.Add(this);
    }

    protected internal override void OnDisable()
    {
        _world?.Remove(this);
        InStep = false;
    }

    /// <summary>Reads the pose from the transform; a kinematic body moves by its velocity here, at once.</summary>
    internal void BeginStep(float dt)
    {
        var p = Transform.Position;
        Solver = SolverBody.Fixed(new Vector2(p.X, p.Y), Transform.Rotation * MathUtil.Deg2Rad);
        InertiaSum = 0f;
        InertiaCount = 0;
        InStep = Simulated;
        if (!Simulated || BodyType == RigidbodyType2D.Static)
            return;

        Solver.Velocity = Velocity;
        Solver.AngularVelocity = AngularVelocity * MathUtil.Deg2Rad;
        if (BodyType == RigidbodyType2D.Kinematic)
        {
            Solver.Position += Solver.Velocity * dt;
            Solver.Angle += Solver.AngularVelocity * dt;
            WritePose();
        }
        else
        {
            Solver.InverseMass = 1f / _mass;
        }
    }

    /// <summary>Settles the inertia from the colliders seen this step and applies forces, gravity and damping.</summary>
    internal void IntegrateVelocity(Vector2 gravity, float dt)
    {
        var inertia = Inertia > 0f ? Inertia : _mass * (InertiaCount > 0 ? Math.Max(InertiaSum / InertiaCount, 1e-6f) : 1f);
        Solver.InverseInertia = 1f / inertia;
        Solver.Velocity += (gravity * GravityScale + _force * Solver.InverseMass) * dt;
        Solver.AngularVelocity += _torque * Solver.InverseInertia * dt;
        Solver.Velocity *= 1f / (1f + dt * Math.Max(0f, LinearDamping));
        Solver.AngularVelocity *= 1f / (1f + dt * Math.Max(0f, AngularDamping));
    }

    internal void IntegratePosition(float dt)
    {
        Solver.Position += Solver.Velocity * dt;
        Solver.Angle += Solver.AngularVelocity * dt;
    }

    /// <summary>Writes the solved pose and velocities back; forces are spent.</summary>
    internal void EndStep()
    {
        if (IsDynamicInStep)
        {
            WritePose();
            Velocity = Solver.Velocity;
            AngularVelocity = Solver.AngularVelocity * MathUtil.Rad2Deg;
        }
        _force = Vector2.Zero;
        _torque = 0f;
    }

    private void WritePose()
    {
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(Solver.Position, z);
        Transform.Rotation = Solver.Angle * MathUtil.Rad2Deg;
    }
}
