using Quizora.Engine.Mathematics;

namespace Quizora.Engine.UI;

/// <summary>
/// How the keyboard focus ring looks: a band of <see cref="Color"/> a little outside the focused widget's
/// rectangle, following its rounded corners, with a thin <see cref="HighlightColor"/> line along its inner
/// edge, a dark hairline along its outer edge so it reads on light cards too, and a soft glow beyond.
/// Sizes are in canvas units.
/// </summary>
public sealed record FocusRingStyle
{
    public static readonly FocusRingStyle Default = new();

    public Color Color { get; init; } = Color.White;

    public Color HighlightColor { get; init; } = Color.White;

    /// <summary>The hairline outside the band; transparent for none.</summary>
    public Color EdgeColor { get; init; } = new(0f, 0f, 0f, 0.35f);

    /// <summary>The glow's colour at the band; it fades to nothing over <see cref="GlowWidth"/>.</summary>
    public Color GlowColor { get; init; } = new(1f, 1f, 1f, 0.35f);

    /// <summary>Space between the widget's edge and the ring.</summary>
    public float Gap { get; init; } = 10f;

    public float Thickness { get; init; } = 8f;

    public float HighlightThickness { get; init; } = 2.5f;

    public float EdgeThickness { get; init; } = 2f;

    public float GlowWidth { get; init; } = 18f;

    /// <summary>Corner radius of the widget when its own graphic says nothing (a plain rectangle or a text).</summary>
    public float FallbackCornerRadius { get; init; } = 18f;
}
