using Quizora.Engine.Objects;

namespace Quizora.Engine.UI;

/// <summary>Fades and gates input for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Multiplies the alpha of everything under it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, nothing under it reacts to input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, pointer input passes through it to what lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
