/*
 * Pins down the order in which components receive their life-cycle calls as objects are created,
 * toggled, moved and destroyed. Recorder components write entries such as "a:Start" into one
 * shared log, and the tests advance a headless host frame by frame with Step. Take returns the
 * entries since the last call and empties the log, so each assertion covers just the actions after
 * the previous Take. The expected lists are exact, so an extra or missing call fails as surely as
 * a wrong order.
 */
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;

namespace Quizora.Engine.Tests.Objects;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true, FixedDeltaTime = 0 });
    private readonly List<string> _log = [];

    public LifecycleTests()
    {
        // SharedLog is static, so each test points it at its own list before adding any recorder.
        Recorder.SharedLog = _log;
        _host.Scenes.CreateScene("Test");
    }

    public void Dispose() => _host.Dispose();

    private Recorder Add(GameObject gameObject, string? label = null)
    {
        var recorder = gameObject.AddComponent<Recorder>();
        // The label is set after AddComponent returns. On an active object Create and Enable have
        // been logged by then, so those two entries cannot carry it.
        recorder.Label = label ?? "";
        return recorder;
    }

    private List<string> Take()
    {
        // Copied before clearing, because the caller would otherwise hold the list that is being
        // emptied.
        var copy = _log.ToList();
        _log.Clear();
        return copy;
    }

    [Fact]
    public void A_component_goes_through_create_enable_start_update_late_in_that_order()
    {
        var go = new GameObject("a");
        Add(go);
        Assert.Equal(["a:Create", "a:Enable"], Take());

        _host.Step();
        Assert.Equal(["a:Start", "a:Update", "a:Late"], Take());

        _host.Step();
        Assert.Equal(["a:Update", "a:Late"], Take());
    }

    [Fact]
    public void Enable_disable_cycles_call_enable_and_disable_each_time_and_start_only_once()
    {
        var go = new GameObject("a");
        var c = Add(go);
        _host.Step();
        Take();

        c.Enabled = false;
        // Repeating the same value must log nothing, so the expected list has a single Disable
        // here.
        c.Enabled = false;
        _host.Step();
        c.Enabled = true;
        _host.Step();
        go.SetActive(false);
        // The object is switched off and on between frames, so the last two entries come from
        // SetActive itself with no Step needed. Start is absent throughout because it ran in the
        // step before Take.
        go.SetActive(true);

        Assert.Equal(["a:Disable", "a:Enable", "a:Update", "a:Late", "a:Disable", "a:Enable"], Take());
        // After three rounds of enabling, the component must still be registered for updates once,
        // not once per round.
        Assert.Equal(1, _host.Components.UpdateCount);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_it_is_enabled()
    {
        var c = Add(new GameObject("a"));
        c.Enabled = false;
        _host.Step();
        // The step ran while the component was disabled, so Start is held back, not lost, and
        // appears after the next Enable.
        Assert.Equal(["a:Create", "a:Enable", "a:Disable"], Take());

        c.Enabled = true;
        _host.Step();
        Assert.Equal(["a:Enable", "a:Start", "a:Update", "a:Late"], Take());
    }

    [Fact]
    public void Components_on_inactive_objects_are_created_when_the_object_first_becomes_active()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent.Transform);
        Add(child);
        _host.Step();
        // Not even Create is logged while the parent is inactive, although the child's own flag is
        // on. Creation waits for the whole chain of parents to be active.
        Assert.Empty(Take());
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(["child:Create", "child:Enable"], Take());
    }

    [Fact]
    public void Activity_is_inherited_parents_before_children_on_enable_and_disable()
    {
        var root = new GameObject("root");
        Add(root);
        var mid = new GameObject("mid", root.Transform);
        Add(mid);
        var leaf = new GameObject("leaf", mid.Transform);
        Add(leaf);
        Take();

        root.SetActive(false);
        Assert.Equal(["root:Disable", "mid:Disable", "leaf:Disable"], Take());

        // Switched off while the root is already inactive, so nothing is logged now. It shows when
        // the root comes back: only the root is enabled, and the leaf stays off because of its
        // parent.
        mid.SetActive(false);
        root.SetActive(true);
        Assert.Equal(["root:Enable"], Take());

        mid.SetActive(true);
        Assert.Equal(["mid:Enable", "leaf:Enable"], Take());
    }

    [Fact]
    public void Destroying_during_an_update_stops_further_updates_and_applies_at_the_end_of_the_frame()
    {
        var killer = new GameObject("killer");
        var victim = new GameObject("victim");
        var child = new GameObject("child", victim.Transform);
        // Destroy is called in the middle of the update pass, before the victim's turn has come.
        Add(killer).OnUpdate = _ => GameObject.Destroy(victim);
        Add(victim);
        Add(child);
        Take();

        _host.Step();

        // The killer updates first (it was enabled first); after its update the victim and its child get none.
        Assert.Equal(
            ["killer:Start", "victim:Start", "child:Start", "killer:Update", "killer:Late",
             "victim:Disable", "child:Disable", "victim:Destroy", "child:Destroy"],
            Take());
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(victim, _host.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_destroyed_object_is_skipped_by_queries_at_once_and_its_component_destroyed_once()
    {
        var go = new GameObject("a");
        var c = Add(go);
        _host.Step();
        Take();

        // Two calls before the frame ends must count as one. The object is dead to queries
        // immediately, while Disable and Destroy are logged by the following step.
        GameObject.Destroy(go);
        GameObject.Destroy(go);
        Assert.False(go.IsAlive);
        Assert.Empty(_host.Scenes.FindAll<Recorder>(includeInactive: true));

        _host.Step();
        _host.Step();
        // There is no Update entry, so a component marked for destruction is skipped for the whole
        // next frame. The second step adds nothing.
        Assert.Equal(["a:Disable", "a:Destroy"], Take());
        Assert.Equal(ComponentLifeStage.Destroyed, c.Stage);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        var go = new GameObject("a");
        var first = Add(go, "first");
        var second = Add(go, "second");
        _host.Step();
        Take();

        GameObject.Destroy(first);
        _host.Step();

        // The remaining component gets its full frame first, and the destroyed one is taken down
        // at the end of it.
        Assert.Equal(["second:Update", "second:Late", "first:Disable", "first:Destroy"], Take());
        Assert.Same(second, go.GetComponent<Recorder>());
        Assert.True(go.IsAlive);
    }

    [Fact]
    public void Objects_created_during_a_frame_start_and_update_from_the_next_frame()
    {
        var spawner = new GameObject("spawner");
        var spawned = false;
        Add(spawner).OnUpdate = _ =>
        {
            // OnUpdate runs each frame, so the flag keeps the spawner from creating another object
            // in the second one.
            if (spawned)
                return;
            spawned = true;
            Add(new GameObject("late"));
        };
        _host.Step();
        var first = Take();
        Assert.Contains("late:Create", first);
        Assert.DoesNotContain("late:Start", first);
        Assert.DoesNotContain("late:Update", first);

        _host.Step();
        var second = Take();
        // Start calls come before any Update, so the new object starts ahead of the older spawner.
        // After that each pass goes in the order of enabling.
        Assert.Equal(["late:Start", "spawner:Update", "late:Update", "spawner:Late", "late:Late"], second);
    }

    [Fact]
    public void An_exception_in_a_callback_is_reported_and_the_frame_goes_on()
    {
        var bad = new GameObject("bad");
        Add(bad).OnUpdate = _ => throw new InvalidOperationException("boom");
        Add(new GameObject("good"));
        _host.Step();

        // The good component was added after the failing one, so its Update shows that the pass
        // continued beyond the exception.
        Assert.Contains("good:Update", Take());
        Assert.Contains(_host.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Pause_resume_and_quit_reach_live_components_only()
    {
        Add(new GameObject("live"));
        var off = new GameObject("off");
        Add(off);
        off.SetActive(false);
        Take();

        _host.SetPaused(true);
        // Pausing twice in a row is expected to notify once, since the state does not change the
        // second time.
        _host.SetPaused(true);
        _host.SetPaused(false);
        _host.Quit();

        Assert.Equal(["live:Pause(True)", "live:Pause(False)", "live:Quit"], Take());
    }

    [Fact]
    public void Find_all_of_type_includes_inactive_objects_in_scene_order_when_asked()
    {
        var a = new GameObject("a");
        var a1 = new GameObject("a1", a.Transform);
        var b = new GameObject("b");
        var a2 = new GameObject("a2", a.Transform);
        // The objects were made in the order a, a1, b, a2, but the expected result is a, a1, a2,
        // b. The search therefore walks the tree, children before the next root, and does not
        // follow creation order.
        Add(a); Add(a1); Add(b); Add(a2);
        a1.SetActive(false);

        var all = _host.Scenes.FindAll<Recorder>(includeInactive: true).Select(r => r.GameObject.Name);
        var active = _host.Scenes.FindAll<Recorder>().Select(r => r.GameObject.Name);

        Assert.Equal(["a", "a1", "a2", "b"], all);
        Assert.Equal(["a", "a2", "b"], active);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        var off = new GameObject("off");
        off.SetActive(false);
        var go = new GameObject("go");
        Add(go);
        Take();

        // Moving under an inactive parent has the same effect as deactivating the object, and
        // moving back to the root undoes it, both without a frame step.
        go.Transform.SetParent(off.Transform);
        go.Transform.SetParent(null);

        Assert.Equal(["go:Disable", "go:Enable"], Take());
        go.Transform.SetParent(off.Transform);
        // The object is now a child of "off", so putting "off" beneath it would close a loop in
        // the hierarchy.
        Assert.Throws<InvalidOperationException>(() => off.Transform.SetParent(go.Transform));
    }
}
