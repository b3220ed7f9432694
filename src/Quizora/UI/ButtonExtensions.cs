using Quizora.Engine.UI;
using Tolva;

namespace Quizora;

/// <summary>
/// Button wiring for the game's screens: every click first raises <see cref="OnButtonPressed"/>, for listeners of the
/// game's own buttons only, then runs the action. (The click sound hears every button through the host's
/// <see cref="Quizora.Engine.UI.ButtonPresses"/>.) Called by its full name, <c>Quizora.ButtonExtensions.AddAction(button, …)</c>, so that
/// a reader sees which of the two same-shaped wirings (this one or the framework's unannounced one) a button gets.
/// </summary>
public static class ButtonExtensions
{
    public static event Action? OnButtonPressed { add => Live.OnButtonPressed += value; remove => Live.OnButtonPressed -= value; }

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
            Live.OnButtonPressed?.Invoke();
            action();
        });
        return button;
    }

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public Action? OnButtonPressed;
    }
}
