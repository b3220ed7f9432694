namespace Quizora.Engine.UI;

/// <summary>Where a layout group puts its children when they take less room than it has.</summary>
public enum LayoutAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
