/*
 * Checks what happens when a component switches its object back on from inside the callback that
 * reports it being switched off. The inner activation runs while the outer deactivation is still
 * in progress, and the object, its other components and its newly started tasks must all come out
 * live.
 */
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Tests.Objects;

namespace Quizora.Engine.Tests.EdgeCases;

public sealed class LifecycleEdgeCaseTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true, FixedDeltaTime = 0 });
    private readonly List<string> _log = [];

    public LifecycleEdgeCaseTests()
    {
        // The log is static on Recorder, so each test instance points it at its own list before
        // creating any objects.
        Recorder.SharedLog = _log;
        _host.Scenes.CreateScene("Test");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Turns its object back on when it is switched off (a "keep visible" guard), and ticks a task while enabled.</summary>
    private sealed class Reactivator : Component
    {
        public int Ticks;

        protected internal override void OnEnable() => StartTask(Tick());

        protected internal override void OnDisable()
        {
            // Reacts only when the object's own flag was cleared; a disable with the flag still
            // set is left alone.
            if (!GameObject.ActiveSelf)
                GameObject.SetActive(true);
        }

        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void Reactivating_inside_on_disable_leaves_every_component_live()
    {
        var go = new GameObject("a");
        var guard = go.AddComponent<Reactivator>();
        var other = go.AddComponent<Recorder>();
        _host.Step();

        go.SetActive(false);

        Assert.True(go.ActiveInHierarchy);
        Assert.True(other.IsActiveAndEnabled);
    }

    [Fact]
    public void Reactivating_inside_on_disable_keeps_the_tasks_started_by_the_new_on_enable()
    {
        var go = new GameObject("a");
        var guard = go.AddComponent<Reactivator>();
        _host.Step();

        go.SetActive(false);
        // Read after the reactivation, so only later ticks count. Three frames must add exactly 3:
        // a lost task would add 0, and an old one running beside the new would add 6.
        var ticks = guard.Ticks;
        _host.Step(3);

        Assert.Equal(ticks + 3, guard.Ticks);
    }
}
