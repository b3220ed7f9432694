/*
 * Drives scene loads and unloads through a headless host, frame by frame, and checks the load
 * operation's state together with the callbacks the scene's objects logged. RegisterScene supplies
 * builders whose objects each carry a Recorder, which writes lines such as "logo:Update" to the
 * static log that the constructor points at this instance's list. A load call only queues the work
 * and Step carries it out, so a test can hold or unload a scene in between.
 */
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.Tests.Objects;

namespace Quizora.Engine.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });
    private readonly List<string> _log = [];

    public SceneTests() => Recorder.SharedLog = _log;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The builder does not run here but in a later Step, once the scene is loaded. The object
    /// names become the prefixes of the log lines.
    /// </summary>
    private void RegisterScene(string name, params string[] objects) =>
        _host.Scenes.Register(name, scene =>
        {
            foreach (var objectName in objects)
                new GameObject(objectName).AddComponent<Recorder>();
        });

    [Fact]
    public void An_additive_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        RegisterScene("Splash", "logo");
        RegisterScene("Main", "loading");
        _host.Scenes.LoadAdditive("Splash");
        _host.Step();
        // A single frame builds the scene, activates it and runs its first update, in exactly this
        // order.
        Assert.Equal(["logo:Create", "logo:Enable", "logo:Start", "logo:Update", "logo:Late"], _log);
        _log.Clear();

        var main = _host.Scenes.LoadAdditive("Main");
        main.AllowSceneActivation = false;
        Assert.Equal(0f, main.Progress);
        _host.Step(10);

        // The hold comes after the build: the root object can already be found, but it is inactive
        // and has logged nothing, not even Create.
        Assert.Equal(0.9f, main.Progress);
        Assert.False(main.IsDone);
        Assert.DoesNotContain(_log, l => l.StartsWith("loading:"));
        var loading = main.Scene.FindRoot("loading")!;
        Assert.False(loading.ActiveInHierarchy);

        var completed = 0;
        main.Completed += _ => completed++;
        main.AllowSceneActivation = true;
        _host.Step();

        Assert.True(main.IsDone);
        Assert.Equal(1f, main.Progress);
        Assert.Equal(1, completed);
        Assert.True(loading.ActiveInHierarchy);
        Assert.Contains("loading:Update", _log);
        Assert.Equal(["Splash", "Main"], _host.Scenes.Scenes.Select(s => s.Name));
    }

    [Fact]
    public void Unloading_destroys_the_scene_objects_but_not_those_marked_to_survive()
    {
        RegisterScene("Splash", "logo", "controller");
        _host.Scenes.LoadAdditive("Splash");
        _host.Step();
        var scene = _host.Scenes.GetScene("Splash")!;
        var logo = scene.FindRoot("logo")!;
        var controller = scene.FindRoot("controller")!;
        GameObject.DontDestroyOnLoad(controller);
        // Clearing here means the controller's Update line below can only come from after this
        // point, which proves that it still runs.
        _log.Clear();

        _host.Scenes.Unload(scene);
        _host.Step();

        Assert.True(logo.IsDestroyed);
        Assert.True(controller.IsAlive);
        Assert.True(controller.ActiveInHierarchy);
        Assert.Contains("logo:Destroy", _log);
        Assert.Contains("controller:Update", _log);
        Assert.DoesNotContain("controller:Disable", _log);
        Assert.Same(_host.Scenes.PersistentScene, controller.Scene);
        // The persistent scene is not listed among the loaded scenes, so this is empty although
        // the controller lives on there.
        Assert.Empty(_host.Scenes.Scenes);
    }

    [Fact]
    public void A_builder_that_throws_fails_the_load_with_an_error_and_leaves_no_objects()
    {
        _host.Scenes.Register("Broken", _ =>
        {
            // Created before the throw, so the failure leaves a half-built scene to clean up. The
            // empty log below shows that the object never received a callback.
            new GameObject("half").AddComponent<Recorder>();
            throw new InvalidOperationException("missing art");
        });
        var load = _host.Scenes.LoadAdditive("Broken");
        _host.Step();

        Assert.True(load.IsDone);
        Assert.Contains("missing art", load.Error);
        Assert.Empty(_host.Scenes.Scenes);
        Assert.Empty(_log);
        // An unregistered name throws from the call itself, whereas a failing builder is reported
        // through Error on a finished operation.
        Assert.Throws<ArgumentException>(() => _host.Scenes.LoadAdditive("Nowhere"));
    }

    [Fact]
    public void A_load_started_from_the_completion_of_another_load_runs_its_builder()
    {
        RegisterScene("Splash", "logo");
        RegisterScene("Main", "menu");
        SceneLoadOperation? main = null;
        // The second load is requested while the host is still completing the first, so the
        // request has to survive being added in the middle of that processing.
        _host.Scenes.LoadAdditive("Splash").Completed += _ => main = _host.Scenes.LoadAdditive("Main");

        _host.Step(3);

        Assert.NotNull(main);
        Assert.True(main!.IsDone);
        Assert.True(main.Scene.IsLoaded);
        Assert.NotNull(main.Scene.FindRoot("menu"));
    }

    [Fact]
    public void A_scene_unloaded_before_it_is_built_never_appears()
    {
        RegisterScene("Main", "menu");
        var load = _host.Scenes.LoadAdditive("Main");
        // No frame has run yet, so the builder has not been called and the unload must cancel the
        // queued load.
        _host.Scenes.Unload(load.Scene);

        _host.Step(2);

        Assert.DoesNotContain(load.Scene, _host.Scenes.Scenes);
        Assert.DoesNotContain("menu:Update", _log);
    }

    [Fact]
    public void Replacing_a_load_that_holds_its_activation_does_not_block_the_new_load()
    {
        RegisterScene("Main", "menu");
        RegisterScene("Error", "message");
        var held = _host.Scenes.LoadAdditive("Main");
        held.AllowSceneActivation = false;
        _host.Step();

        // The held load is never given permission to activate. If the new one waited behind it,
        // ten frames would pass without it finishing.
        var error = _host.Scenes.Load("Error");
        _host.Step(10);

        Assert.True(error.IsDone);
    }

    [Fact]
    public void A_throwing_scene_loaded_handler_does_not_escape_the_frame_or_repeat()
    {
        RegisterScene("Main", "menu");
        var calls = 0;
        _host.Scenes.SceneLoaded += _ => { calls++; throw new InvalidOperationException("handler broke"); };
        _host.Scenes.LoadAdditive("Main");

        // Three frames give the handler a chance to be called again; a load retried after the
        // exception would raise the count above 1.
        var escaped = Record.Exception(() => _host.Step(3));

        Assert.Null(escaped);
        Assert.Equal(1, calls);
    }
}
