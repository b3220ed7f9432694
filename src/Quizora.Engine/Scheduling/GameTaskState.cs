/*
 * Tracks a task from Running, the zero default, to one final state.
 */
namespace Quizora.Engine.Scheduling;

public enum GameTaskState
{
    Running,
    Completed,
    Stopped,
    Faulted,
}
