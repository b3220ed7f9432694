using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;

namespace Tolva;

/// <summary>
/// Loading progress and the controller stage. When created it collects every controller of its scene (inactive
/// ones too) in a stable order of <see cref="InitializationTime"/>; the stage starts the <c>OnSetup</c> group, then
/// the <c>DuringLoad</c> group, each once the previous has reported, and finally sets
/// <see cref="TolvaCommon.LoadingComplete"/>. The first error locks the progress. Creation also starts the
/// start-up sequence (see the Startup part) that leads to the controller stage.
/// </summary>
public sealed partial class TolvaLoading : Component
{
    public const string SetupStepFormat = "Setting up controls [{0}/{1}]...";

    /// <summary>The text under the progress bar.</summary>
    public static string CurrentStatus { get; private set; } = "";

    /// <summary>Raised after every change of the progress.</summary>
    public static Action OnLoadingUpdate { get; set; } = NoOp;

    public static int LoadingSteps { get; internal set; }

    public static int StepsCompleted { get; private set; }

    /// <summary>Set by the first error and never cleared.</summary>
    public static bool Locked { get; private set; }

    public static float CurrentProgress => LoadingSteps <= 0 ? 0f : Math.Clamp(StepsCompleted / (float)LoadingSteps, 0f, 1f);

    /// <summary>The collected controllers, in start order.</summary>
    public TolvaPackageController[] controllers { get; private set; } = [];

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

    /// <summary>Starts the controller stage as a task of this component.</summary>
    public GameTask StartControllerStage() => StartTask(ControllerStage());

    public IEnumerator<Wait> ControllerStage()
    {
        var groups = FormGroups();
        for (var i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            var target = StepsCompleted + group.Count;
            PushLoadingStep(string.Format(CultureInfo.InvariantCulture, SetupStepFormat, i + 1, groups.Count));
            foreach (var controller in group)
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
            while (StepsCompleted < target)
                yield return Wait.NextFrame;
        }
        TolvaCommon.LoadingComplete = true;
    }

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

    internal static void ResetStatics()
    {
        CurrentStatus = "";
        OnLoadingUpdate = NoOp;
        LoadingSteps = 0;
        StepsCompleted = 0;
        Locked = false;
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
}
