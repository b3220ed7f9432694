/*
 * Runs tasks written as iterators that yield Wait values, and checks when they resume and how they
 * end. StartTask runs a routine up to its first yield before returning; from then on it advances
 * only as the host is stepped. The routines write frame numbers, times or text into lists and
 * counters captured from the test, which then compares them. Step takes either a whole number of
 * frames or a fractional number of seconds, so the argument's type matters.
 */
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;

namespace Quizora.Engine.Tests.Scheduling;

public sealed class TaskTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });
    private readonly Owner _owner;

    public TaskTests()
    {
        _host.Scenes.CreateScene("Test");
        _owner = new GameObject("owner").AddComponent<Owner>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Has no behaviour of its own; it is here because tasks are started on a component and share
    /// the fate of its game object.
    /// </summary>
    private sealed class Owner : Component;

    /// <summary>Yields one wait and records the game time at which it resumed.</summary>
    private static IEnumerator<Wait> Once(Wait wait, List<double> resumedAt, Func<double> now)
    {
        // The list stays empty until the wait is over, so a test can tell "still waiting" from
        // "resumed" and read the moment of resumption.
        yield return wait;
        resumedAt.Add(now());
    }

    [Fact]
    public void The_first_step_runs_at_once_and_next_frame_resumes_in_the_next_frame_only()
    {
        var steps = new List<int>();
        IEnumerator<Wait> Routine()
        {
            steps.Add(_host.Time.FrameCount);
            yield return Wait.NextFrame;
            steps.Add(_host.Time.FrameCount);
            yield return Wait.NextFrame;
            steps.Add(_host.Time.FrameCount);
        }

        _host.Step();
        var task = _owner.StartTask(Routine());
        Assert.Equal([1], steps);
        // Frames 2 and 3 each resume the routine once and it ends in frame 3; frame 4 adds
        // nothing.
        _host.Step(3);

        Assert.Equal([1, 2, 3], steps);
        Assert.Equal(GameTaskState.Completed, task.State);
    }

    /// <summary>
    /// A scaled wait lasts its seconds divided by the time scale: 1.5 / 0.5 = 3 and 1.5 / 2 = 0.75.
    /// A real wait takes 1.5 at any scale, even at 0 where game time stands still.
    /// </summary>
    public static TheoryData<string, float, double> TimedWaits => new()
    {
        // wait kind, time scale, real seconds until it resumes
        { "scaled 1.5", 1f, 1.5 },
        { "scaled 1.5", 0.5f, 3.0 },
        { "scaled 1.5", 2f, 0.75 },
        { "real 1.5", 0.5f, 1.5 },
        { "real 1.5", 0f, 1.5 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Timed_waits_follow_or_ignore_the_time_scale(string kind, float timeScale, double realSeconds)
    {
        _host.Step();
        _host.Time.TimeScale = timeScale;
        // Only the prefix of the kind is read; the number in it is a label, and changing it would
        // not change the wait.
        var wait = kind.StartsWith("scaled") ? Wait.Seconds(1.5) : Wait.RealSeconds(1.5);
        var resumed = new List<double>();
        var start = _host.Time.RealtimeSinceStartupAsDouble;
        _owner.StartTask(Once(wait, resumed, () => _host.Time.RealtimeSinceStartupAsDouble));

        _host.Step(realSeconds - 0.01);
        Assert.Empty(resumed);
        _host.Step(0.02);

        Assert.Single(resumed);
        // Resuming happens on a frame, so it may come slightly late. The tiny allowance below is
        // for rounding.
        Assert.InRange(resumed[0] - start, realSeconds - 1e-6, realSeconds + 0.02);
    }

    [Fact]
    public void Until_end_of_frame_and_waiting_for_another_task_resume_when_due()
    {
        var ready = false;
        var log = new List<string>();
        IEnumerator<Wait> Inner()
        {
            yield return Wait.Until(() => ready);
            log.Add("condition");
            yield return Wait.EndOfFrame;
            log.Add("end of frame " + _host.Time.FrameCount);
        }
        IEnumerator<Wait> Outer(GameTask inner)
        {
            yield return Wait.For(inner);
            log.Add("after inner");
        }

        _host.Step();
        var inner = _owner.StartTask(Inner());
        _owner.StartTask(Outer(inner));
        _host.Step(5);
        Assert.Empty(log);

        ready = true;
        _host.Step();
        // One frame and then five have passed, so this is frame 7. The condition and the
        // end-of-frame wait both complete within it.
        Assert.Equal(["condition", "end of frame 7"], log);
        _host.Step();
        // The inner task finishes at the end of frame 7, so the task waiting for it resumes only
        // in frame 8.
        Assert.Equal(["condition", "end of frame 7", "after inner"], log);
    }

    [Fact]
    public void A_stopped_or_deactivated_or_destroyed_owner_never_resumes_its_tasks()
    {
        var ticks = new int[3];
        IEnumerator<Wait> Tick(int index)
        {
            while (true)
            {
                ticks[index]++;
                yield return Wait.NextFrame;
            }
        }
        var second = new GameObject("second").AddComponent<Owner>();
        var third = new GameObject("third").AddComponent<Owner>();
        var stopped = _owner.StartTask(Tick(0));
        var deactivated = second.StartTask(Tick(1));
        var destroyed = third.StartTask(Tick(2));
        _host.Step();

        stopped.Stop();
        second.GameObject.SetActive(false);
        GameObject.Destroy(third.GameObject);
        // A copy is needed, because comparing the live array with itself would pass whatever
        // happened.
        var before = ticks.ToArray();
        _host.Step(5);
        // Reactivating the object must not revive its task: deactivation ends a task for good
        // rather than pausing it.
        second.GameObject.SetActive(true);
        _host.Step(5);

        Assert.Equal(before, ticks);
        Assert.All(new[] { stopped, deactivated, destroyed }, t => Assert.Equal(GameTaskState.Stopped, t.State));
        Assert.Throws<InvalidOperationException>(() =>
        {
            // The object was reactivated above, so it is switched off again to show that an
            // inactive owner refuses new tasks.
            second.GameObject.SetActive(false);
            second.StartTask(Tick(1));
        });
    }

    [Fact]
    public void A_task_that_requeues_itself_runs_once_per_frame_and_a_throwing_task_is_reported()
    {
        var runs = 0;
        IEnumerator<Wait> Greedy()
        {
            while (true)
            {
                runs++;
                // A zero wait is due immediately, so resuming it as soon as it is due would loop
                // forever within one frame.
                yield return Wait.Seconds(0);
            }
        }
        IEnumerator<Wait> Faulty()
        {
            // Yielding first moves the exception out of StartTask and into a frame, where the host
            // has to catch it.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("task broke");
        }

        _owner.StartTask(Greedy());
        var faulty = _owner.StartTask(Faulty());
        _host.Step(4);

        // One run inside StartTask plus one in each of four frames; the other task's failure did
        // not stop this one.
        Assert.Equal(5, runs);
        Assert.Equal(GameTaskState.Faulted, faulty.State);
        Assert.Contains(_host.Errors, e => e.Contains("task broke"));
    }
}
