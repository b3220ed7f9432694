namespace Quizora.Engine.Input;

/// <summary>Pressed from the keyboard: Enter or Space on the focused element, or a key shortcut bound to it.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}
