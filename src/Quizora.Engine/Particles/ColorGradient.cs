using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Particles;

/// <summary>Colours at points 0..1, blended linearly between keys and held beyond the first and last.</summary>
public sealed class ColorGradient
{
    private readonly GradientKey[] _keys;

    public ColorGradient(params GradientKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
            throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        _keys = (GradientKey[])keys.Clone();
        // Insertion sort: stable, and gradients have a handful of keys.
        for (var i = 1; i < _keys.Length; i++)
        {
            var key = _keys[i];
            var j = i - 1;
            while (j >= 0 && _keys[j].Time > key.Time)
            {
                _keys[j + 1] = _keys[j];
                j--;
            }
            _keys[j + 1] = key;
        }
    }

    public IReadOnlyList<GradientKey> Keys => _keys;

    /// <summary>From one colour at 0 to another at 1.</summary>
    public static ColorGradient Between(Color from, Color to) => new(new GradientKey(0f, from), new GradientKey(1f, to));

    /// <summary>The same colour fading from its alpha to transparent.</summary>
    public static ColorGradient FadeOut(Color color) => Between(color, color.WithAlpha(0f));

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].Time)
            return _keys[0].Color;
        for (var i = 1; i < _keys.Length; i++)
        {
            var b = _keys[i];
            if (t <= b.Time)
            {
                var a = _keys[i - 1];
                var span = b.Time - a.Time;
                return span <= 0f ? b.Color : Color.LerpUnclamped(a.Color, b.Color, (t - a.Time) / span);
            }
        }
        return _keys[^1].Color;
    }
}
