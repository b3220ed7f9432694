namespace Quizora.Engine.Tweens;

/// <summary>
/// A keyframed curve evaluated with cubic Hermite segments between keys and clamped outside them —
/// what scene content calls an easing curve. A tween eased by a curve maps its progress 0..1 onto the
/// curve's time span from 0 to the last key.
/// </summary>
public sealed class EasingCurve
{
    private readonly Keyframe[] _keys;

    public EasingCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float Duration => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static EasingCurve Linear(float t0 = 0f, float v0 = 0f, float t1 = 1f, float v1 = 1f)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new EasingCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static EasingCurve EaseInOut(float t0 = 0f, float v0 = 0f, float t1 = 1f, float v1 = 1f) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static EasingCurve Constant(float value) => new(new Keyframe(0f, value), new Keyframe(1f, value));

    public float Evaluate(float time)
    {
        if (_keys.Length == 0)
            return 0f;
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        if (time >= _keys[^1].Time)
            return _keys[^1].Value;

        var hi = 1;
        while (_keys[hi].Time < time)
            hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        var span = b.Time - a.Time;
        if (span <= 0f)
            return b.Value;
        var t = (time - a.Time) / span;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value; // a stepped key holds its value until the next key
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    /// <summary>The curve read as an easing: progress 0..1 mapped onto 0..<see cref="Duration"/>.</summary>
    public float EvaluateNormalized(float progress) => Evaluate(progress * Duration);
}
