using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Presentation;

/// <summary>Gives the keyboard focus ring the game's look while its object is alive.</summary>
public sealed class FocusRingLook : Component
{
    public FocusRingStyle? Style { get; set; }

    protected override void OnEnable()
    {
        if (Style is not null)
            InputSystem.Of(Host).FocusRing = Style;
    }
}
