namespace Quizora.Engine.Input;

/// <summary>Receives the frame's typed text and pressed keys while it holds the focus. Escape never arrives here: it is the back key.</summary>
public interface IKeyboardHandler
{
    void OnKeyboard(KeyboardEventData eventData);
}
