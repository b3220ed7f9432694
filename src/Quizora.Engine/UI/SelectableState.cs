namespace Quizora.Engine.UI;

/// <summary>How a <see cref="Selectable"/> looks: which tint of its <see cref="ColorBlock"/> it wears.</summary>
public enum SelectableState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
