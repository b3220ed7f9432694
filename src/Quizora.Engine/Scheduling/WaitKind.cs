namespace Quizora.Engine.Scheduling;

/// <summary>What a task is waiting for.</summary>
public enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    Until,
    While,
    EndOfFrame,
    Task,
}
