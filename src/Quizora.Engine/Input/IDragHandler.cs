namespace Quizora.Engine.Input;

/// <summary>
/// Receives pointer movement while a button pressed over it is held past the drag threshold. The handler is
/// the nearest one above the pressed graphic that accepts the drag; when it is not also the press target, the
/// press is cancelled (no click), so a list scrolls under a finger that started on one of its buttons.
/// </summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);

    /// <summary>Whether a drag starting on it now is taken; when false the search goes on to its ancestors.</summary>
    bool AcceptsDrag(PointerEventData eventData) => true;
}
