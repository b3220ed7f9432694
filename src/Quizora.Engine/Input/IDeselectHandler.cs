namespace Quizora.Engine.Input;

/// <summary>Told when the element loses the keyboard focus.</summary>
public interface IDeselectHandler
{
    void OnDeselect();
}
