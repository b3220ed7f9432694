/*
 * Runs a game host without a window and checks how it turns stepped time into fixed updates, ends
 * a wait, owns its data folder and brings posted work to the main thread. Each test builds a host,
 * advances it by hand with Step or RunUntil, and reads the result from the same thread. Disposing
 * the host ends its life, so what disposal does is checked after the using block.
 */
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;

namespace Quizora.Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    private sealed class FixedCounter : Component
    {
        /// <summary>
        /// Raised once per fixed update and set back to 0 between the phases of the test, so each
        /// count covers one call of Step.
        /// </summary>
        public int Steps;
        public float SeenDelta;
        protected internal override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
        }
    }

    [Fact]
    public void Fixed_steps_run_at_fifty_hertz_and_a_long_frame_is_capped()
    {
        using var host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        host.Scenes.CreateScene("Test");
        var counter = new GameObject("c").AddComponent<FixedCounter>();

        // One second at 0.02 s per step is 50 steps; the range allows one either way for rounding
        // at the frame boundaries.
        host.Step(1.0);
        Assert.InRange(counter.Steps, 49, 51);
        Assert.Equal(0.02f, counter.SeenDelta);

        counter.Steps = 0;
        // The int overload runs one frame of 0.3 s. Uncapped that would be 15 steps of 0.02 s; 5
        // steps means 0.1 s was let through.
        host.Step(1, 0.3);
        Assert.Equal(5, counter.Steps);

        counter.Steps = 0;
        host.Time.TimeScale = 0;
        host.Step(1.0);
        Assert.Equal(0, counter.Steps);
    }

    [Fact]
    public void Run_until_stops_when_the_condition_holds_and_fails_loudly_on_time_out()
    {
        using var host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });

        // Time moves in whole frames, so the wait may overshoot 2.0 by up to one frame.
        host.RunUntil(() => host.Time.TimeAsDouble >= 2.0, maxSeconds: 5);
        Assert.InRange(host.Time.TimeAsDouble, 2.0, 2.02);

        var error = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, maxSeconds: 1));
        Assert.Contains("1 s", error.Message);
    }

    [Fact]
    public void A_temporary_data_folder_is_made_and_removed_but_a_given_one_is_kept()
    {
        string temporary;
        using (var host = new HeadlessGameHost())
        {
            temporary = host.DataDirectory;
            Assert.True(Directory.Exists(temporary));
            host.Prefs.SetInt("x", 1);
            host.Step();
        }
        Assert.False(Directory.Exists(temporary));

        var given = Path.Combine(Path.GetTempPath(), "quizora-given-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessGameHost(new HostOptions { DataDirectory = given }))
                host.Step();
            Assert.True(Directory.Exists(given));
        }
        finally
        {
            Directory.Delete(given, recursive: true);
        }
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        using var host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        host.Step();
        // Starts as null, so work that was not run fails the comparison instead of matching some
        // thread id.
        int? ranOn = null;
        var worker = new Thread(() => host.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining first ensures the work is already queued when the next frame starts.
        worker.Join();

        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
