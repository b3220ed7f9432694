namespace Quizora.Engine.Input;

/// <summary>Told on the drag handler when the button of a drag is released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
