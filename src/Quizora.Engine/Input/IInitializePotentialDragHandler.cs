namespace Quizora.Engine.Input;

/// <summary>Told on the element that would take a drag, as soon as the button goes down (before the threshold is passed).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
