using Quizora.Engine.Objects;

namespace Quizora.Game;

/// <summary>A scene hook that names an icon to turn to; turning is the wheel's own job, so it does nothing.</summary>
public sealed class RotateToSegment : Component
{
    public GameObject? _targetIcon { get; set; }

    public void RotateWheel() { }
}
