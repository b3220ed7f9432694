/*
 * Runs the splash scene on a headless host with a one-object scene registered as Main, and steps
 * the clock by hand through its phases. Main loads but is held inactive while the logo grows and
 * shows, then it is activated, and the splash fades and unloads itself. The steps within a test
 * add up, so changing one moves all the later checks.
 */
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Scenes;
using Tolva;

namespace Quizora.Tests.Startup;

/// <summary>The splash against a stand-in "Main": held activation until the logo has grown, then the hand-over.</summary>
[Collection(StartupCollection.Name)]
public sealed class SplashTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });

    public SplashTests()
    {
        // Reset before the scenes are built, so that statics left by an earlier test do not reach
        // this one.
        TolvaStaticState.Reset();
        _host.Scenes.Register(SplashScene.Name, SplashScene.Build);
        _host.Scenes.Register(MainScene.Name, scene => new GameObject("main content", scene));
        _host.Scenes.LoadAdditive(SplashScene.Name);
    }

    public void Dispose()
    {
        _host.Dispose();
        TolvaStaticState.Reset();
    }

    /// <summary>
    /// Searches the scenes on each use, so it finds nothing once the splash is unloaded.
    /// </summary>
    private TolvaSplashScreen Splash => _host.Scenes.FindFirst<TolvaSplashScreen>()!;

    [Fact]
    public void Main_loads_held_back_until_the_logo_has_grown_and_shown_for_its_time()
    {
        // 0.1 s is short of the 0.2 s at which the load starts, so there is no load yet and the
        // logo is hidden.
        _host.Step(0.1);
        Assert.Null(Splash.MainLoad);
        Assert.False(Splash.tolvaLogo!.GameObject.ActiveSelf);

        // The load starts after 0.2 s; the logo appears at the grow moment, from nothing.
        _host.Step(0.2 + SplashScene.GrowMoment);
        var load = Splash.MainLoad!;
        var logo = Splash.tolvaLogo!;
        Assert.True(logo.GameObject.ActiveSelf);
        // Caught just after the grow moment, the logo is still below half its size; 1.3 s later it
        // has reached 1.
        Assert.True(logo.Transform.LocalScale.X < 0.5f);
        Assert.False(load.AllowSceneActivation);

        // Held while the logo shows, although the scene is built.
        _host.Step(1.3);
        Assert.False(Splash.finishedAnimation);
        Assert.False(load.IsDone);
        Assert.False(load.Scene.IsActivated);
        Assert.Equal(1f, logo.Transform.LocalScale.X, 3);

        _host.RunUntil(() => load.IsDone, maxSeconds: 1);
        Assert.True(Splash.finishedAnimation);
        Assert.True(load.Scene.IsActivated);
        // Main being active does not end the splash: its scene remains for the fade.
        Assert.NotNull(_host.Scenes.GetScene(SplashScene.Name));
    }

    [Fact]
    public void After_the_hand_over_the_splash_fades_away_and_unloads_itself()
    {
        _host.Step();
        _host.RunUntil(() => Splash.MainLoad is { IsDone: true }, maxSeconds: 5);
        // Kept in a local because the property could not find the splash after its scene has
        // unloaded, and the final alpha is read from it then.
        var splash = Splash;

        _host.Step(0.15);
        // The foreground goes at once, while the group is still practically opaque: the fade has
        // not visibly begun after 0.15 s.
        Assert.False(splash.foreground!.ActiveSelf);
        Assert.True(splash.canvasGroup!.Alpha > 0.99f);

        _host.RunUntil(() => _host.Scenes.GetScene(SplashScene.Name) is null, maxSeconds: 2);
        Assert.NotNull(_host.Scenes.GetScene(MainScene.Name));
        Assert.Equal(0f, splash.canvasGroup.Alpha, 3);
    }

    [Fact]
    public void What_the_game_creates_while_the_splash_fades_belongs_to_the_game_and_outlives_the_splash()
    {
        _host.Step();
        _host.RunUntil(() => Splash.MainLoad is { IsDone: true }, maxSeconds: 5);
        _host.Step();
        var main = _host.Scenes.GetScene(MainScene.Name)!;
        // Makes sure the popup below is created while both scenes exist; otherwise the test would
        // prove nothing.
        Assert.NotNull(_host.Scenes.GetScene(SplashScene.Name));

        // A popup of the game made from a template, with no parent named, as the consent popup is.
        var template = GameObject.CreateTemplate("popup");
        // Without a parent, the popup's scene follows from the state of the scenes at this moment,
        // which must already favour Main.
        var popup = GameObject.Instantiate(template);

        _host.RunUntil(() => _host.Scenes.GetScene(SplashScene.Name) is null, maxSeconds: 2);
        _host.Step();
        Assert.Same(main, _host.Scenes.ActiveScene);
        Assert.True(popup.IsAlive, "the popup went down with the splash");
        Assert.Same(main, popup.Scene);
    }
}
