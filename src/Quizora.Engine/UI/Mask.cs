using Quizora.Engine.Objects;

namespace Quizora.Engine.UI;

/// <summary>Clips everything under it to its rectangle (axis-aligned on screen). Pointer events outside it do not reach its children.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the masking object's own graphic is drawn.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
