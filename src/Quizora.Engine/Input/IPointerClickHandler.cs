namespace Quizora.Engine.Input;

/// <summary>Told when a button went down and came up over this same element, without a drag taking the press over.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
