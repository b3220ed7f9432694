using Quizora.Engine.Input;

namespace Quizora.Engine.UI;

/// <summary>Raises <see cref="Clicked"/> when the left button goes down and comes up on it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? Clicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable)
            return;
        Clicked?.Invoke();
    }
}
