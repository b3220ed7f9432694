/*
 * Turns a tween's linear progress into eased progress. Tween calls Evaluate when it has no curve,
 * with progress already clamped to 0..1; nothing is clamped here. The result at 1 matters: Tween
 * writes its exact end value only when that result equals 1f, and interpolates otherwise.
 */
namespace Quizora.Engine.Tweens;

/// <summary>The formulas behind <see cref="Easing"/>. Each maps 0 to 0 and 1 to 1; Back and Elastic overshoot between.</summary>
public static class EasingFunctions
{
    private const float BackOvershoot = 1.70158f;
    private const float BackInOut = BackOvershoot * 1.525f;

    public static float Evaluate(Easing easing, float t)
    {
        switch (easing)
        {
            case Easing.Linear: return t;
            case Easing.InQuad: return t * t;
            case Easing.OutQuad: return 1f - (1f - t) * (1f - t);
            // The halves meet at 0.5. In the second, -2t + 2 falls from 1 to 0, so t = 0.75 gives
            // 1 - 0.25 / 2 = 0.875.
            case Easing.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Easing.InCubic: return t * t * t;
            case Easing.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Easing.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Easing.InQuart: return t * t * t * t;
            case Easing.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Easing.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case Easing.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Easing.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Easing.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // Without the guard, 0 would give 2^-10, about 0.001, instead of 0.
            case Easing.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Easing.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Easing.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Easing.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Easing.OutBack:
            {
                // Shifting by 1 makes both terms vanish at the end; t = 0.5 already gives about
                // 1.088, past the target.
                var u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Easing.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            case Easing.InElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            // At 1 the decaying sine is still about 0.0005, so the guard is what returns exactly
            // 1.
            case Easing.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Easing.OutBounce: return OutBounce(t);
            // Undefined enum values act as linear.
            default: return t;
        }
    }

    /// <summary>
    /// Uses four arcs of one parabola, each shifted to its own low point: t = 0.5 lies in the
    /// second, centred near 0.545, and gives about 0.766.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
