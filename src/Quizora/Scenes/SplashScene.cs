using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.Scenes;

/// <summary>
/// "Tolva Splash Scene": the maker's words rise in while two gold lines draw out from them; at the grow moment the
/// coin logo pops up above, and the splash gives way to "Main".
/// </summary>
public static class SplashScene
{
    public const string Name = TolvaSplashScreen.SplashSceneName;

    /// <summary>When, in the words' animation, the logo starts to grow.</summary>
    public const float GrowMoment = 0.45f;

    /// <summary>The words and lines draw in over this long, hold, and leave before the splash hands over.</summary>
    public const float InSeconds = 0.7f;

    public const float OutStart = 1.5f;

    public const float AnimationSeconds = 1.85f;

    /// <summary>Where the logo sits; the loading screen puts its own logo on the same spot so the hand-over is seamless.</summary>
    public static readonly Vector2 LogoPosition = new(0, 260);

    public const float LogoDiameter = 300f;

    public static void Build(Scene scene)
    {
        var canvasObject = new GameObject("Splash Canvas", scene, rect: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        // Above "Main" while it loads underneath.
        canvas.SortOrder = 100;
        var group = canvasObject.AddComponent<CanvasGroup>();
        var root = canvasObject.Transform;

        var foreground = GameUi.Backdrop(root, "Foreground", Palette.Night, Palette.NightDeep);
        foreground.RaycastTarget = true;

        var logo = GameUi.CoinLogo(root, "Tolva Logo", LogoPosition, LogoDiameter);
        logo.GameObject.SetActive(false);

        var words = Ui.Label(root, "Words", new Vector2(0, -110), new Vector2(800, 130), "TOLVA", 112, Color.White, bold: true);
        var subtitle = Ui.Label(root, "Subtitle", new Vector2(0, -205), new Vector2(800, 60), "GAMES", 40, Palette.Muted, bold: true);
        var wordsAnimator = words.AddComponent<LogoAnimator>();
        wordsAnimator.duration = AnimationSeconds;
        wordsAnimator.tracks.Add(t =>
        {
            var k = Presence(t, Easing.OutCubic);
            words.Color = Color.White.WithAlpha(k);
            subtitle.Color = Palette.Muted.WithAlpha(k);
            words.RectTransform.AnchoredPosition = new Vector2(0, -110 - 60 * (1 - k));
        });

        var lines = Ui.Node(root, "Lines", new Vector2(0, -110), new Vector2(1000, 10));
        var left = Ui.Panel(lines.Transform, "Left line", new Vector2(-340, 0), new Vector2(0, 10), Palette.Gold, 5);
        var right = Ui.Panel(lines.Transform, "Right line", new Vector2(340, 0), new Vector2(0, 10), Palette.Gold, 5);
        var linesAnimator = lines.AddComponent<LogoAnimator>();
        linesAnimator.duration = AnimationSeconds;
        linesAnimator.tracks.Add(t =>
        {
            var k = Presence(t, Easing.InOutCubic);
            left.RectTransform.SizeDelta = new Vector2(170 * k, 10);
            right.RectTransform.SizeDelta = new Vector2(170 * k, 10);
        });

        // Nothing shows before the trigger.
        words.Color = Color.White.WithAlpha(0f);
        subtitle.Color = Palette.Muted.WithAlpha(0f);

        var splash = canvasObject.AddComponent<TolvaSplashScreen>();
        splash.canvasGroup = group;
        splash.wordsAnimator = wordsAnimator;
        splash.linesAnimator = linesAnimator;
        splash.tolvaLogo = logo;
        splash.foreground = foreground.GameObject;

        var splashEvent = words.AddComponent<SplashSceneEvent>();
        splashEvent.splashScreen = splash;
        wordsAnimator.events.Add(new AnimationEvent { time = GrowMoment, callback = splashEvent.splashAnimationEvent });
    }

    /// <summary>0 → 1 over the way in, 1 while holding, 1 → 0 on the way out.</summary>
    private static float Presence(float t, Easing easing)
    {
        var arriving = Math.Clamp(t / InSeconds, 0f, 1f);
        var leaving = Math.Clamp((t - OutStart) / (AnimationSeconds - OutStart), 0f, 1f);
        return EasingFunctions.Evaluate(easing, arriving) * (1f - EasingFunctions.Evaluate(Easing.InCubic, leaving));
    }
}
