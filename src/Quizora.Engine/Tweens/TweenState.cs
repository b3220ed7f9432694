namespace Quizora.Engine.Tweens;

public enum TweenState
{
    /// <summary>Waiting for its delay or for the tween before it in a chain.</summary>
    Waiting,
    Running,
    Completed,
    Killed,
}
