namespace Quizora.Engine.Scheduling;

/// <summary>
/// What a task yields to say when it resumes. A value type, so yielding allocates nothing.
/// <code>
/// IEnumerator&lt;Wait&gt; Blink()
/// {
///     yield return Wait.Seconds(1.5f);     // game time: follows the time scale
///     yield return Wait.RealSeconds(2f);   // wall time: ignores it
///     yield return Wait.Until(() =&gt; ready);
///     yield return Wait.NextFrame;
/// }
/// </code>
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds = 0, Func<bool>? condition = null, GameTask? task = null)
    {
        Kind = kind;
        DurationSeconds = seconds;
        Condition = condition;
        Task = task;
    }

    public WaitKind Kind { get; }

    public double DurationSeconds { get; }

    public Func<bool>? Condition { get; }

    public GameTask? Task { get; }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many scaled seconds have passed (time scale 0.5 doubles the wait).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.ScaledSeconds, Math.Max(0, seconds));

    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, Math.Max(0, seconds));

    /// <summary>Resume in the first frame (from the next one on) in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume in the first frame (from the next one on) in which the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume after this frame has been drawn.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Resume once another task has finished (completed or stopped).</summary>
    public static Wait For(GameTask task) => new(WaitKind.Task, task: task ?? throw new ArgumentNullException(nameof(task)));
}
