using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Presentation;

/// <summary>Gives the keyboard focus ring the game's look while its object is alive.</summary>
public sealed class FocusRingLook : Component
{
    public FocusRingStyle? _style { get; set; }

    protected override void OnEnable()
    {
        if (_style is not null)
            InputSystem.Of(Host).FocusRing = _style;
    }
}
