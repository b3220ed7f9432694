using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tweens;

/// <summary>
/// Tweens of transforms, images and canvas groups, started on the host the target runs in. Each returns
/// the tween for further settings: <c>transform.LocalMoveTo(p, 0.3f, Easing.OutBack).OnComplete(done)</c>.
/// </summary>
public static class TweenExtensions
{
    /// <summary>World position.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 position, float duration, Easing easing = Easing.Linear) =>
        Start(transform, new ValueTween<Vector3>(transform, () => transform.Position, v => transform.Position = v, position, duration, TweenLerp.Vector3), easing);

    public static Tween LocalMoveTo(this Transform transform, Vector3 localPosition, float duration, Easing easing = Easing.Linear) =>
        Start(transform, new ValueTween<Vector3>(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, localPosition, duration, TweenLerp.Vector3), easing);

    public static Tween AnchorMoveTo(this RectTransform rect, Vector2 anchoredPosition, float duration, Easing easing = Easing.Linear) =>
        Start(rect, new ValueTween<Vector2>(rect, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, anchoredPosition, duration, TweenLerp.Vector2), easing);

    public static Tween ScaleTo(this Transform transform, Vector3 scale, float duration, Easing easing = Easing.Linear) =>
        Start(transform, new ValueTween<Vector3>(transform, () => transform.LocalScale, v => transform.LocalScale = v, scale, duration, TweenLerp.Vector3), easing);

    public static Tween ScaleTo(this Transform transform, float uniformScale, float duration, Easing easing = Easing.Linear) =>
        transform.ScaleTo(new Vector3(uniformScale, uniformScale, uniformScale), duration, easing);

    /// <summary>Local rotation to an absolute angle in degrees, the literal way (no shortest path).</summary>
    public static Tween RotateTo(this Transform transform, float degrees, float duration, Easing easing = Easing.Linear) =>
        Start(transform, new ValueTween<float>(transform, () => transform.LocalRotation, v => transform.LocalRotation = v, degrees, duration, TweenLerp.Float), easing);

    /// <summary>Local rotation by a relative angle in degrees from wherever it is when the tween begins.</summary>
    public static Tween RotateBy(this Transform transform, float deltaDegrees, float duration, Easing easing = Easing.Linear) =>
        Start(transform, new ValueTween<float>(transform, () => transform.LocalRotation, v => transform.LocalRotation = v, 0f, duration, TweenLerp.Float,
            start => start + deltaDegrees), easing);

    public static Tween ColorTo(this Image image, Color color, float duration, Easing easing = Easing.Linear) =>
        Start(image, new ValueTween<Color>(image, () => image.Color, v => image.Color = v, color, duration, TweenLerp.Color), easing);

    /// <summary>The image's alpha only; its colour stays.</summary>
    public static Tween FadeTo(this Image image, float alpha, float duration, Easing easing = Easing.Linear) =>
        Start(image, new ValueTween<float>(image, () => image.Color.A, v => image.Color = image.Color.WithAlpha(v), alpha, duration, TweenLerp.Float), easing);

    public static Tween FadeTo(this CanvasGroup group, float alpha, float duration, Easing easing = Easing.Linear) =>
        Start(group, new ValueTween<float>(group, () => group.Alpha, v => group.Alpha = v, alpha, duration, TweenLerp.Float), easing);

    /// <summary>Ends the tweens of this component; with <paramref name="complete"/> they jump to their ends.</summary>
    public static int KillTweens(this Component target, bool complete = false) => target.Host.Tweens.Kill(target, complete);

    private static Tween Start<T>(Component target, ValueTween<T> tween, Easing easing) where T : struct
    {
        tween.SetEase(easing);
        return target.Host.Tweens.Add(tween);
    }
}
