/*
 * Turns a list of steps into tweens on the host and counts their completions to know when the
 * sequence is over. Enabling, Play and Preview all lead to DoSequence, which records the objects'
 * states if they may be needed, fixes the expected count and starts one task per tween. Each task
 * builds the tween for its type, and Finish hooks it to OnTweenFinish; the last completion
 * restores, destroys or notifies as the flags ask. Steps do not wait for one another: all their
 * delays count from the start of the play.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;

namespace Quizora.Presentation;

/// <summary>
/// A data-driven entrance animation: steps of tweens (scale, position, anchored position, group alpha) with
/// delays, optionally repeated over a list of targets with a stagger. It can restore the animated objects, destroy
/// itself when done, and tells listeners once every tween has finished.
/// </summary>
public sealed partial class AnimationSequence : Component
{
    /// <summary>
    /// Replaced by each Play, also with null, so it belongs to the latest call; listeners that
    /// should stay use the OnComplete event.
    /// </summary>
    private Action? _onComplete;

    /// <summary>One tween of a step.</summary>
    public record struct TweenData
    {
        /// <summary>
        /// The initializers below run only through this constructor; a default value skips them and
        /// would have an end scale of zero.
        /// </summary>
        public TweenData() { }

        public GameObject? Target { get; set; }
        public TweenType TweenType { get; set; }

        /// <summary>Null eases linearly.</summary>
        public EasingCurve? Curve { get; set; }

        public float Duration { get; set; }
        public float Delay { get; set; }
        public Vector3 StartingScale { get; set; }
        public Vector3 EndScale { get; set; } = Vector3.One;
        public Vector2 StartPos { get; set; }
        public Vector2 EndPos { get; set; }
        public float StartAlpha { get; set; }
        public float EndAlpha { get; set; }

        public readonly bool isPosTween => TweenType is TweenType.Position or TweenType.AnchoredPositionAbsolute or TweenType.AnchoredPositionRelative;
        public readonly bool isScaleTween => TweenType == TweenType.Scale;
        public readonly bool isAlphaTween => TweenType == TweenType.Alpha;

        /// <summary>Authoring aid: a linear alpha fade in over 0.25 s.</summary>
        public void SetDefaults()
        {
            // This changes the value it is called on, so an element read from a list must be
            // written back afterwards. StartAlpha is left as it was, which is 0 on a new value.
            Curve = EasingCurve.Linear();
            Duration = 0.25f;
            TweenType = TweenType.Alpha;
            EndAlpha = 1f;
        }

        public void SetAlphaDefaults() => EndAlpha = 1f;
    }

    /// <summary>One step: its tweens, started together after its delay, or once per target when it repeats.</summary>
    public record struct Step
    {
        public Step() { }

        public bool Repeater { get; set; }
        public float Delay { get; set; }
        public float DelayBetweenCycles { get; set; }
        public List<GameObject> Targets { get; set; } = [];
        public List<TweenData> TweenData { get; set; } = [];

        /// <summary>
        /// A repeating step plays its whole tween list for each target: 4 targets with 2 tweens
        /// count as 8, and with no targets as 0.
        /// </summary>
        public readonly int GetTweenCount() => Repeater ? Targets.Count * TweenData.Count : TweenData.Count;
    }

    /// <summary>Where an object was, for restoring it.</summary>
    public record struct StartingState(GameObject? Target, Vector3 Pos, Vector2 AnchoredPos, float Alpha, bool IsUi);

    public bool _playOnEnable { get; set; }

    public bool _destroyOnComplete { get; set; }

    public bool _resetOnComplete { get; set; }

    public bool _resetOnDisable { get; set; }

    public List<Step> _steps { get; set; } = [];

    /// <summary>Raised when every tween has finished.</summary>
    public event Action? OnComplete;

    public int tweensCompleted { get; private set; }

    public int tweensToComplete { get; private set; }

    public List<StartingState> startingStates { get; private set; } = [];

    public bool isPreviewMode { get; private set; }

    public bool isInScene => GameObject.ActiveInHierarchy;

    protected override void OnEnable()
    {
        if (_playOnEnable)
            DoSequence(isPreview: false);
    }

    /// <summary>
    /// The list is filled only by a preview or when one of the two reset flags is set; otherwise it
    /// is empty and disabling restores nothing.
    /// </summary>
    protected override void OnDisable() => LoadStates(startingStates);

    /// <summary>Plays the sequence; <paramref name="onComplete"/> runs once every tween has finished.</summary>
    public void Play(Action? onComplete = null)
    {
        _onComplete = onComplete;
        DoSequence(isPreview: false);
    }

    /// <summary>Plays it as an authoring preview: the states are restored at the end and nothing is raised.</summary>
    public void Preview()
    {
        if (!isInScene)
        {
            Tolva.Debug.Log(GameObject.Name + " must be in the scene to be previewed", Tolva.LogLevel.Warning);
            return;
        }
        DoSequence(isPreview: true);
    }

    /// <summary>Finishes every running tween at once.</summary>
    public void ResetTween() => Host.Tweens.CompleteAll();

    private void DoSequence(bool isPreview)
    {
        isPreviewMode = isPreview;
        // Must come before any tween starts, since a tween overwrites the values that are to be
        // restored.
        if (isPreview || _resetOnComplete || _resetOnDisable)
            startingStates = GetStates();
        tweensCompleted = 0;
        var total = 0;
        foreach (var step in _steps)
            total += step.GetTweenCount();
        // The total is set before the first tween starts, because OnTweenFinish compares against
        // it. Completion needs all the counted tweens to finish, so each needs a target that suits
        // its type.
        tweensToComplete = total;
        foreach (var step in _steps)
        {
            if (!step.Repeater)
            {
                // The copy made by "with" carries the summed delay, so the saved step is unchanged
                // and can be played again.
                foreach (var data in step.TweenData)
                    StartTween(data with { Delay = step.Delay + data.Delay });
                continue;
            }
            for (var i = 0; i < step.Targets.Count; i++)
            {
                // The target of the data is replaced by the cycle's own. With a step delay of 0.5,
                // 0.1 between cycles and a tween delay of 0.2, the third target (i = 2) starts
                // after 0.5 + 0.2 + 0.2 = 0.9 s.
                foreach (var data in step.TweenData)
                    StartTween(data with { Target = step.Targets[i], Delay = step.Delay + step.DelayBetweenCycles * i + data.Delay });
            }
        }
    }

    // Each tween starts from a task of this component, as the frame scheduler would run it.
    private void StartTween(TweenData data) => StartTask(RunTweenTask(data));

    private IEnumerator<Wait> RunTweenTask(TweenData data)
    {
        // Being an iterator, this method does nothing until the scheduler advances it; it then
        // sets up the tween and ends without waiting for it.
        RunTween(data);
        yield break;
    }

    public void RunTween(TweenData data)
    {
        switch (data.TweenType)
        {
            case TweenType.Scale:
                DoScaleTween(data);
                break;
            case TweenType.Position:
                DoPositionTween(data);
                break;
            case TweenType.AnchoredPositionAbsolute or TweenType.AnchoredPositionRelative:
                DoAnchoredPositionTween(data);
                break;
            case TweenType.Alpha:
                DoAlpha(data);
                break;
        }
    }

    public void DoScaleTween(TweenData data)
    {
        if (data.Target is not { } target)
            return;
        var t = target.Transform;
        // From makes the tween begin at the configured scale, whatever scale the object has now.
        Finish(Host.Tweens.Add(new ValueTween<Vector3>(t, null, v => t.LocalScale = v, data.EndScale, data.Duration, TweenLerp.Vector3).From(data.StartingScale)), data);
    }

    public void DoPositionTween(TweenData data)
    {
        if (data.Target is not { } target)
            return;
        // Only a warning: the tween still runs and moves the world position of the UI object.
        if (target.Transform is RectTransform)
            Tolva.Debug.Log("Doing a position tween on UI...", Tolva.LogLevel.Warning);
        var t = target.Transform;
        // The data holds only x and y, so the object is at z 0 throughout the tween.
        var from = new Vector3(data.StartPos, 0f);
        var to = new Vector3(data.EndPos, 0f);
        Finish(Host.Tweens.Add(new ValueTween<Vector3>(t, null, v => t.Position = v, to, data.Duration, TweenLerp.Vector3).From(from)), data);
    }

    public void DoAnchoredPositionTween(TweenData data)
    {
        if (data.Target?.Transform is not RectTransform rect)
        {
            Tolva.Debug.Log($"{data.Target?.Name ?? "(none)"} has no anchored position to tween", Tolva.LogLevel.Warning);
            return;
        }
        var from = data.StartPos;
        var to = data.EndPos;
        // Both ends are offsets here. For an object at (100, 50), a start of (-200, 0) and an end
        // of (0, 0) give a slide from (-100, 50) to (100, 50), back to where it was.
        if (data.TweenType == TweenType.AnchoredPositionRelative)
        {
            // Read when the tween is started, before its delay.
            var current = rect.AnchoredPosition;
            from += current;
            to += current;
        }
        Finish(Host.Tweens.Add(new ValueTween<Vector2>(rect, null, v => rect.AnchoredPosition = v, to, data.Duration, TweenLerp.Vector2).From(from)), data);
    }

    public void DoAlpha(TweenData data)
    {
        // Alpha is changed through the group, so the target must carry a CanvasGroup itself; one
        // on a parent is not looked for here.
        if (data.Target?.GetComponent<CanvasGroup>() is not { } group)
        {
            Tolva.Debug.Log($"An alpha change on {data.Target?.Name ?? "(none)"} needs a CanvasGroup", Tolva.LogLevel.Warning);
            return;
        }
        Finish(Host.Tweens.Add(new ValueTween<float>(group, null, v => group.Alpha = v, data.EndAlpha, data.Duration, TweenLerp.Float).From(data.StartAlpha)), data);
    }

    private void Finish(Tween tween, TweenData data)
    {
        // Shared end of the four tween builders. The completion hook is what advances the count,
        // so a new kind of tween must pass through here too.
        tween.SetDelay(data.Delay);
        if (data.Curve is not null)
            tween.SetEase(data.Curve);
        tween.OnComplete(OnTweenFinish);
    }

    public void OnTweenFinish()
    {
        tweensCompleted++;
        // Equality lets the finishing step run once per play, on the tween that brings the count
        // up to the total.
        if (tweensCompleted == tweensToComplete)
            OnAllTweensFinished();
    }

    public void OnAllTweensFinished()
    {
        // A preview ends here, before the destroy flag and both callbacks, so it leaves the object
        // in place.
        if (isPreviewMode)
        {
            LoadStates(startingStates);
            return;
        }
        if (_destroyOnComplete)
            GameObject.Destroy(GameObject);
        // Restoring comes before the callbacks, so listeners find the objects back at their
        // recorded places.
        if (_resetOnComplete)
            LoadStates(startingStates);
        OnComplete?.Invoke();
        _onComplete?.Invoke();
    }

    public List<StartingState> GetStates()
    {
        var states = new List<StartingState>();
        foreach (var step in _steps)
        {
            // A repeating step animates its targets rather than the objects named in its tweens,
            // so those are recorded as well. An object listed several times gets equal entries,
            // all read in this one pass, and restoring it repeatedly gives the same result.
            if (step.Repeater)
            {
                foreach (var target in step.Targets)
                    states.Add(StateOf(target));
            }
            foreach (var data in step.TweenData)
                states.Add(StateOf(data.Target));
        }
        return states;
    }

    private static StartingState StateOf(GameObject? target)
    {
        // An empty entry stands for a missing target; LoadStates passes over it.
        if (target is null)
            return new StartingState(null, Vector3.Zero, Vector2.Zero, 0f, false);
        var alpha = target.GetComponent<CanvasGroup>()?.Alpha ?? 0f;
        // UI objects are recorded by anchored position and others by world position, with IsUi
        // telling LoadStates which one to use. Scale is not part of the record.
        return target.Transform is RectTransform rect
            ? new StartingState(target, Vector3.Zero, rect.AnchoredPosition, alpha, true)
            : new StartingState(target, target.Transform.Position, Vector2.Zero, alpha, false);
    }

    public static void LoadStates(List<StartingState> states)
    {
        ArgumentNullException.ThrowIfNull(states);
        foreach (var state in states)
        {
            // Targets can be destroyed between recording and restoring, for instance by a listener
            // or a scene change.
            if (state.Target is not { IsAlive: true } target)
                continue;
            if (state.IsUi && target.Transform is RectTransform rect)
            {
                rect.AnchoredPosition = state.AnchoredPos;
                // The group is looked up again, so the 0 recorded for an object without one is not
                // applied to anything.
                if (target.GetComponent<CanvasGroup>() is { } group)
                    group.Alpha = state.Alpha;
            }
            else
            {
                target.Transform.Position = state.Pos;
            }
        }
    }
}
