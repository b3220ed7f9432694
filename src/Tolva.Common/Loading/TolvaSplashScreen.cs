using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;

namespace Tolva;

/// <summary>
/// The splash: plays the logo animation while "Main" loads beside it with its activation held back, lets "Main"
/// in once the logo has grown, then fades itself out and unloads its own scene.
/// </summary>
public sealed class TolvaSplashScreen : Component
{
    public const string MainSceneName = "Main";
    public const string SplashSceneName = "Tolva Splash Scene";
    public const string PlayAnimationTrigger = "PlayAnimation";

    public CanvasGroup? canvasGroup { get; set; }

    public LogoAnimator? wordsAnimator { get; set; }

    public LogoAnimator? linesAnimator { get; set; }

    public Image? tolvaLogo { get; set; }

    public GameObject? foreground { get; set; }

    public bool finishedAnimation { get; private set; }

    /// <summary>The load of "Main", once started.</summary>
    public SceneLoadOperation? MainLoad { get; private set; }

    protected override void Start() => StartTask(Run());

    /// <summary>The animation's grow moment: the logo appears from nothing, and the splash is done a little later.</summary>
    public void animationGrowEvent()
    {
        if (tolvaLogo is { } logo)
        {
            logo.Transform.LocalScale = System.Numerics.Vector3.Zero;
            logo.GameObject.SetActive(true);
            logo.Transform.ScaleTo(1f, 0.8f, Easing.OutBack);
        }
        Host.Tasks.Delay(1.5, () => finishedAnimation = true, this);
    }

    private IEnumerator<Wait> Run()
    {
        yield return Wait.Seconds(0.2);
        StartTask(LoadMainScene());
        wordsAnimator?.SetTrigger(PlayAnimationTrigger);
        linesAnimator?.SetTrigger(PlayAnimationTrigger);
    }

    private IEnumerator<Wait> LoadMainScene()
    {
        var load = MainLoad = Host.Scenes.LoadAdditive(MainSceneName);
        load.AllowSceneActivation = false;
        // From its activation the game's scene is the home of new objects: nothing the game creates may go down
        // with the splash when the splash unloads after its fade.
        load.Completed += operation =>
        {
            if (operation.Error is null && !operation.Scene.IsUnloaded)
                Host.Scenes.ActiveScene = operation.Scene;
        };
        while (true)
        {
            yield return Wait.RealSeconds(0.1);
            if (load.IsDone && finishedAnimation)
                break;
            if (load.Progress > 0.8f && finishedAnimation)
                load.AllowSceneActivation = true;
        }

        foreground?.SetActive(false);
        if (tolvaLogo is { } logo)
        {
            var fade = logo.FadeTo(0f, 0.65f);
            yield return Wait.Until(() => !fade.IsActive);
        }
        if (canvasGroup is { } group)
        {
            var fade = group.FadeTo(0f, 0.65f);
            yield return Wait.Until(() => !fade.IsActive);
        }
        if (Host.Scenes.GetScene(SplashSceneName) is { } splash)
            Host.Scenes.Unload(splash);
    }
}
