using Quizora.Engine.UI;
using Tolva;

namespace Quizora;

/// <summary>
/// Button wiring for the game's screens: every click first raises <see cref="OnButtonPressed"/> (the click sound
/// listens), then runs the action. Called by its full name, <c>Quizora.ButtonExtensions.AddAction(button, …)</c>, so that
/// a reader sees which of the two same-shaped wirings (this one or the framework's silent one) a button gets.
/// </summary>
public static class ButtonExtensions
{
    public static event Action? OnButtonPressed;

    public static Button AddAction(this Button button, Action? action, bool overwriteAll = false)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (action is null)
            return button;
        var actions = ButtonActions.Of(button);
        if (overwriteAll)
            actions.Clear();
        actions.Add(() =>
        {
            OnButtonPressed?.Invoke();
            action();
        });
        return button;
    }

    internal static void Reset() => OnButtonPressed = null;
}
