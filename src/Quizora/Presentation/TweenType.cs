namespace Quizora.Presentation;

/// <summary>What one step of an <see cref="AnimationSequence"/> animates.</summary>
public enum TweenType
{
    Scale = 0,
    Position = 1,
    AnchoredPositionAbsolute = 2,
    AnchoredPositionRelative = 3,
    Alpha = 4,
}
