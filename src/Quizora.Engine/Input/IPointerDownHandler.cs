namespace Quizora.Engine.Input;

/// <summary>Told when a pointer button goes down over this element (the nearest handler above the hit graphic).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
