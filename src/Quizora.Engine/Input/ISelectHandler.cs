namespace Quizora.Engine.Input;

/// <summary>
/// An element that can hold the keyboard focus. A left press selects the nearest one above the hit graphic
/// (or nothing, when there is none), which deselects the previous one.
/// </summary>
public interface ISelectHandler
{
    void OnSelect();
}
