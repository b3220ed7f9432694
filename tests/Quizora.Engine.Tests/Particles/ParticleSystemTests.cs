/*
 * Runs particle systems on a headless host and checks emission, lifetime, motion, appearance
 * curves and per-frame allocation. Each test gets its system from NewSystem, which configures it
 * while its object is inactive and then activates it. The test advances simulated time with Step
 * and reads the live particles and the playing and emitting flags. Many tests use a 30-second
 * lifetime, so that no particle dies during the run and the live count equals the number emitted.
 */
using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Particles;
using Quizora.Engine.Tweens;

namespace Quizora.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });

    public ParticleSystemTests()
    {
        _host.Scenes.CreateScene("Test");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Speed times seconds is 1 in each row, for example 2 × 0.5, so 10 particles a second should
    /// give about 10 every time.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 0.5)]
    [InlineData(0.5f, 2.0)]
    public void Rate_over_time_emits_that_many_a_simulated_second(float simulationSpeed, double seconds)
    {
        var system = NewSystem(s =>
        {
            s.RateOverTime = 10f;
            s.StartLifetime = 30f;
            s.SimulationSpeed = simulationSpeed;
        });

        _host.Step(seconds);

        // Allows one particle either way, since an emission may fall just on either side of the
        // last frame.
        Assert.InRange(system.ParticleCount, 9, 11);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_at_their_time()
    {
        var system = NewSystem(s =>
        {
            s.RateOverTime = 0f;
            s.Duration = 1f;
            s.Bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 2)];
            s.StartLifetime = 30f;
        });

        // A single frame is enough for the burst at time 0, while the one at 0.5 is still ahead.
        _host.Step();
        var atStart = system.ParticleCount;
        _host.Step(0.4);
        var beforeSecond = system.ParticleCount;
        _host.Step(0.2);
        var afterSecond = system.ParticleCount;
        _host.Step(1.5); // into the middle of the third cycle

        Assert.Equal((5, 5, 7), (atStart, beforeSecond, afterSecond));
        // Two full cycles give 7 each. The third has passed its start but not its 0.5 mark, so it
        // adds only 5.
        Assert.Equal(7 + 7 + 5, system.ParticleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_a_finished_system_stops_playing()
    {
        var system = NewSystem(s =>
        {
            s.Looping = false;
            s.Duration = 0.25f;
            s.RateOverTime = 0f;
            s.Bursts = [new ParticleBurst(0f, 5)];
            s.StartLifetime = 0.5f;
        });

        // Past the 0.25 s duration but short of the 0.5 s lifetime: emission has ended, yet the
        // five particles keep the system playing. The next 0.2 s takes them beyond their lifetime.
        _host.Step(0.4);
        var alive = (system.ParticleCount, system.IsEmitting, system.IsPlaying);
        _host.Step(0.2);

        Assert.Equal((5, false, true), alive);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void A_non_looping_system_emits_for_its_duration_only()
    {
        var system = NewSystem(s =>
        {
            s.Looping = false;
            s.Duration = 1f;
            s.RateOverTime = 20f;
            s.StartLifetime = 30f;
        });

        _host.Step(3.0);

        // 20 a second for the 1 s duration is about 20; emitting through all 3 s would give about
        // 60.
        Assert.InRange(system.ParticleCount, 19, 21);
        Assert.False(system.IsEmitting);
    }

    [Fact]
    public void MaxParticles_caps_the_live_count()
    {
        var system = NewSystem(s =>
        {
            s.MaxParticles = 20;
            s.RateOverTime = 1000f;
            s.StartLifetime = 30f;
        });

        _host.Step(0.5);
        // The rate alone asks for about 500 particles in half a second, so the cap is already
        // reached and this explicit Emit must not push past it.
        system.Emit(10);

        Assert.Equal(20, system.ParticleCount);
        Assert.Equal(20, system.Particles.Length);
    }

    [Fact]
    public void Stop_lets_particles_live_on_clear_removes_them_and_disabling_resets()
    {
        var system = NewSystem(s =>
        {
            s.RateOverTime = 10f;
            s.StartLifetime = 30f;
        });
        _host.Step(1.0);

        system.Stop();
        var stopped = system.ParticleCount;
        _host.Step(1.0);
        Assert.Equal(stopped, system.ParticleCount);
        // Stop ends emission only; the system counts as playing while particles remain, and
        // becomes idle once Clear removes them.
        Assert.True(system.IsPlaying);

        system.Clear();
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);

        // Puts particles back after Clear, so that the zero after disabling shows a real removal.
        system.Emit(3);
        system.GameObject.SetActive(false);
        Assert.Equal(0, system.ParticleCount);
        system.GameObject.SetActive(true);
        // Emission was ended by Stop earlier, so emitting again here shows that the disable and
        // enable cycle restarts the system.
        Assert.True(system.IsEmitting);
    }

    [Fact]
    public void Particles_fly_along_the_direction_in_local_space_and_fall_down_the_world()
    {
        // Turned a quarter turn counter-clockwise: local +x points up the world, so gravity pulls along local -x.
        var system = NewSystem(s =>
        {
            s.RateOverTime = 0f;
            s.Direction = 90f;
            s.StartSpeed = 100f;
            s.StartLifetime = 30f;
            s.Gravity = 200f;
        });
        system.Transform.LocalRotation = 90f;
        system.Emit(1);

        _host.Step(0.5);

        var p = system.Particles[0];
        // Along local +y at 100 units/s for half a second, while falling ½·g·t² towards local -x.
        Assert.Equal(50f, p.Position.Y, 1.5f);
        // Works out to -25 units. The 1.5 tolerance leaves room for integrating in frames rather
        // than by the exact formula.
        Assert.Equal(-0.5f * 200f * 0.25f, p.Position.X, 1.5f);
        Assert.Equal(0.5f, p.Age, 1e-3f);
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_each_life()
    {
        var system = NewSystem(s =>
        {
            s.RateOverTime = 0f;
            s.StartLifetime = 1f;
            s.StartSize = 40f;
            s.StartRotation = 10f;
            s.RotationSpeed = 90f;
            s.StartColor = new Color(1f, 0.5f, 0f);
            s.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
            // Falls from 1 at birth to 0 at death, scaling StartSize: halfway through the 1 s
            // life, 40 becomes 20.
            s.SizeOverLifetime = EasingCurve.Linear(0f, 1f, 1f, 0f);
        });
        system.Emit(1);
        var born = system.Particles[0];

        _host.Step(0.5);
        var middle = system.Particles[0];

        Assert.Equal((40f, 1f), (born.Size, born.Color.A));
        Assert.Equal(20f, middle.Size, 0.5f);
        Assert.Equal(1f, middle.Color.R, 1e-4f);
        // The white gradient leaves the start colour's red and green as they were; only alpha
        // fades, to about a half at mid-life.
        Assert.Equal(0.5f, middle.Color.G, 1e-4f);
        Assert.Equal(0.5f, middle.Color.A, 0.02f);
        // The 10° start plus half a second at 90° a second gives 55°.
        Assert.Equal(10f + 45f, middle.Rotation, 0.5f);
    }

    [Fact]
    public void A_playing_system_allocates_nothing_per_frame()
    {
        var system = NewSystem(s =>
        {
            s.RateOverTime = 200f;
            s.StartLifetime = 0.5f;
            s.Gravity = 50f;
            s.Bursts = [new ParticleBurst(0.2f, 20)];
            s.Duration = 0.5f;
            s.ColorOverLifetime = ColorGradient.Between(Color.White, Color.Clear);
            s.SizeOverLifetime = EasingCurve.EaseInOut(0f, 1f, 1f, 0f);
        });
        // Runs the same workload once before measuring, so that one-time allocations such as
        // growing buffers are not counted.
        _host.Step(120);

        // The counter covers the current thread only, which keeps tests running in parallel on
        // other threads out of the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the system was busy while measured: 200 a second living 0.5 s is about 100,
        // plus a burst of 20 in each 0.5 s cycle.
        Assert.InRange(system.ParticleCount, 50, 200);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A playing system with no randomness (a fixed cone, fixed ranges), so that the shared random source is not
    /// drawn on while other tests run in parallel.
    /// </summary>
    private static ParticleSystem NewSystem(Action<ParticleSystem> configure)
    {
        var go = new GameObject("sparks");
        // The object stays inactive until configure has run, so the system first plays with its
        // final settings. Otherwise it could start on defaults, and a burst at time 0 might be
        // missed.
        go.SetActive(false);
        var system = go.AddComponent<ParticleSystem>();
        // Set before configure runs, so a test that wants a spread can still override it.
        system.Spread = 0f;
        configure(system);
        go.SetActive(true);
        return system;
    }
}
