using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Engine.Input;

/// <summary>
/// Presses its object's button when one of <see cref="Keys"/> is pressed, as a click would: only while a click
/// could reach the button (shown, interactable, nothing over it), and the top-most of the shortcuts for a key wins.
/// </summary>
public sealed class KeyShortcut : Component, IKeyShortcut
{
    public Key[] Keys { get; set; } = [];

    /// <summary>The widget pressed; its own object's when not set.</summary>
    public Selectable? _target { get; set; }

    public Selectable? TargetFor(Key key) => Array.IndexOf(Keys, key) >= 0 ? _target ?? GetComponent<Selectable>() : null;

    protected internal override void OnEnable() => InputSystem.Of(Host).AddShortcut(this);

    protected internal override void OnDisable() => InputSystem.Of(Host).RemoveShortcut(this);
}
