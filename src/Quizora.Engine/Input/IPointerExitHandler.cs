namespace Quizora.Engine.Input;

/// <summary>Told when the pointer leaves this element and its children (or the window).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
