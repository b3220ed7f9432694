using Quizora.Engine.Objects;
using Quizora.Engine.Timing;

namespace Quizora.Engine.Scheduling;

/// <summary>
/// Runs coroutine-style tasks. A task's first step runs when it is started; after that each frame
/// resumes only the tasks that were waiting when the frame's task phase began, so a task that keeps
/// re-queuing itself cannot hold a frame. Tasks waiting for the end of the frame resume after drawing.
/// </summary>
public sealed class TaskRunner
{
    // Durations usually arrive as floats (0.3f is 0.30000001…): a tolerance well above their rounding, well below a frame.
    private const double TimeEpsilon = 1e-5;

    private readonly GameTime _time;
    private readonly Action<string, Exception> _reportError;
    private readonly List<GameTask> _tasks = [];
    private bool _hasFinished;

    internal TaskRunner(GameTime time, Action<string, Exception> reportError)
    {
        _time = time;
        _reportError = reportError;
    }

    /// <summary>Tasks that have not finished.</summary>
    public int RunningCount { get; private set; }

    /// <summary>
    /// Starts a task. With an owner, it stops when the owner is destroyed or its object becomes inactive,
    /// and starting it on an inactive object is an error.
    /// </summary>
    public GameTask Start(IEnumerator<Wait> routine, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner is not null && (!owner.IsAlive || owner.Owner is not { ActiveInHierarchy: true }))
            throw new InvalidOperationException($"Cannot start a task on {owner}: its object is inactive or destroyed.");

        var task = new GameTask(this, routine, owner);
        _tasks.Add(task);
        RunningCount++;
        if (owner is not null)
            (owner.Tasks ??= []).Add(task);
        Step(task);
        return task;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> scaled seconds.</summary>
    public GameTask Delay(double seconds, Action action, Component? owner = null) =>
        Start(DelayRoutine(seconds, action), owner);

    /// <summary>Stops every task of this owner.</summary>
    public void StopAll(Component owner) => owner.StopAllTasks();

    /// <summary>Stops every task.</summary>
    public void StopEverything()
    {
        foreach (var task in _tasks.ToArray())
            Finish(task, GameTaskState.Stopped);
    }

    internal void RunFrame()
    {
        var frame = _time.FrameCount;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            // An owner whose destruction is pending is stopped at the end of the frame; until then it waits.
            if (task.State == GameTaskState.Running && task.CurrentWait.Kind != WaitKind.EndOfFrame
                && task.Owner is not { IsAlive: false } && IsDue(task, frame))
                Step(task);
        }
        Compact();
    }

    internal void RunEndOfFrame()
    {
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.State == GameTaskState.Running && task.CurrentWait.Kind == WaitKind.EndOfFrame
                && task.WaitFrame <= _time.FrameCount && task.Owner is not { IsAlive: false })
                Step(task);
        }
        Compact();
    }

    internal void Finish(GameTask task, GameTaskState state)
    {
        if (task.State != GameTaskState.Running)
            return;
        task.State = state;
        RunningCount--;
        _hasFinished = true;
        task.Owner?.Tasks?.Remove(task);
        if (state != GameTaskState.Completed)
        {
            try { task.Routine.Dispose(); }
            catch (Exception e) { _reportError("Disposing a stopped task", e); }
        }
        try
        {
            task.RaiseFinished();
        }
        catch (Exception e)
        {
            _reportError("Task finished callback", e);
        }
    }

    private bool IsDue(GameTask task, int frame)
    {
        var wait = task.CurrentWait;
        switch (wait.Kind)
        {
            case WaitKind.NextFrame:
                return task.WaitFrame < frame;
            case WaitKind.ScaledSeconds:
                return _time.TimeAsDouble + TimeEpsilon >= task.ResumeAt && task.WaitFrame < frame;
            case WaitKind.RealSeconds:
                return _time.RealtimeSinceStartupAsDouble + TimeEpsilon >= task.ResumeAt && task.WaitFrame < frame;
            case WaitKind.Until:
            case WaitKind.While:
                if (task.WaitFrame >= frame)
                    return false;
                try
                {
                    return wait.Condition!() == (wait.Kind == WaitKind.Until);
                }
                catch (Exception e)
                {
                    _reportError("Task wait condition", e);
                    Finish(task, GameTaskState.Faulted);
                    return false;
                }
            case WaitKind.Task:
                return wait.Task!.State != GameTaskState.Running;
            default:
                return false;
        }
    }

    private void Step(GameTask task)
    {
        bool more;
        try
        {
            more = task.Routine.MoveNext();
        }
        catch (Exception e)
        {
            _reportError($"Task of {task.Owner?.ToString() ?? "no owner"}", e);
            Finish(task, GameTaskState.Faulted);
            return;
        }
        if (task.State != GameTaskState.Running)
            return;
        if (!more)
        {
            Finish(task, GameTaskState.Completed);
            return;
        }
        var wait = task.Routine.Current;
        task.CurrentWait = wait;
        task.WaitFrame = _time.FrameCount;
        task.ResumeAt = wait.Kind switch
        {
            WaitKind.ScaledSeconds => _time.TimeAsDouble + wait.DurationSeconds,
            WaitKind.RealSeconds => _time.RealtimeSinceStartupAsDouble + wait.DurationSeconds,
            _ => 0,
        };
    }

    private void Compact()
    {
        if (!_hasFinished)
            return;
        _hasFinished = false;
        _tasks.RemoveAll(static t => t.State != GameTaskState.Running);
    }

    private static IEnumerator<Wait> DelayRoutine(double seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
