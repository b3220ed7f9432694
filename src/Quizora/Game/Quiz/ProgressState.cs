namespace Quizora.Game;

/// <summary>How one pill of the quiz's progress strip shows.</summary>
public enum ProgressState
{
    Current = 0,
    Complete = 1,
    Incomplete = 2,
    Wrong = 3,
}
