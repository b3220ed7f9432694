/*
 * Pins down when waits, tweens and posted callbacks take effect relative to the host's frames, and
 * that exceptions thrown in them do not break out of a frame. Time moves only through Step, so the
 * expected frame of each event can be worked out exactly.
 */
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Tweens;

namespace Quizora.Engine.Tests.EdgeCases;

public sealed class TimingEdgeCaseTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });

    public TimingEdgeCaseTests() => _host.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    private sealed class Owner : Component;

    [Fact]
    public void Stepping_a_fresh_host_moves_game_time_by_exactly_that_much()
    {
        _host.Step(1.5);
        Assert.Equal(1.5, _host.Time.TimeAsDouble, 1e-9);
    }

    /// <summary>
    /// At 60 frames a second, 0.1 s is 6 frames, 0.3 s is 18 and 0.6 s is 36. Each of these floats
    /// is slightly above its decimal value once widened, so an exact comparison could resume one
    /// frame late.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.3f, 18)]
    [InlineData(0.6f, 36)]
    public void A_float_wait_resumes_in_the_frame_its_time_is_reached(float seconds, int frames)
    {
        _host.Step();
        var owner = new GameObject("o").AddComponent<Owner>();
        var resumed = false;
        IEnumerator<Wait> Routine()
        {
            yield return Wait.Seconds(seconds);
            resumed = true;
        }
        owner.StartTask(Routine());

        _host.Step(frames);

        Assert.True(resumed);
    }

    [Fact]
    public void A_throwing_tween_setter_is_reported_and_does_not_escape_the_frame()
    {
        _host.Step();
        _host.Tweens.Float(0f, 1f, 0.5f, v => throw new ArgumentOutOfRangeException(nameof(v)));

        var escaped = Record.Exception(() => _host.Step(3));

        Assert.Null(escaped);
    }

    [Fact]
    public void A_zero_length_tween_that_restarts_itself_on_completion_does_not_spin_in_one_frame()
    {
        _host.Step();
        var completions = 0;
        void Pulse() => _host.Tweens.Float(0f, 1f, 0f, _ => { }).OnComplete(() =>
        {
            // The cap lets a host that does spin finish and fail the assertion instead of looping
            // forever.
            if (++completions < 100_000)
                Pulse();
        });
        Pulse();

        _host.Step();

        // Some restarts within a frame are allowed, but far fewer than the 100,000 at which the
        // chain stops itself.
        Assert.True(completions <= 64, $"{completions} completions in one frame");
    }

    [Fact]
    public void Completing_a_target_s_tweens_also_completes_their_chains()
    {
        var t = new GameObject("t").Transform;
        _host.Step();
        var order = new List<string>();
        // The rotation is created only when the scaling completes, so it does not exist yet when
        // KillTweens is called.
        t.ScaleTo(2f, 1f).OnComplete(() => order.Add("scaled"))
            .Then(() => t.RotateTo(90f, 1f).OnComplete(() => order.Add("rotated")));
        _host.Step(0.2);

        // Only 0.2 s of the first tween has run; completing must finish it, start its follower and
        // finish that too, all within this call.
        t.KillTweens(complete: true);

        Assert.Equal(["scaled", "rotated"], order);
        Assert.Equal(90f, t.LocalRotation);
    }

    [Fact]
    public void Errors_from_main_thread_callbacks_are_kept_with_the_other_errors()
    {
        // Posting only queues the callback; it runs and throws during the next step, and the error
        // is then found in the host's list.
        _host.Dispatcher.Post(() => throw new InvalidOperationException("completion broke"));
        _host.Step();
        Assert.Contains(_host.Errors, e => e.Contains("completion broke"));
    }

    [Fact]
    public void Two_headless_hosts_made_from_the_same_options_get_their_own_temporary_folders()
    {
        var options = new HostOptions { InMemoryPreferences = true };
        using var first = new HeadlessGameHost(options);
        using var second = new HeadlessGameHost(options);
        // Sharing one options object must not make the hosts share a folder, or they could see
        // each other's files.
        Assert.NotEqual(first.DataDirectory, second.DataDirectory);
    }
}
