using Quizora.Engine.UI;

namespace Quizora.Engine.Input;

/// <summary>
/// A key that presses a widget. For each key pressed that neither a focused text field nor the focused widget
/// took, the input system asks its registered shortcuts for their target; of the targets a click could reach
/// (<see cref="InputSystem.IsReachable"/>), the one drawn on top is pressed, once.
/// </summary>
public interface IKeyShortcut
{
    /// <summary>The widget <paramref name="key"/> presses here, or null when it is not one of this shortcut's keys.</summary>
    Selectable? TargetFor(Key key);
}
