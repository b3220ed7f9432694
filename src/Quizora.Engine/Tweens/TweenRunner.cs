using Quizora.Engine.Timing;

namespace Quizora.Engine.Tweens;

/// <summary>Advances every running tween once per frame, after tasks and before component updates.</summary>
public sealed class TweenRunner
{
    private readonly GameTime _time;
    private readonly Action<string, Exception> _reportError;
    private readonly List<Tween> _tweens = [];
    private bool _hasFinished;
    private const int MaxLinksPerPass = 32;
    private int _advancingDepth = -1;

    internal TweenRunner(GameTime time, Action<string, Exception> reportError)
    {
        _time = time;
        _reportError = reportError;
    }

    /// <summary>Tweens waiting or running.</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var tween in _tweens)
            {
                if (tween.IsActive)
                    count++;
            }
            return count;
        }
    }

    /// <summary>Starts a tween now (after its delay).</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Attach(this, Now(tween.UsesUnscaledTime));
        tween.PassDepth = _advancingDepth + 1;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Tweens any float through a setter, from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public ValueTween<float> Float(float from, float to, float duration, Action<float> setter, object? target = null) =>
        Add(new ValueTween<float>(target, null, setter, to, duration, TweenLerp.Float).From(from));

    public bool IsTweening(object target)
    {
        foreach (var tween in _tweens)
        {
            if (tween.IsActive && Equals(tween.Target, target))
                return true;
        }
        return false;
    }

    /// <summary>Ends every tween of <paramref name="target"/>; with <paramref name="complete"/> they jump to their end and call back.</summary>
    public int Kill(object target, bool complete = false)
    {
        var count = 0;
        // Completions start chained tweens; complete those too, a bounded number of rounds.
        for (var round = 0; round < 64; round++)
        {
            var found = 0;
            foreach (var tween in _tweens.ToArray())
            {
                if (!tween.IsActive || !Equals(tween.Target, target))
                    continue;
                found++;
                if (complete)
                    tween.Complete();
                else
                    tween.Kill();
            }
            count += found;
            if (found == 0 || !complete)
                break;
        }
        _hasFinished |= count > 0;
        return count;
    }

    /// <summary>Completes every tween (loops that never end are killed).</summary>
    public void CompleteAll()
    {
        // Completion may start chained tweens; complete those too, a bounded number of rounds.
        for (var round = 0; round < 64 && ActiveCount > 0; round++)
        {
            foreach (var tween in _tweens.ToArray())
                tween.Complete();
        }
        _hasFinished = true;
    }

    public void KillAll()
    {
        foreach (var tween in _tweens)
            tween.Kill();
        _tweens.Clear();
        _hasFinished = false;
    }

    internal double Now(bool unscaled) => unscaled ? _time.UnscaledTimeAsDouble : _time.TimeAsDouble;

    internal void Update()
    {
        // Tweens chained or created by completions join this same pass, so a chain has no one-frame gap.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            // Completions that keep starting zero-length tweens would hold the frame; the rest waits a frame.
            if (tween.PassDepth > MaxLinksPerPass)
                continue;
            bool running;
            try
            {
                _advancingDepth = tween.PassDepth;
                running = tween.Advance(Now(tween.UsesUnscaledTime));
            }
            catch (Exception e)
            {
                _reportError($"Tween of {tween.Target?.ToString() ?? "no target"}", e);
                tween.Kill();
                running = false;
            }
            finally
            {
                _advancingDepth = -1;
            }
            if (!running)
                _hasFinished = true;
        }
        for (var i = 0; i < _tweens.Count; i++)
            _tweens[i].PassDepth = 0;
        if (_hasFinished)
        {
            _hasFinished = false;
            _tweens.RemoveAll(static t => !t.IsActive);
        }
    }

    internal void StartFollower(List<Func<Tween>> chain, double endTime, bool unscaled)
    {
        Tween next;
        try
        {
            next = chain[0]();
        }
        catch (Exception e)
        {
            _reportError("Creating a chained tween", e);
            return;
        }
        if (!_tweens.Contains(next))
            Add(next);
        if (next.UsesUnscaledTime == unscaled)
            next._startTime = endTime;
        for (var i = 1; i < chain.Count; i++)
            next.Then(chain[i]);
    }

    internal void Guard(Action callback, string what)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            _reportError(what, e);
        }
    }
}
