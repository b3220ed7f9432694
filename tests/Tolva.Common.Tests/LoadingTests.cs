/*
 * Exercises the controller stage of TolvaLoading: which controllers it collects, in what order it
 * starts them, how it counts steps, and what it does on failure, silence and retry. The stage
 * tests first build TestController objects and then call Loading(), because the controllers are
 * already collected when that method returns. StartControllerStage and Host.Step then move the
 * stage on, while Finish lets a test hold a controller in its initializing state for as long as it
 * needs. Status texts gather in _statuses through a static event. The last test does without the
 * stage and sets TolvaCommon.LoadingComplete directly.
 */
using Quizora.Engine.Objects;

namespace Tolva.Common.Tests;

public sealed class LoadingTests : FrameworkTest
{
    /// <summary>
    /// Gets one entry per OnLoadingUpdate, repeats of the same text included, so its length also
    /// shows how many updates were raised.
    /// </summary>
    private readonly List<string> _statuses = [];

    /// <summary>
    /// With completeAtOnce false the controller stays Initializing until the test calls Finish;
    /// with fail true its Init throws.
    /// </summary>
    private TestController Controller(string name, InitializationTime time, bool completeAtOnce = true, bool fail = false, Transform? parent = null)
    {
        // Settings go in while the object is inactive, as a scene builder does, so creation sees them.
        var holder = parent is null ? new GameObject(name) : new GameObject(name, parent);
        holder.SetActive(false);
        var controller = holder.AddComponent<TestController>();
        controller.InitializationTime = time;
        controller.CompleteAtOnce = completeAtOnce;
        controller.Fail = fail;
        holder.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Call this after the controllers exist, since the returned stage already holds its list.
    /// </summary>
    private TolvaLoading Loading()
    {
        _ = Host;
        // The stage is driven on its own here; the start-up sequence before it has its own tests.
        var holder = new GameObject("Loading");
        holder.SetActive(false);
        var loading = holder.AddComponent<TolvaLoading>();
        loading.SkipStartupSequence = true;
        holder.SetActive(true);
        // Subscribed after activation, so an update raised while the object wakes up would not be
        // recorded.
        TolvaLoading.OnLoadingUpdate += () => _statuses.Add(TolvaLoading.CurrentStatus);
        return loading;
    }

    [Fact]
    public void Collects_every_controller_in_a_stable_order_of_start_time_and_counts_three_more_steps()
    {
        _ = Host;
        var a = Controller("a", InitializationTime.DuringLoad);
        var b = Controller("b", InitializationTime.OnSetup);
        var c = Controller("c", InitializationTime.ManualInitialization);
        var d = Controller("d", InitializationTime.DuringLoad);
        var inactive = Controller("e", InitializationTime.OnSetup);
        // Switched off before collection, yet the list below still holds it: collecting does not
        // depend on the object being active.
        inactive.GameObject.SetActive(false);

        var loading = Loading();

        // OnSetup comes first, then DuringLoad, then ManualInitialization. Within one start time
        // the creation order stays: b before e, a before d.
        Assert.Equal([b, inactive, a, d, c], loading.controllers);
        // Five controllers plus three further steps give 8; the manual one is counted as well.
        Assert.Equal(8, TolvaLoading.LoadingSteps);
        Assert.Equal(0, TolvaLoading.StepsCompleted);
    }

    [Fact]
    public void Two_groups_start_one_after_the_other_and_loading_completes_after_the_last()
    {
        _ = Host;
        // Held open so that the test can look at the stage while the first group is unfinished.
        var setup = Controller("Setup", InitializationTime.OnSetup, completeAtOnce: false);
        var load1 = Controller("Load1", InitializationTime.DuringLoad);
        var load2 = Controller("Load2", InitializationTime.DuringLoad);
        var later = Controller("Later", InitializationTime.OnLoadComplete);
        var manual = Controller("Manual", InitializationTime.ManualInitialization);
        var loading = Loading();

        loading.StartControllerStage();
        Host.Step(5);

        Assert.Equal(["Setting up controls [1/2]..."], _statuses);
        Assert.Equal(ControllerStatus.Initializing, setup.Status);
        // The DuringLoad group must not start while an OnSetup controller is still initializing,
        // however many steps pass.
        Assert.Equal(0, load1.InitCount);
        Assert.False(TolvaCommon.LoadingComplete);

        setup.Finish();
        Host.Step(2);

        // One update per change: the first group's step, the second group's text, then its two steps and the late starter's.
        Assert.Equal(
            ["Setting up controls [1/2]...", "Setting up controls [1/2]...", "Setting up controls [2/2]...",
             "Setting up controls [2/2]...", "Setting up controls [2/2]...", "Setting up controls [2/2]..."],
            _statuses);
        Assert.All([setup, load1, load2, later], c => Assert.Equal(ControllerStatus.Initialized, c.Status));
        Assert.True(TolvaCommon.LoadingComplete);
        Assert.Equal(ControllerStatus.Pending, manual.Status);
        // Setup, Load1, Load2 and Later each completed a step. Manual stays Pending and adds
        // nothing, but it is part of the total of 5 + 3 = 8, so progress reads 4 / 8 = 0.5.
        Assert.Equal(4, TolvaLoading.StepsCompleted);
        Assert.Equal(4f / 8f, TolvaLoading.CurrentProgress);
        Assert.True(Logged("Setup Initialized"));
        Assert.True(Logged("T:Common - Initializing Load1"));
    }

    [Fact]
    public void A_started_controller_leaves_its_parent_for_the_persistent_scene_and_starts_only_once()
    {
        _ = Host;
        var parent = new GameObject("Parent");
        var controller = Controller("Child", InitializationTime.ManualInitialization, parent: parent.Transform);

        controller.InitializeController();
        // The second call must do nothing; InitCount would read 2 if Init ran again.
        controller.InitializeController();

        Assert.Null(controller.Transform.Parent);
        Assert.True(controller.GameObject.Scene!.IsPersistent);
        Assert.Equal(1, controller.InitCount);
    }

    [Fact]
    public void The_first_error_locks_the_progress_and_the_stage_never_completes()
    {
        _ = Host;
        var broken = Controller("Broken", InitializationTime.OnSetup, fail: true);
        var fine = Controller("Fine", InitializationTime.OnSetup);
        var loading = Loading();

        loading.StartControllerStage();
        Host.Step(10);
        // After the first error these three calls must change nothing: the status keeps the first
        // message and the step count stays at 0.
        TolvaLoading.PushLoadingStep("later");
        TolvaLoading.PushLoadingError("second error");
        TolvaLoading.CompleteStep();

        Assert.Equal(ControllerStatus.Error, broken.Status);
        // A failure does not keep the rest of its group from starting, but Fine's completion is
        // not counted while the progress is locked.
        Assert.Equal(1, fine.InitCount);
        Assert.True(TolvaLoading.Locked);
        Assert.Equal("Failed to initialize: Broken", TolvaLoading.CurrentStatus);
        Assert.Equal(0, TolvaLoading.StepsCompleted);
        Assert.False(TolvaCommon.LoadingComplete);
        Assert.True(Logged("T:Common - Failed to initialize Broken"));
    }

    /// <summary>
    /// Each row stops the stage in its own way: the first by an exception from Init, the second by
    /// an Init that returns without reporting completion.
    /// </summary>
    public static TheoryData<bool, bool, string> StoppedControllers => new()
    {
        // fails at start, never reports, the error shown
        { true, false, "Failed to initialize: Stuck" },
        { false, true, "Stuck did not finish starting within 20 s" },
    };

    [Theory]
    [MemberData(nameof(StoppedControllers))]
    public void A_controller_that_throws_or_never_reports_stops_the_stage_and_trying_again_starts_only_a_failed_one_again(bool fail, bool silent, string error)
    {
        _ = Host;
        var stuck = Controller("Stuck", InitializationTime.OnSetup, completeAtOnce: !silent, fail: fail);
        var fine = Controller("Fine", InitializationTime.OnSetup);
        var next = Controller("Next", InitializationTime.DuringLoad);
        var loading = Loading();

        loading.StartControllerStage();
        Host.Step(19.5);
        // An exception locks the stage straight away. A silent controller has not yet reached the
        // 20 s limit at 19.5, and the next step of 1.0 takes it past that.
        Assert.Equal(!silent, TolvaLoading.Locked);
        Host.Step(1.0);

        Assert.Equal((true, true, error), (TolvaLoading.Locked, TolvaLoading.CanRetry, TolvaLoading.CurrentStatus));
        Assert.Equal(0, next.InitCount);
        Assert.False(TolvaCommon.LoadingComplete);

        // Both settings now allow success, so a silent controller that was wrongly started again
        // would complete by itself and break the checks on InitCount and LoadingComplete below.
        stuck.Fail = false;
        stuck.CompleteAtOnce = true;
        TolvaLoading.Retry();
        Host.Step(2);
        // One that failed starts over; one still starting is waited for again, not started twice.
        Assert.Equal(fail ? 2 : 1, stuck.InitCount);
        // Retry only renews the wait for a silent controller, so loading stays incomplete until it
        // reports through Finish.
        if (silent)
        {
            Assert.False(TolvaCommon.LoadingComplete);
            stuck.Finish();
            Host.Step(2);
        }

        Assert.False(TolvaLoading.Locked);
        Assert.Equal((1, 1), (fine.InitCount, next.InitCount));
        Assert.True(TolvaCommon.LoadingComplete);
        // Stuck, Fine and Next count once each. In the failing row Fine had completed while the
        // progress was locked, and its step still appears in the total after the retry.
        Assert.Equal(3, TolvaLoading.StepsCompleted);
    }

    [Fact]
    public void A_controller_that_reports_after_its_time_out_clears_the_error_and_the_stage_goes_on()
    {
        _ = Host;
        var slow = Controller("Slow", InitializationTime.OnSetup, completeAtOnce: false);
        var loading = Loading();
        loading.StartControllerStage();
        Host.Step(21.0);
        Assert.True(TolvaLoading.CanRetry);

        // The late report alone clears the error; Retry is not called here.
        slow.Finish();
        Host.Step(2);

        Assert.False(TolvaLoading.Locked);
        // The group's text comes back in place of the time-out message.
        Assert.Equal("Setting up controls [1/1]...", TolvaLoading.CurrentStatus);
        Assert.True(TolvaCommon.LoadingComplete);
        Assert.Equal(1, slow.InitCount);
        Assert.Equal(1, TolvaLoading.StepsCompleted);
    }

    [Fact]
    public void Without_setup_or_load_controllers_loading_completes_at_once_and_started_ones_are_left_out()
    {
        _ = Host;
        var byHand = Controller("ByHand", InitializationTime.DuringLoad);
        // Started before the stage collects, so the stage must leave it out; an InitCount of 1
        // below shows it was not started again.
        byHand.InitializeController();
        var later = Controller("Later", InitializationTime.OnLoadComplete);
        var loading = Loading();

        loading.StartControllerStage();

        // No Host.Step comes before this check: with no group to wait for, completion happens
        // inside StartControllerStage, and Later is started there too.
        Assert.True(TolvaCommon.LoadingComplete);
        Assert.Equal(1, byHand.InitCount);
        Assert.Equal(1, later.InitCount);
        Assert.DoesNotContain(_statuses, s => s.StartsWith("Setting up", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_complete_receivers_run_in_order_each_guarded_and_late_askers_run_once_at_once()
    {
        var calls = new List<string>();
        TolvaCommon.GetGameLoaded(v => calls.Add("first " + v));
        // This receiver throws between two others, which shows that the exception is logged and
        // the third still runs.
        TolvaCommon.GetGameLoaded(_ => throw new InvalidOperationException("boom"));
        TolvaCommon.GetGameLoaded(v => calls.Add("third " + v));

        TolvaCommon.LoadingComplete = true;
        TolvaCommon.GetGameLoaded(v => calls.Add("late " + v));
        // Setting true again calls the stored receivers again. The late one ran at once when it
        // asked and was not kept, so "late True" appears a single time.
        TolvaCommon.LoadingComplete = true;

        Assert.Equal(["first True", "third True", "late True", "first True", "third True"], calls);
        Assert.True(Logged("Error on LoadingComplete receiver: boom"));
    }

    /// <summary>
    /// The base Init is what reports completion, so this class decides when, or whether, to call
    /// it.
    /// </summary>
    private sealed class TestController : TolvaPackageController
    {
        public bool CompleteAtOnce { get; set; } = true;

        public bool Fail { get; set; }

        public int InitCount { get; private set; }

        /// <summary>
        /// Goes straight to the base Init and past the override, so it neither counts as a start
        /// nor throws when Fail is set.
        /// </summary>
        public void Finish() => base.Init();

        protected override void Init()
        {
            // Counted before the possible throw, so a failed start is included: one failure and
            // one retry give 2.
            InitCount++;
            if (Fail)
                throw new InvalidOperationException("boom");
            if (CompleteAtOnce)
                base.Init();
        }
    }
}
