namespace Quizora.Engine.Input;

/// <summary>Told when the wheel turns over this element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
