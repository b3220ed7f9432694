/*
 * Turns pointer callbacks into readable text so that a test can compare the exact order of events.
 * Each handler appends the owning object's name and the event kind to Log and ignores the event
 * data.
 */
using Quizora.Engine.Input;
using Quizora.Engine.Objects;

namespace Quizora.Engine.Tests.Input;

/// <summary>Logs every pointer event it gets as "object:Event" into a shared list.</summary>
internal sealed class Probe : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IScrollHandler
{
    /// <summary>
    /// Settable so that several probes can be given one list, which then shows the order of events
    /// across objects.
    /// </summary>
    public List<string> Log { get; set; } = [];

    public void OnPointerEnter(PointerEventData eventData) => Log.Add($"{GameObject.Name}:Enter");
    public void OnPointerExit(PointerEventData eventData) => Log.Add($"{GameObject.Name}:Exit");
    public void OnPointerDown(PointerEventData eventData) => Log.Add($"{GameObject.Name}:Down");
    public void OnPointerUp(PointerEventData eventData) => Log.Add($"{GameObject.Name}:Up");
    public void OnPointerClick(PointerEventData eventData) => Log.Add($"{GameObject.Name}:Click");
    public void OnScroll(PointerEventData eventData) => Log.Add($"{GameObject.Name}:Scroll");
}
