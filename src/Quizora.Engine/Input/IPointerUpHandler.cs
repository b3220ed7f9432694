namespace Quizora.Engine.Input;

/// <summary>Told when a button that went down over this element is released (anywhere), or its press is taken over by a drag.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
