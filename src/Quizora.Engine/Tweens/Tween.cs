namespace Quizora.Engine.Tweens;

/// <summary>
/// A change of one value over time, computed from absolute time so that completing or skipping is exact.
/// It starts when created (after its delay), reads its start value then, ends exactly on its end value
/// (or where its easing curve ends),
/// and calls its completion callback exactly once, after the frame that applied the end value.
/// Settings chain: <c>t.MoveTo(p, 0.3f).SetEase(Easing.OutBack).SetDelay(0.1f).OnComplete(...)</c>.
/// </summary>
public abstract class Tween
{
    private TweenRunner? _runner;
    private Action? _onComplete;
    private List<Func<Tween>>? _then;
    internal double _startTime;
    private Easing _easing = Easing.Linear;
    private EasingCurve? _curve;
    private int _loops = 1;
    private LoopType _loopType;
    private bool _began;

    /// <summary>How many completions in this frame's pass led to this tween (0: it existed when the pass began).</summary>
    internal int PassDepth;

    protected Tween(object? target, float duration)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>The object the tween changes; used to kill or complete all tweens of a target.</summary>
    public object? Target { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public bool UsesUnscaledTime { get; private set; }

    public TweenState State { get; private set; }

    public bool IsActive => State is TweenState.Waiting or TweenState.Running;

    public Tween SetEase(Easing easing)
    {
        _easing = easing;
        _curve = null;
        return this;
    }

    public Tween SetEase(EasingCurve curve)
    {
        _curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Follow real time instead of the game's time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (unscaled != UsesUnscaledTime && _runner is not null)
        {
            // Keep the elapsed time when switching clocks.
            var elapsed = _runner.Now(UsesUnscaledTime) - _startTime;
            UsesUnscaledTime = unscaled;
            _startTime = _runner.Now(unscaled) - elapsed;
        }
        UsesUnscaledTime = unscaled;
        return this;
    }

    /// <summary>Repeat <paramref name="count"/> times in all; -1 repeats until killed.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        _loops = count == 0 ? 1 : count;
        _loopType = type;
        return this;
    }

    /// <summary>Adds a callback for the end; each callback runs once.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>
    /// Starts the tween made by <paramref name="next"/> when this one completes, timed from this one's
    /// exact end. Further <c>Then</c> calls queue after it, in order.
    /// </summary>
    public Tween Then(Func<Tween> next)
    {
        (_then ??= []).Add(next);
        return this;
    }

    /// <summary>Jumps to the end value and completes now.</summary>
    public void Complete()
    {
        if (!IsActive)
            return;
        if (_loops < 0)
        {
            Kill();
            return;
        }
        if (!_began)
        {
            Begin();
            _began = true;
        }
        ApplyFinal();
        var end = _startTime + Delay + (double)Duration * _loops;
        // Skipped early: what follows starts now, not at the end the skipped tween would have had.
        Finish(_runner is null ? end : Math.Min(end, _runner.Now(UsesUnscaledTime)));
    }

    /// <summary>Stops where it is; no completion callback.</summary>
    public void Kill()
    {
        if (!IsActive)
            return;
        State = TweenState.Killed;
    }

    /// <summary>Reads the start value (when the delay ends).</summary>
    protected abstract void Begin();

    /// <summary>Applies the value at eased progress (which may leave 0..1 for overshooting easings).</summary>
    protected abstract void Apply(float easedProgress);

    /// <summary>Applies exactly the end value.</summary>
    protected abstract void ApplyEnd();

    internal void Attach(TweenRunner runner, double startTime)
    {
        _runner = runner;
        _startTime = startTime;
    }

    /// <summary>Advances to runner time <paramref name="now"/>; true while the tween still runs.</summary>
    internal bool Advance(double now)
    {
        if (!IsActive)
            return false;
        var elapsed = now - _startTime - Delay;
        if (elapsed < 0)
            return true;
        if (!_began)
        {
            Begin();
            _began = true;
            State = TweenState.Running;
        }
        if (Duration <= 0f)
        {
            ApplyFinal();
            Finish(_startTime + Delay);
            return false;
        }

        // Durations are floats (0.3f is 0.30000001…): within the tolerance the end counts as reached.
        var cycle = (long)Math.Floor((elapsed + 1e-5) / Duration);
        if (_loops > 0 && cycle >= _loops)
        {
            ApplyFinal();
            Finish(_startTime + Delay + (double)Duration * _loops);
            return false;
        }
        var progress = Math.Clamp((float)((elapsed - cycle * (double)Duration) / Duration), 0f, 1f);
        if (_loopType == LoopType.Yoyo && (cycle & 1) == 1)
            progress = 1f - progress;
        Apply(Ease(progress));
        return true;
    }

    /// <summary>
    /// The value at the very end: exactly the end value when the easing ends at 1 (the usual case), else
    /// wherever the easing ends (a curve that returns to its start, a yoyo with an even number of legs).
    /// </summary>
    private void ApplyFinal()
    {
        var last = _loopType == LoopType.Yoyo && _loops % 2 == 0 ? 0f : 1f;
        var eased = Ease(last);
        if (eased == 1f)
            ApplyEnd();
        else
            Apply(eased);
    }

    private float Ease(float progress) => _curve is not null ? _curve.EvaluateNormalized(progress) : EasingFunctions.Evaluate(_easing, progress);

    private void Finish(double endTime)
    {
        State = TweenState.Completed;
        var callbacks = _onComplete;
        _onComplete = null;
        if (callbacks is not null)
            _runner?.Guard(callbacks, "Tween completion");
        if (_then is { Count: > 0 } then && _runner is not null)
        {
            _then = null;
            _runner.StartFollower(then, endTime, UsesUnscaledTime);
        }
    }
}
