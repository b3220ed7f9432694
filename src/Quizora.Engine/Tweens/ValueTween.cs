namespace Quizora.Engine.Tweens;

/// <summary>A tween of any value type through a getter and a setter, with an interpolation function.</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T>? _endFromStart;
    private T _from;
    private T _to;
    private bool _hasFrom;

    /// <param name="target">What the tween changes (for kill-by-target), or null.</param>
    /// <param name="getter">Reads the start value when the tween begins; may be null when <see cref="From"/> is used.</param>
    /// <param name="setter">Writes each frame's value.</param>
    /// <param name="to">The end value.</param>
    /// <param name="duration">Seconds.</param>
    /// <param name="lerp">Unclamped interpolation.</param>
    /// <param name="endFromStart">For relative tweens: computes the end from the start value when it begins.</param>
    public ValueTween(object? target, Func<T>? getter, Action<T> setter, T to, float duration,
        Func<T, T, float, T> lerp, Func<T, T>? endFromStart = null)
        : base(target, duration)
    {
        _getter = getter;
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        _to = to;
        _endFromStart = endFromStart;
    }

    public T StartValue => _from;

    public T EndValue => _to;

    /// <summary>Starts from this value instead of the getter's.</summary>
    public ValueTween<T> From(T from)
    {
        _from = from;
        _hasFrom = true;
        return this;
    }

    protected override void Begin()
    {
        if (!_hasFrom)
            _from = _getter is not null ? _getter() : default;
        if (_endFromStart is not null)
            _to = _endFromStart(_from);
    }

    protected override void Apply(float easedProgress) => _setter(_lerp(_from, _to, easedProgress));

    protected override void ApplyEnd() => _setter(_to);
}
