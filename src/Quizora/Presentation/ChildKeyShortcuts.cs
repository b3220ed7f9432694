using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Presentation;

/// <summary>
/// Numbers the buttons of a list: the n-th key of <see cref="Keys"/> (or of <see cref="AlternateKeys"/>) presses the
/// button of the n-th shown child, in the order the children are laid out. The quiz's answers are made per question,
/// so the binding follows whatever children are there when the key is pressed.
/// </summary>
public sealed class ChildKeyShortcuts : Component, IKeyShortcut
{
    public Key[] Keys { get; set; } = [];

    /// <summary>The same places on another part of the keyboard (the number pad).</summary>
    public Key[] AlternateKeys { get; set; } = [];

    public Selectable? TargetFor(Key key)
    {
        var index = Array.IndexOf(Keys, key);
        if (index < 0)
            index = Array.IndexOf(AlternateKeys, key);
        if (index < 0)
            return null;
        var shown = 0;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            // Answers of the last question wait for the end of the frame to go.
            if (!child.IsAlive || !child.ActiveInHierarchy)
                continue;
            if (shown++ == index)
                return child.GetComponentInChildren<Selectable>();
        }
        return null;
    }

    protected override void OnEnable() => InputSystem.Of(Host).AddShortcut(this);

    protected override void OnDisable() => InputSystem.Of(Host).RemoveShortcut(this);
}
