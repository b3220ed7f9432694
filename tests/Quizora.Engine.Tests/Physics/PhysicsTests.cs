using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Physics;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });

    public PhysicsTests()
    {
        _host.Scenes.CreateScene("Test");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<float, float, float> Springs => new()
    {
        // frequency (Hz), damping ratio, hinge anchor height above the body's origin
        { 2f, 0.5f, 0f },
        { 10f, 0.2f, 0f },
        { 30f, 1f, 0f },  // far stiffer than an explicit spring could take at a 0.02 s step
        { 3f, 0.5f, 50f }, // pinned above its origin: it must swing about the pin, not the origin
    };

    [Theory]
    [MemberData(nameof(Springs))]
    public void A_hinged_pointer_pushed_30_degrees_springs_back_to_rest(float frequency, float dampingRatio, float anchorHeight)
    {
        var rig = new PointerRig(new Vector2(0f, 500f), frequency: frequency, dampingRatio: dampingRatio, hingeAnchor: new Vector2(0f, anchorHeight));
        rig.Object.Transform.Rotation = 30f;
        rig.Object.Transform.Position = new Vector3(rig.Pin - RotateDegrees(rig.Hinge.Anchor, 30f), 0f);

        var worst = RunTracking(rig, 3.0);

        Assert.InRange(rig.Angle, -1f, 1f);
        Assert.True(worst.Angle <= 30.5f, $"swung out to {worst.Angle}°");
        Assert.True(worst.PinDrift < 0.5f, $"the pin drifted {worst.PinDrift}");
        Assert.InRange(rig.Body.AngularVelocity, -5f, 5f);
    }

    public static TheoryData<string> WaysToSwitchOff => ["not simulated", "body disabled", "object inactive"];

    [Theory]
    [MemberData(nameof(WaysToSwitchOff))]
    public void A_switched_off_body_does_not_move_and_moves_again_when_switched_on(string way)
    {
        var rig = new PointerRig(new Vector2(0f, 200f));
        rig.Object.Transform.Rotation = 30f;
        rig.Body.Velocity = new Vector2(100f, 0f);
        rig.Body.AngularVelocity = 90f;
        Action<bool> setOn = way switch
        {
            "not simulated" => on => rig.Body.Simulated = on,
            "body disabled" => on => rig.Body.Enabled = on,
            _ => on => rig.Object.SetActive(on),
        };

        setOn(false);
        _host.Step(1.0);
        var off = (rig.Angle, rig.Object.Transform.Position);
        setOn(true);
        _host.Step(1.0);

        Assert.Equal((30f, new Vector3(0f, 200f, 0f)), off);
        Assert.InRange(rig.Angle, -5f, 5f);
    }

    [Fact]
    public void A_kinematic_edge_sweeping_past_the_tip_deflects_the_pointer_and_it_springs_back()
    {
        var rig = new PointerRig(Vector2.Zero, length: 100f, tipRadius: 10f);
        var pusher = new GameObject("edge");
        pusher.Transform.Position = new Vector3(-150f, 0f, 0f);
        var body = pusher.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        body.Velocity = new Vector2(400f, 0f);
        var edge = pusher.AddComponent<EdgeCollider2D>();
        edge.Points = [new Vector2(0f, -130f), new Vector2(0f, -85f)];

        var worst = RunTracking(rig, 0.6, tipClearOf: edge);
        var deflection = worst.Angle;
        var later = RunTracking(rig, 3.0);

        // The edge moving right shoves the tip right, turning the pointer counter-clockwise until the tip rides over
        // the edge's top end (about 41°).
        Assert.InRange(deflection, 30f, 90f);
        Assert.Equal(1, worst.Touches);
        Assert.True(worst.Penetration < 3f, $"the tip sank {worst.Penetration} into the edge");
        Assert.True(worst.PinDrift < 0.5f && later.PinDrift < 0.5f, "the pin drifted");
        Assert.InRange(rig.Angle, -1f, 1f);
        Assert.True(pusher.Transform.Position.X > 1000f, "the kinematic body moves by its velocity");
    }

    [Fact]
    public void Pegs_of_a_turning_wheel_tick_the_pointer_aside_and_it_settles_when_the_wheel_stops()
    {
        var wheel = new GameObject("wheel");
        for (var i = 0; i < 8; i++)
        {
            var peg = new GameObject("peg " + i, wheel.Transform);
            // Half a spacing off the top, so the wheel stops with the pointer between two pegs.
            var angle = (i + 0.5f) * MathF.Tau / 8f;
            peg.Transform.LocalPosition = new Vector3(300f * MathF.Cos(angle), 300f * MathF.Sin(angle), 0f);
            peg.AddComponent<CircleCollider2D>().Radius = 8f;
        }
        // Hinged above the wheel; the tip dips 10 units into the ring the pegs ride on.
        var rig = new PointerRig(new Vector2(0f, 380f), length: 70f, tipRadius: 10f, frequency: 4f, dampingRatio: 0.4f);
        // Two clockwise turns slowing to a stop, as a spin does: pegs cross the top at up to ~2,800 units/s.
        wheel.Transform.RotateBy(-720f, 4f, Easing.OutCubic);

        var spinning = RunTracking(rig, 4.0, tipClearOf: wheel.GetComponentsInChildren<CircleCollider2D>().ToArray());
        RunTracking(rig, 3.0);

        // Each of the 8 pegs passes the top twice, and each pass meets the tip (none tunnels through it); a slow
        // peg may tap it twice. Pegs moving right over the top push the tip to the right: counter-clockwise.
        Assert.InRange(spinning.Touches, 16, 20);
        Assert.InRange(spinning.Angle, 20f, 90f);
        Assert.True(spinning.MinAngle > -20f, $"kicked the wrong way to {spinning.MinAngle}°");
        Assert.True(spinning.Penetration < 4f, $"a peg sank {spinning.Penetration} into the tip");
        Assert.True(spinning.PinDrift < 0.5f, $"the pin drifted {spinning.PinDrift}");
        Assert.InRange(rig.Angle, -1f, 1f);
    }

    [Fact]
    public void A_hinge_to_a_moving_parent_carries_the_pointer_with_the_panel()
    {
        var canvas = new GameObject("canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("panel", canvas.Transform, rect: true);
        var rig = new PointerRig(Vector2.Zero, rect: true);
        rig.Object.Transform.SetParent(panel.Transform);
        _host.Step(0.1);

        panel.Transform.MoveTo(new Vector3(200f, -100f, 0f), 0.5f);
        _host.Step(1.5);

        Assert.Equal(200f, rig.AnchorWorld.X, 0.5f);
        Assert.Equal(-100f, rig.AnchorWorld.Y, 0.5f);
        Assert.InRange(rig.Angle, -1f, 1f);
    }

    [Fact]
    public void A_linear_spring_pulls_a_handle_back_to_where_it_started()
    {
        var handle = new GameObject("handle");
        handle.Transform.Position = new Vector3(100f, 50f, 0f);
        handle.AddComponent<Rigidbody2D>();
        var spring = handle.AddComponent<SpringJoint2D>();
        spring.Angular = false;
        spring.Linear = true;
        spring.Frequency = 2f;
        spring.DampingRatio = 0.7f;
        _host.Step(0.1); // the spring takes its rest where the handle is

        handle.Transform.Position = new Vector3(100f, 250f, 0f);
        _host.Step(3.0);

        Assert.Equal(100f, handle.Transform.Position.X, 0.5f);
        Assert.Equal(50f, handle.Transform.Position.Y, 0.5f);
        Assert.Equal(0f, spring.RestLength);
    }

    [Fact]
    public void Gravity_forces_and_damping_move_a_free_body_by_semi_implicit_euler()
    {
        var world = PhysicsWorld.Of(_host);
        world.Gravity = new Vector2(0f, -100f);
        var ball = new GameObject("ball");
        var body = ball.AddComponent<Rigidbody2D>();
        body.Mass = 2f;

        world.Step(0.5f);
        body.AddForce(new Vector2(40f, 0f));
        world.Step(0.5f);

        // v1 = (0, -50), x1 = (0, -25); v2 = (10, -100), x2 = (5, -75).
        Assert.Equal(new Vector2(10f, -100f), body.Velocity);
        Assert.Equal(new Vector3(5f, -75f, 0f), ball.Transform.Position);
        Assert.Same(world, _host.Services.Get<PhysicsWorld>());
    }

    [Fact]
    public void Stepping_bodies_joints_and_contacts_allocates_nothing()
    {
        var rig = new PointerRig(Vector2.Zero);
        var pusher = new GameObject("peg");
        pusher.Transform.Position = new Vector3(-40f, -100f, 0f);
        pusher.AddComponent<CircleCollider2D>();
        var world = PhysicsWorld.Of(_host);
        void Sweep()
        {
            for (var i = 0; i < 100; i++)
            {
                // Back and forth across the tip, so contacts come and go.
                pusher.Transform.Position = new Vector3(-40f + (i % 20) * 4f, -100f, 0f);
                world.Step(0.02f);
            }
        }
        Sweep(); // lists reach their working size

        var before = GC.GetAllocatedBytesForCurrentThread();
        Sweep();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.NotEqual(0f, rig.Angle);
    }

    private (float Angle, float MinAngle, float PinDrift, float Penetration, int Touches) RunTracking(
        PointerRig rig, double seconds, params Collider2D[] tipClearOf)
    {
        float max = float.MinValue, min = float.MaxValue, drift = 0f, penetration = 0f;
        // A touch: a step in which something pushed the pointer, after one in which nothing did.
        var world = PhysicsWorld.Of(_host);
        var touches = 0;
        var touching = false;
        var steps = world.StepCount;
        var frames = (int)Math.Round(seconds / HeadlessGameHost.DefaultFrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            _host.Step();
            var angle = rig.Angle;
            Assert.True(float.IsFinite(angle), "the pointer blew up");
            max = Math.Max(max, angle);
            min = Math.Min(min, angle);
            drift = Math.Max(drift, Vector2.Distance(rig.AnchorWorld, rig.Pin));
            if (world.StepCount != steps)
            {
                steps = world.StepCount;
                if (world.ContactCount > 0 && !touching)
                    touches++;
                touching = world.ContactCount > 0;
            }
            foreach (var other in tipClearOf)
            {
                // Where the last fixed step saw it: a tween may have moved it on since, after physics ran this frame.
                var pose = other.HasPrevious ? other.PreviousWorld : other.Transform.LocalToWorldMatrix;
                var depth = -(other.SignedDistance(rig.TipWorld, pose, out _, out _) - rig.Tip.Radius);
                penetration = Math.Max(penetration, depth);
            }
        }
        return (max, min, drift, penetration, touches);
    }

    private static Vector2 RotateDegrees(Vector2 v, float degrees) =>
        Vector2.Transform(v, Matrix3x2.CreateRotation(degrees * MathF.PI / 180f));
}
