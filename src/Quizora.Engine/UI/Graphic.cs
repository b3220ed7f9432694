using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;

namespace Quizora.Engine.UI;

/// <summary>
/// Something drawn inside its rect transform: a colour and whether it catches the pointer.
/// The renderer draws graphics in tree order (later siblings on top), canvas by canvas in sort order.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>Tint multiplied with whatever is drawn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// A multiplier over everything the graphic draws — both colours of a gradient, every glyph — kept apart
    /// from <see cref="Color"/> so that widgets can tint by state without losing the colour scene content set.
    /// </summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>When true, pointer events that hit its rectangle stop here (or at the widget above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GameObject.RectTransform;
}
