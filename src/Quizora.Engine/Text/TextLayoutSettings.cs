using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Text;

/// <summary>
/// How to lay text out: font, size and the rectangle (in canvas units) with its alignment and wrapping.
/// An infinite width never wraps; an infinite height always fits. With <see cref="BestFit"/> the size used is
/// the largest in <see cref="MinFontSize"/>..<see cref="MaxFontSize"/> at which the text fits (see
/// <see cref="TextLayout"/>) and <see cref="FontSize"/> is ignored; sizes given by absolute <c>&lt;size&gt;</c>
/// tags stay as written.
/// </summary>
public readonly record struct TextLayoutSettings
{
    public TextLayoutSettings() { }

    /// <summary>Null for <see cref="Fonts.Default"/>.</summary>
    public FontFamily? Font { get; init; }

    public float FontSize { get; init; } = 36f;

    /// <summary>Bold for every run, not only those inside &lt;b&gt;.</summary>
    public bool Bold { get; init; }

    public float Width { get; init; } = float.PositiveInfinity;

    public float Height { get; init; } = float.PositiveInfinity;

    public TextHorizontalAlignment HorizontalAlignment { get; init; }

    public TextVerticalAlignment VerticalAlignment { get; init; }

    public bool WordWrap { get; init; } = true;

    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; init; } = 1f;

    public bool BestFit { get; init; }

    public float MinFontSize { get; init; } = 10f;

    public float MaxFontSize { get; init; } = 72f;

    /// <summary>Applies the font's pair kerning.</summary>
    public bool Kerning { get; init; } = true;

    /// <summary>Colour of runs without a colour tag; its alpha also fades coloured runs and sprites.</summary>
    public Color Color { get; init; } = Color.White;
}
