namespace Quizora.Engine.Text;

/// <summary>
/// One laid-out line: where it starts (after alignment), its baseline, its width without trailing spaces,
/// its ascent and descent (both positive, canvas units) and the glyphs it holds in <see cref="TextLayoutResult.Glyphs"/>.
/// </summary>
public readonly record struct TextLine(float X, float Baseline, float Width, float Ascent, float Descent, int FirstGlyph, int GlyphCount)
{
    public float Top => Baseline + Ascent;

    public float Bottom => Baseline - Descent;
}
