using System.Numerics;
using System.Runtime.InteropServices;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Text;

/// <summary>
/// Laid-out text. Layout space: x to the right, y up, origin at the top-left corner of the layout rectangle,
/// so the rectangle spans x 0..<see cref="RectSize"/>.X and y −<see cref="RectSize"/>.Y..0 and every baseline
/// of text that fits has a negative y. A <see cref="TextLayout"/> reuses its result: it stays valid until the
/// next <see cref="TextLayout.Compute"/>.
/// </summary>
public sealed class TextLayoutResult
{
    internal readonly List<PositionedGlyph> GlyphList = [];
    internal readonly List<TextSpriteQuad> SpriteList = [];
    internal readonly List<UnderlineSegment> UnderlineList = [];
    internal readonly List<LinkRegion> LinkList = [];
    internal readonly List<TextLine> LineList = [];

    internal TextLayoutResult() { }

    public ReadOnlySpan<PositionedGlyph> Glyphs => CollectionsMarshal.AsSpan(GlyphList);

    public ReadOnlySpan<TextSpriteQuad> Sprites => CollectionsMarshal.AsSpan(SpriteList);

    public ReadOnlySpan<UnderlineSegment> Underlines => CollectionsMarshal.AsSpan(UnderlineList);

    public ReadOnlySpan<LinkRegion> Links => CollectionsMarshal.AsSpan(LinkList);

    public ReadOnlySpan<TextLine> Lines => CollectionsMarshal.AsSpan(LineList);

    /// <summary>The family the glyphs are set in.</summary>
    public FontFamily Font { get; internal set; } = null!;

    /// <summary>The base size used: the requested one, or the one best fit chose.</summary>
    public float FontSize { get; internal set; }

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>The rectangle laid out in (infinite sides stay infinite).</summary>
    public Vector2 RectSize { get; internal set; }

    /// <summary>The area the lines cover, after alignment, in layout space.</summary>
    public Rect Bounds { get; internal set; }

    /// <summary>True when the text fits the rectangle without breaking a word between characters.</summary>
    public bool Fits { get; internal set; }

    /// <summary>The id of the link under a point in layout space, or null.</summary>
    public string? HitTestLink(Vector2 point)
    {
        // Rects of different links never overlap, so the first match is the link.
        foreach (var link in LinkList)
        {
            if (link.Contains(point))
                return link.Id;
        }
        return null;
    }

    internal void Clear()
    {
        GlyphList.Clear();
        SpriteList.Clear();
        UnderlineList.Clear();
        LinkList.Clear();
        LineList.Clear();
    }
}
