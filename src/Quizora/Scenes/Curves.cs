using Quizora.Engine.Tweens;

namespace Quizora.Scenes;

/// <summary>Easing curves of the scenes, sampled from smooth functions with tangents kept monotone so a curve never turns back.</summary>
public static class Curves
{
    /// <summary>A long ease out: fast at first, then a slow, even settle (1 − (1 − t)⁴).</summary>
    public static EasingCurve SpinDamp { get; } = Monotone(t => 1f - MathF.Pow(1f - t, 4f), 12);

    /// <summary>1 → 0 with a soft end: what is left of a boost.</summary>
    public static EasingCurve SlowDown { get; } = Monotone(t => MathF.Pow(1f - t, 2f), 8);

    /// <summary>Keys of <paramref name="f"/> at <paramref name="segments"/> + 1 even points, Fritsch–Carlson tangents.</summary>
    public static EasingCurve Monotone(Func<float, float> f, int segments)
    {
        var n = segments + 1;
        var t = new float[n];
        var v = new float[n];
        for (var i = 0; i < n; i++)
        {
            t[i] = i / (float)segments;
            v[i] = f(t[i]);
        }
        var d = new float[segments];
        for (var i = 0; i < segments; i++)
            d[i] = (v[i + 1] - v[i]) / (t[i + 1] - t[i]);
        var m = new float[n];
        m[0] = d[0];
        m[^1] = d[^1];
        for (var i = 1; i < segments; i++)
            m[i] = d[i - 1] * d[i] <= 0f ? 0f : (d[i - 1] + d[i]) / 2f;
        for (var i = 0; i < segments; i++)
        {
            if (d[i] == 0f)
            {
                m[i] = m[i + 1] = 0f;
                continue;
            }
            var a = m[i] / d[i];
            var b = m[i + 1] / d[i];
            var s = a * a + b * b;
            if (s > 9f)
            {
                var tau = 3f / MathF.Sqrt(s);
                m[i] = tau * a * d[i];
                m[i + 1] = tau * b * d[i];
            }
        }
        var keys = new Keyframe[n];
        for (var i = 0; i < n; i++)
            keys[i] = new Keyframe(t[i], v[i], m[i], m[i]);
        return new EasingCurve(keys);
    }
}
