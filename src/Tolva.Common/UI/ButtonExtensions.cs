using Quizora.Engine.UI;

namespace Tolva;

/// <summary>
/// Button wiring for framework screens. Called by its full name, <c>Tolva.ButtonExtensions.AddAction(button, …)</c>:
/// the game's <c>Quizora.ButtonExtensions.AddAction</c> has the same shape and also announces the press to the game, and as an
/// extension call the one nearer the caller's namespace would win without a word at the call site.
/// </summary>
public static class ButtonExtensions
{
    /// <summary>
    /// Adds a click action; with <paramref name="overwriteAll"/> the actions added before are removed first.
    /// A missing button or action leaves everything unchanged.
    /// </summary>
    public static Button? AddAction(this Button? button, Action? action, bool overwriteAll = false)
    {
        if (button is null || action is null)
            return button;
        var actions = ButtonActions.Of(button);
        if (overwriteAll)
            actions.Clear();
        actions.Add(action);
        return button;
    }
}
