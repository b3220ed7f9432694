using Quizora.Engine.Input;

namespace Quizora.Engine.UI;

/// <summary>
/// Raises <see cref="Clicked"/> when the left button goes down and comes up on it while it is interactable, or when
/// it is pressed from the keyboard (Enter or Space while focused, or a key shortcut).
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public event Action? Clicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable)
            return;
        Press();
    }

    public void OnSubmit()
    {
        if (!IsInteractable)
            return;
        ShowKeyPress();
        Press();
    }

    private void Press()
    {
        Host.Services.Get<ButtonPresses>()?.Raise(this);
        Clicked?.Invoke();
    }
}
