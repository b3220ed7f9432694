using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;

namespace Tolva;

/// <summary>
/// Loading progress and the controller stage. When created it collects every controller of its scene (inactive
/// ones too) in a stable order of <see cref="InitializationTime"/>; the stage starts the <c>OnSetup</c> group, then
/// the <c>DuringLoad</c> group, each once the previous has reported, and finally sets
/// <see cref="TolvaCommon.LoadingComplete"/>. The first error locks the progress; an error the start-up can
/// recover from also offers <see cref="Retry"/>, which unlocks it and repeats the step that failed. Creation also
/// starts the start-up sequence (see the Startup part) that leads to the controller stage.
/// </summary>
public sealed partial class TolvaLoading : Component
{
    public const string SetupStepFormat = "Setting up controls [{0}/{1}]...";

    /// <summary>The text under the progress bar.</summary>
    public static string CurrentStatus
    {
        get => Values.CurrentStatus;
        private set => Values.CurrentStatus = value;
    }

    /// <summary>Raised after every change of the progress.</summary>
    public static Action OnLoadingUpdate
    {
        get => Values.OnLoadingUpdate;
        set => Values.OnLoadingUpdate = value;
    }

    public static int LoadingSteps
    {
        get => Values.LoadingSteps;
        internal set => Values.LoadingSteps = value;
    }

    public static int StepsCompleted
    {
        get => Values.StepsCompleted;
        private set => Values.StepsCompleted = value;
    }

    /// <summary>Set by the first error; cleared only when the player asks to try again.</summary>
    public static bool Locked
    {
        get => Values.Locked;
        private set => Values.Locked = value;
    }

    /// <summary>The error shown can be recovered from: the loading screen offers to try again.</summary>
    public static bool CanRetry
    {
        get => Values.CanRetry;
        private set => Values.CanRetry = value;
    }

    public static float CurrentProgress => LoadingSteps <= 0 ? 0f : Math.Clamp(StepsCompleted / (float)LoadingSteps, 0f, 1f);

    /// <summary>The collected controllers, in start order.</summary>
    public TolvaPackageController[] controllers { get; private set; } = [];

    private static Progress Values => TolvaState.Current.Of<Progress>();

    public static void PushLoadingStep(string step)
    {
        if (Locked)
            return;
        CurrentStatus = step;
        Raise();
    }

    public static void PushLoadingError(string error)
    {
        if (Locked)
            return;
        Locked = true;
        CurrentStatus = error;
        Raise();
    }

    public static void CompleteStep()
    {
        if (Locked)
            return;
        StepsCompleted++;
        Raise();
    }

    public static void OnControllerInitialized() => CompleteStep();

    /// <summary>
    /// The player's "Try again": clears a recoverable error, shows the step that is repeated, and lets the
    /// start-up repeat what failed. Does nothing unless <see cref="CanRetry"/>.
    /// </summary>
    public static void Retry()
    {
        if (!Locked || !CanRetry)
            return;
        Unlock();
        Values.RetryRequested = true;
        CurrentStatus = Values.RetryStep;
        Raise();
    }

    /// <summary>Marks the error just pushed as one the start-up recovers from when asked to, showing <paramref name="retryStep"/> then.</summary>
    private static void OfferRetry(string retryStep)
    {
        CanRetry = true;
        Values.RetryRequested = false;
        Values.RetryStep = retryStep;
        Raise();
    }

    private static void Unlock()
    {
        Locked = false;
        CanRetry = false;
    }

    /// <summary>Starts the controller stage as a task of this component.</summary>
    public GameTask StartControllerStage() => StartTask(ControllerStage());

    public IEnumerator<Wait> ControllerStage()
    {
        var groups = FormGroups();
        for (var i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            var target = StepsCompleted + group.Count;
            var step = string.Format(CultureInfo.InvariantCulture, SetupStepFormat, i + 1, groups.Count);
            PushLoadingStep(step);
            foreach (var controller in group)
                StartController(controller);
            while (true)
            {
                var deadline = Now + stepTimeoutSeconds;
                while (!GroupDone(group, target) && !Locked && Now < deadline)
                    yield return Wait.NextFrame;
                if (GroupDone(group, target))
                    break;
                if (!Locked)
                {
                    var stuck = group.First(c => !ControllerDone(c)).GameObject.Name;
                    PushLoadingError(TimedOut(string.Format(CultureInfo.InvariantCulture, ControllerTimedOutFormat, stuck, TimeoutText)));
                }
                OfferRetry(step);
                while (!Values.RetryRequested && !GroupDone(group, target))
                    yield return Wait.NextFrame;
                if (!Values.RetryRequested)
                {
                    // It finished on its own while the error was shown.
                    Unlock();
                    PushLoadingStep(step);
                    break;
                }
                Values.RetryRequested = false;
                // A controller that threw starts over. One still starting is waited for again, never started a
                // second time: its start may be waiting on an answer, and a second start would subscribe twice.
                foreach (var controller in group)
                {
                    if (controller.Status != ControllerStatus.Error || !controller.IsAlive)
                        continue;
                    controller.Status = ControllerStatus.Pending;
                    StartController(controller);
                }
            }
            // Steps reported while the error locked the progress were not counted.
            if (StepsCompleted < target)
                StepsCompleted = target;
        }
        TolvaCommon.LoadingComplete = true;
    }

    private static void StartController(TolvaPackageController controller)
    {
        var name = controller.GameObject.Name;
        TolvaCommon.Log("Initializing " + name);
        try
        {
            controller.InitializeController();
        }
        catch (Exception e)
        {
            TolvaCommon.Log("Failed to initialize " + name);
            Debug.Log(e, LogLevel.Error);
            controller.Status = ControllerStatus.Error;
            PushLoadingError("Failed to initialize: " + name);
        }
    }

    private static bool ControllerDone(TolvaPackageController controller) =>
        controller.Status == ControllerStatus.Initialized || !controller.IsAlive;

    private static bool GroupDone(List<TolvaPackageController> group, int target) =>
        StepsCompleted >= target || group.TrueForAll(ControllerDone);

    protected override void OnCreate()
    {
        var scene = GameObject.Scene;
        var found = Host.Scenes.FindAll<TolvaPackageController>(includeInactive: true);
        // OrderBy is stable: equal times keep the scene's order.
        controllers = found.Where(c => c.GameObject.Scene == scene).OrderBy(c => (int)c.InitializationTime).ToArray();
        StepsCompleted = 0;
        LoadingSteps = controllers.Length + 3;
        if (!SkipStartupSequence)
            StartTask(StartupSequence());
    }

    private List<List<TolvaPackageController>> FormGroups()
    {
        var groups = new List<List<TolvaPackageController>>();
        foreach (var time in (ReadOnlySpan<InitializationTime>)[InitializationTime.OnSetup, InitializationTime.DuringLoad])
        {
            var group = new List<TolvaPackageController>();
            foreach (var controller in controllers)
            {
                if (controller.InitializationTime == time && controller.Status == ControllerStatus.Pending && controller.IsAlive)
                    group.Add(controller);
            }
            if (group.Count > 0)
                groups.Add(group);
        }
        return groups;
    }

    private static void Raise() => OnLoadingUpdate?.Invoke();

    private static void NoOp() { }

    private sealed class Progress
    {
        public string CurrentStatus = "";
        public Action OnLoadingUpdate = NoOp;
        public int LoadingSteps;
        public int StepsCompleted;
        public bool Locked;
        public bool CanRetry;
        public bool RetryRequested;
        public string RetryStep = "";
    }
}
