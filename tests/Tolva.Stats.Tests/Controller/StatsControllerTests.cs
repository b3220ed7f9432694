/*
 * Runs TolvaStatsController as a component inside a headless game host made anew for each test.
 * Create adds it to an inactive object, sets its field and activates it, which is when it claims
 * the single instance. Tests then call InitializeController themselves, and that starts the stats
 * engine; counting also needs GameSettings.
 */
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Tolva.Stats.Tests.Support;

namespace Tolva.Stats.Tests.Controller;

/// <summary>The stats controller: one instance, the engine started, its loading step completed.</summary>
public sealed class StatsControllerTests : StatsTest
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true, RandomSeed = 3 });

    public StatsControllerTests() => _host.Scenes.CreateScene("Test");

    private static TolvaStatsController Create(string name, bool sendCpaEvents = false)
    {
        var controllerObject = new GameObject(name);
        // Kept inactive so that _sendCPAEvents is set before the component's start-up code can
        // run.
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<TolvaStatsController>();
        controller._sendCPAEvents = sendCpaEvents;
        controllerObject.SetActive(true);
        return controller;
    }

    [Fact]
    public void Starting_the_controller_starts_the_engine_and_completes_its_loading_step()
    {
        var controller = Create("TolvaStatsController");
        // StepsCompleted is static and may already hold steps from other tests, so only the
        // difference is checked.
        var stepsBefore = TolvaLoading.StepsCompleted;

        controller.InitializeController();
        // The settings have to come before the event, since events recorded without them are not
        // counted.
        TolvaCommon.GameSettings = Settings;
        Record("Popup_Clicked");

        Assert.Equal(ControllerStatus.Initialized, controller.Status);
        Assert.Equal(stepsBefore + 1, TolvaLoading.StepsCompleted);
        Assert.Equal("Framework-GetLifetimeStats", Assert.Single(Transport.Calls).Endpoint);
        Assert.Equal(1f, Stat("totalClicks"));
        // With attribution events left off, start-up must stay free of warnings; the test that
        // turns them on expects one.
        Assert.DoesNotContain(Lines, l => l.Level == EngineLogLevel.Warning);
    }

    [Fact]
    public void A_second_controller_destroys_its_own_object_and_the_first_stays_the_instance()
    {
        // Creation order decides the winner: the first to be activated becomes the instance and
        // the later one gives way.
        var first = Create("TolvaStatsController");
        var second = Create("TolvaStatsController (copy)");
        _host.Step(1);

        Assert.Same(first, TolvaStatsController.Instance);
        Assert.True(first.IsAlive);
        // The whole object goes, not just the component, so anything else on a duplicate is lost
        // with it.
        Assert.True(second.GameObject.IsDestroyed);
    }

    [Fact]
    public void Asking_for_attribution_events_warns_that_this_build_has_none_and_still_completes()
    {
        var controller = Create("TolvaStatsController", sendCpaEvents: true);

        controller.InitializeController();

        // The missing feature is only warned about. Failing here would leave the loading step
        // open.
        Assert.Equal(ControllerStatus.Initialized, controller.Status);
        Assert.Contains(Lines, l => l.Level == EngineLogLevel.Warning
            && l.Text == "TolvaStatsController: _sendCPAEvents is set, but per-action attribution events are not available in this build");
    }

    public override void Dispose()
    {
        // The host goes first, so its objects are torn down while the state managed by the base
        // class is still there.
        _host.Dispose();
        base.Dispose();
    }
}
