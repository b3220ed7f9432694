using Quizora.Engine.Objects;

namespace Quizora.Engine.Scheduling;

/// <summary>A handle on a running coroutine-style task: stop it, or ask whether it has finished.</summary>
public sealed class GameTask
{
    private readonly TaskRunner _runner;
    internal readonly IEnumerator<Wait> Routine;
    internal Wait CurrentWait;
    internal int WaitFrame;
    internal double ResumeAt;

    internal GameTask(TaskRunner runner, IEnumerator<Wait> routine, Component? owner)
    {
        _runner = runner;
        Routine = routine;
        Owner = owner;
    }

    /// <summary>The component whose life bounds this task, or null for a task that runs until done.</summary>
    public Component? Owner { get; }

    public GameTaskState State { get; internal set; }

    public bool IsRunning => State == GameTaskState.Running;

    /// <summary>Runs once when the task finishes for any reason.</summary>
    public event Action<GameTask>? Finished;

    /// <summary>Stops the task; it never resumes. Stopping a finished task does nothing.</summary>
    public void Stop() => _runner.Finish(this, GameTaskState.Stopped);

    internal void RaiseFinished() => Finished?.Invoke(this);
}
