using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;

namespace Quizora.Engine.UI;

/// <summary>A drawn rectangle of its rect transform: a tint colour (and, with the renderer, a sprite).</summary>
public class Image : Component
{
    /// <summary>Tint multiplied with the sprite, or the fill colour without one.</summary>
    public Color Color { get; set; } = Color.White;
}
