namespace Quizora.Engine.Text;

/// <summary>
/// The metrics of one TrueType face, read from the file without any renderer: vertical metrics, which code
/// points have glyphs, their advance widths and pair kerning. Sizes are scaled the way stb_truetype's
/// <c>ScaleForPixelHeight</c> does (the font size spans ascent to descent), which is how Raylib rasterises a
/// font, so a position computed here lands where Raylib draws the glyph at the same size.
/// Immutable once loaded; safe to share.
/// </summary>
public sealed partial class FontFace
{
    private readonly Dictionary<int, ushort> _glyphByCodePoint;
    private readonly ushort[] _advances;
    private readonly uint[] _kernPairs;
    private readonly short[] _kernValues;

    private FontFace(
        string name, string? sourcePath, int unitsPerEm, int ascent, int descent, int lineGap,
        int underlinePosition, int underlineThickness, Dictionary<int, ushort> glyphByCodePoint,
        ushort[] advances, uint[] kernPairs, short[] kernValues)
    {
        Name = name;
        SourcePath = sourcePath;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        UnderlinePosition = underlinePosition;
        UnderlineThickness = underlineThickness;
        _glyphByCodePoint = glyphByCodePoint;
        _advances = advances;
        _kernPairs = kernPairs;
        _kernValues = kernValues;
    }

    /// <summary>Family and style as the file names them, e.g. "Lato Bold".</summary>
    public string Name { get; }

    /// <summary>The file it was read from, for a renderer that loads the same file; null when read from memory.</summary>
    public string? SourcePath { get; }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline in font units (hhea ascender, positive).</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline in font units (hhea descender, negative).</summary>
    public int Descent { get; }

    /// <summary>Extra space between lines in font units (hhea line gap).</summary>
    public int LineGap { get; }

    /// <summary>Top of the underline stroke relative to the baseline, in font units (negative is below).</summary>
    public int UnderlinePosition { get; }

    public int UnderlineThickness { get; }

    public int GlyphCount => _advances.Length;

    /// <summary>Code points the face maps to a glyph.</summary>
    public int CodePointCount => _glyphByCodePoint.Count;

    /// <summary>Pixels (canvas units) per font unit at this font size: size / (ascent − descent).</summary>
    public float ScaleForPixelHeight(float fontSize) => fontSize / (Ascent - Descent);

    /// <summary>True when the face has a real glyph (not the missing-glyph box) for the code point.</summary>
    public bool HasGlyph(int codePoint) => GetGlyphIndex(codePoint) != 0;

    /// <summary>The glyph for a code point, or 0 (the missing glyph) when the face has none.</summary>
    public int GetGlyphIndex(int codePoint) =>
        _glyphByCodePoint.TryGetValue(codePoint, out var glyph) ? glyph : 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int GetGlyphAdvance(int glyphIndex) =>
        (uint)glyphIndex < (uint)_advances.Length ? _advances[glyphIndex] : 0;

    /// <summary>
    /// Advance width of a code point in font units; 0 when the face has no glyph for it, as Raylib then draws
    /// an invisible zero-width glyph.
    /// </summary>
    public int GetAdvance(int codePoint)
    {
        var glyph = GetGlyphIndex(codePoint);
        return glyph == 0 ? 0 : _advances[glyph];
    }

    /// <summary>Advance width of a code point at a font size, in canvas units.</summary>
    public float GetAdvance(int codePoint, float fontSize) => GetAdvance(codePoint) * ScaleForPixelHeight(fontSize);

    /// <summary>Horizontal kerning between two glyphs in font units (from the kern table; 0 when absent).</summary>
    public int GetGlyphKerning(int leftGlyph, int rightGlyph)
    {
        if (_kernPairs.Length == 0 || leftGlyph == 0 || rightGlyph == 0)
            return 0;
        var index = Array.BinarySearch(_kernPairs, ((uint)leftGlyph << 16) | (uint)rightGlyph);
        return index >= 0 ? _kernValues[index] : 0;
    }

    /// <summary>Every code point the face has a glyph for, ascending (for building a renderer's glyph atlas).</summary>
    public int[] GetCodePoints()
    {
        var codePoints = new int[_glyphByCodePoint.Count];
        _glyphByCodePoint.Keys.CopyTo(codePoints, 0);
        Array.Sort(codePoints);
        return codePoints;
    }

    public override string ToString() => Name;
}
