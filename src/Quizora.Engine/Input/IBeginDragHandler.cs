namespace Quizora.Engine.Input;

/// <summary>Told on the drag handler when a pressed pointer has moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
