/*
 * Exercises scene loading at awkward moments: from another load's completion, after an early
 * unload, beside a held load, and with a handler that throws. Tests register a builder under a
 * name, request the load, then step the host, since scenes are built during frames and not by the
 * load call.
 */
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Tests.Objects;

namespace Quizora.Engine.Tests.EdgeCases;

public sealed class SceneEdgeCaseTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });
    private readonly List<string> _log = [];

    public SceneEdgeCaseTests() => Recorder.SharedLog = _log;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The builder makes one root object per name, each with a Recorder that writes to the shared
    /// log when its callbacks run.
    /// </summary>
    private void RegisterScene(string name, params string[] objects) =>
        _host.Scenes.Register(name, scene =>
        {
            foreach (var objectName in objects)
                new GameObject(objectName).AddComponent<Recorder>();
        });

    [Fact]
    public void A_load_started_from_the_completion_of_another_load_runs_its_builder()
    {
        RegisterScene("Splash", "logo");
        RegisterScene("Main", "menu");
        Engine.Scenes.SceneLoadOperation? main = null;
        // The second load is requested while the host is still handling the first one's
        // completion, so it must not be lost from the work in progress.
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
        // No frame has run yet, so the builder has not been called.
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
        // Set before the first step, so the load is already held when the host reaches it.
        held.AllowSceneActivation = false;
        _host.Step();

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

        // Three frames leave room for a repeat: if the throw kept the event pending, the count
        // would pass 1.
        var escaped = Record.Exception(() => _host.Step(3));

        Assert.Null(escaped);
        Assert.Equal(1, calls);
    }
}
