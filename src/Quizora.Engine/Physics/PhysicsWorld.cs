using System.Numerics;
using Quizora.Engine.Hosting;

namespace Quizora.Engine.Physics;

/// <summary>
/// The host's small 2D simulation, stepped on each fixed step (semi-implicit Euler with a sequential-impulse
/// solver): bodies, hinge and spring joints, and contacts that push circles on dynamic bodies out of the
/// colliders of everything else. Components register themselves when enabled.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly GameHost _host;
    private readonly Action<float> _onFixedStep;
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Joint2D> _joints = [];
    private readonly List<Joint2D> _activeJoints = [];
    private bool _disposed;

    /// <summary>A world stepped by <paramref name="host"/>'s fixed steps until disposed.</summary>
    public PhysicsWorld(GameHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _onFixedStep = Step;
        host.FixedStepped += _onFixedStep;
    }

    /// <summary>The host's physics world, registering one the first time.</summary>
    public static PhysicsWorld Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.Get<PhysicsWorld>() ?? Register(host);

        static PhysicsWorld Register(GameHost host) => host.Services.GetOrAdd(() => new PhysicsWorld(host));
    }

    /// <summary>World units per second squared (y up); zero by default, as a flat UI needs none.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Passes over the velocity constraints per step; more is stiffer and slower.</summary>
    public int VelocityIterations { get; set; } = 8;

    /// <summary>Passes that pull hinges together and push contacts apart after positions move.</summary>
    public int PositionIterations { get; set; } = 3;

    /// <summary>Fixed steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Contacts that pushed a body in the last step.</summary>
    public int ContactCount { get; private set; }

    public IReadOnlyList<Rigidbody2D> Bodies => _bodies;

    /// <summary>Advances everything by <paramref name="dt"/> seconds. The host calls it; tests may too.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || float.IsInfinity(dt) || _disposed)
            return;
        StepCount++;

        foreach (var body in _bodies)
            body.BeginStep(dt);
        GatherShapes();
        foreach (var body in _bodies)
        {
            if (body.IsDynamicInStep)
                body.IntegrateVelocity(Gravity, dt);
        }

        _activeJoints.Clear();
        foreach (var joint in _joints)
        {
            if (joint.Prepare(dt))
                _activeJoints.Add(joint);
        }
        BuildContacts(dt);

        for (var i = 0; i < VelocityIterations; i++)
        {
            foreach (var joint in _activeJoints)
                joint.SolveVelocity();
            SolveContactVelocities(dt);
        }
        ContactCount = CountPushingContacts();

        foreach (var body in _bodies)
        {
            if (body.IsDynamicInStep)
                body.IntegratePosition(dt);
        }

        for (var i = 0; i < PositionIterations; i++)
        {
            foreach (var joint in _activeJoints)
                joint.SolvePosition();
            SolveContactPositions();
        }

        foreach (var body in _bodies)
            body.EndStep();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _host.FixedStepped -= _onFixedStep;
    }

    internal void Add(Rigidbody2D body) => AddOnce(_bodies, body);

    internal void Remove(Rigidbody2D body) => _bodies.Remove(body);

    internal void Add(Collider2D collider) => AddOnce(_colliders, collider);

    internal void Remove(Collider2D collider) => _colliders.Remove(collider);

    internal void Add(Joint2D joint) => AddOnce(_joints, joint);

    internal void Remove(Joint2D joint) => _joints.Remove(joint);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item))
            list.Add(item);
    }
}
