/*
 * Starts the game on a bare headless host and checks which framework statics, devices and services
 * the start sets, and which scene it loads first. No server is started here: the backend address
 * is only compared, never awaited. The host and the framework's statics are shared state, so each
 * test builds on one host that is disposed at its end.
 */
using Quizora.Engine.Devices;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Game;
using Quizora.Scenes;
using Quizora.Testing.Game;
using Tolva;

namespace Quizora.Tests.Startup;

/// <summary>The game's one start: what it points where, what it leaves alone, and what it loads first.</summary>
[Collection(StartupCollection.Name)]
public sealed class QuizoraGameTests : IDisposable
{
    private static readonly Uri Backend = new("http://127.0.0.1:5999/ignored/path");

    private readonly GameUnderTest _bare = GameUnderTest.HostOnly(new HostOptions { InMemoryPreferences = true });

    private HeadlessGameHost Host => _bare.Headless;

    public void Dispose() => _bare.Dispose();

    private sealed class NoShare : IShareService
    {
        public void Share(string? text, string? imagePath) { }
    }

    [Fact]
    public void Start_points_the_framework_at_the_host_and_the_backend_and_plays_the_splash_first()
    {
        var devices = DeviceServices.CreateForTests();
        var share = new NoShare();
        var policy = new RetryAfterPolicy { MaxRetries = 7 };

        var game = QuizoraGame.Start(Host, Backend, GameUnderTest.Deployment(), new QuizoraGameOptions
        {
            Devices = devices, ShareService = share, Verbose = true, UpdatePage = "https://example.org/update", RetryPolicy = policy,
        });

        // Identity is compared rather than equality, since the framework must use these very
        // objects and not copies with the same settings.
        Assert.Same(Host, game.Host);
        Assert.Same(Host.Prefs, Prefs.Store);
        Assert.Same(devices, TolvaPlatform.Devices);
        Assert.Same(share, Host.Services.Get<IShareService>());
        Assert.True(Tolva.Debug.AlwaysVerbose);
        Assert.Equal("https://example.org/update", TolvaPlatform.UpdatePage);
        Assert.Same(policy, RetryAfterPolicy.Current);
        Assert.Equal("http://127.0.0.1:5999", TolvaEndpoints.FrameworkApiBaseUrl);
        Assert.Equal("http://127.0.0.1:5999", TolvaEndpoints.TimeApiBaseUrl);
        Assert.False(game.IsLoaded);

        // The splash scene is looked up only after a frame has run.
        Host.Step();
        Assert.NotNull(Host.Scenes.GetScene(SplashScene.Name));
    }

    [Fact]
    public void The_desktops_reachability_asks_the_backends_health_unless_it_was_given_an_address()
    {
        var devices = DeviceServices.CreateForTests();
        // The bus path does not exist, so the test does not depend on a system bus of the machine
        // it runs on.
        using var desktop = new Engine.Devices.Desktop.DesktopReachability("unix:path=/nonexistent/bus", TimeSpan.FromSeconds(1));
        devices.Reachability = desktop;

        QuizoraGame.Start(Host, Backend, GameUnderTest.Deployment(), new QuizoraGameOptions { Devices = devices });
        // The address was unset before the start, so this one was derived from the backend:
        // /ignored/path is gone and /health takes its place.
        Assert.Equal(new Uri("http://127.0.0.1:5999/health"), desktop.HealthAddress);

        var given = new Uri("http://127.0.0.1:6000/health");
        desktop.HealthAddress = given;
        // The second start reuses the same devices object, now with port 6000 set, and must not
        // overwrite it with the backend's 5999.
        QuizoraGame.Start(Host, Backend, GameUnderTest.Deployment(), new QuizoraGameOptions { Devices = devices });
        Assert.Equal(given, desktop.HealthAddress);
    }

    [Fact]
    public void Settings_left_out_keep_what_was_set_before_the_start()
    {
        // Both statics are set before the start, because options that are left out must not put
        // defaults over them.
        TolvaPlatform.UpdatePage = "https://example.org/kept";
        var policy = RetryAfterPolicy.Current = new RetryAfterPolicy { MaxRetries = 1 };

        QuizoraGame.Start(Host, Backend, GameUnderTest.Deployment());

        Assert.Equal("https://example.org/kept", TolvaPlatform.UpdatePage);
        Assert.Same(policy, RetryAfterPolicy.Current);
        Assert.False(Tolva.Debug.AlwaysVerbose);
        Assert.Null(Host.Services.Get<IShareService>());
        // Without devices given, the host's own.
        Assert.Same(DeviceServices.Of(Host), TolvaPlatform.Devices);
    }

    [Fact]
    public void Without_the_splash_Main_is_loaded_at_once_and_adjusted_before_its_first_frame()
    {
        var adjusted = 0;
        QuizoraGame.Start(Host, Backend, GameUnderTest.Deployment(), new QuizoraGameOptions
        {
            WithoutSplash = true,
            AdjustMain = scene =>
            {
                adjusted++;
                new GameObject("marker", scene);
            },
        });

        // A single frame is enough for Main to be there, with no splash before it.
        Host.Step();

        Assert.Null(Host.Scenes.GetScene(SplashScene.Name));
        var main = Host.Scenes.GetScene(MainScene.Name);
        Assert.NotNull(main);
        // Exactly one call: a second would add a second marker to the scene.
        Assert.Equal(1, adjusted);
        Assert.Contains(main.RootObjects, o => o.Name == "marker");
    }

    [Fact]
    public void The_loaded_signal_comes_when_the_start_up_has_completed()
    {
        var loaded = 0;
        var game = QuizoraGame.Start(Host, Backend, GameUnderTest.Deployment(), new QuizoraGameOptions { Loaded = () => loaded++ });
        Host.Step();
        // A frame alone must not raise the signal; it hangs on the start-up's completion.
        Assert.Equal(0, loaded);

        // Setting the flag stands for a finished start-up. No step follows, so the callback has to
        // run within this assignment.
        TolvaCommon.LoadingComplete = true;

        Assert.Equal(1, loaded);
        Assert.True(game.IsLoaded);
    }
}
