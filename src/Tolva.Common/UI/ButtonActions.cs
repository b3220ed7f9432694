using System.Runtime.CompilerServices;
using Quizora.Engine.UI;

namespace Tolva;

/// <summary>
/// The click actions added through the AddAction helpers, one list per button behind a single click handler.
/// Clearing it removes those actions; handlers subscribed to <see cref="Button.Clicked"/> directly stay.
/// </summary>
public sealed class ButtonActions
{
    private static readonly ConditionalWeakTable<Button, ButtonActions> _byButton = [];
    private readonly List<Action> _actions = [];

    public static ButtonActions Of(Button button) => _byButton.GetValue(button, Attach);

    public void Clear() => _actions.Clear();

    public void Add(Action action) => _actions.Add(action);

    private static ButtonActions Attach(Button button)
    {
        var actions = new ButtonActions();
        button.Clicked += actions.Run;
        return actions;
    }

    private void Run()
    {
        // A copy: an action may rewire the button it belongs to.
        foreach (var action in _actions.ToArray())
            action();
    }
}
