namespace Quizora.Engine.Tweens;

/// <summary>How a looping tween starts each new cycle.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value.</summary>
    Restart,

    /// <summary>Run backwards every other cycle.</summary>
    Yoyo,
}
