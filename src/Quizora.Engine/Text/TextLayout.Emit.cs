/*
 * Turns the measured lines and items into glyphs, sprites, underlines and link rectangles in
 * layout space, where y grows upwards and lines run down from zero. Emit reads _lines and _items,
 * so both must be filled first, and it replaces what Result held. It places the block and each
 * line, then EmitLine walks that line's items once, growing the open underline and link span as it
 * goes. Underlines and link rectangles end with their line, while a link's region is shared by all
 * lines through its id.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Text;

public sealed partial class TextLayout
{
    private void Emit(RichText text, FontFamily font, float baseSize, bool fits, in TextLayoutSettings settings)
    {
        var result = Result;
        result.Clear();
        // These lists run parallel to the glyph, sprite and underline lists of Result: entry n
        // names the run that produced element n. Clear and add to both sides together, or the
        // indexes drift apart.
        _glyphRuns.Clear();
        _spriteRuns.Clear();
        _underlineRuns.Clear();

        var lines = CollectionsMarshal.AsSpan(_lines);
        var contentWidth = 0f;
        foreach (ref readonly var line in lines)
            contentWidth = MathF.Max(contentWidth, line.Width);
        // Baselines are negative offsets from the top and a line's Descent is a positive depth, so
        // a last baseline of -50 with descent 10 gives a height of 60.
        var contentHeight = lines.Length == 0 ? 0f : -lines[^1].Baseline + lines[^1].Descent;

        // An unbounded side aligns within the text itself.
        var alignWidth = float.IsFinite(settings.Width) ? settings.Width : contentWidth;
        var alignHeight = float.IsFinite(settings.Height) ? settings.Height : contentHeight;
        // The top edge moves down, hence the minus: content 60 high in a box of 100 gets top -20
        // for Middle and -40 for Bottom. Content taller than the box gives a positive top for both
        // and sticks out above.
        var top = -(settings.VerticalAlignment switch
        {
            TextVerticalAlignment.Middle => (alignHeight - contentHeight) / 2f,
            TextVerticalAlignment.Bottom => alignHeight - contentHeight,
            _ => 0f,
        });

        var left = float.PositiveInfinity;
        var right = float.NegativeInfinity;
        foreach (ref readonly var line in lines)
        {
            var x = settings.HorizontalAlignment switch
            {
                TextHorizontalAlignment.Center => (alignWidth - line.Width) / 2f,
                TextHorizontalAlignment.Right => alignWidth - line.Width,
                _ => 0f,
            };
            var baseline = top + line.Baseline;
            var firstGlyph = result.GlyphList.Count;
            EmitLine(text, line, x, baseline, settings.Color);
            result.LineList.Add(new TextLine(x, baseline, line.Width, line.Ascent, line.Descent, firstGlyph, result.GlyphList.Count - firstGlyph));
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + line.Width);
        }

        result.Font = font;
        result.FontSize = baseSize;
        result.Fits = fits;
        result.Size = new Vector2(contentWidth, contentHeight);
        result.RectSize = new Vector2(settings.Width, settings.Height);
        // With no lines, left and right are still infinite, so the bounds must fall back to
        // default. Otherwise the rectangle's y is its lower edge, top - contentHeight.
        result.Bounds = lines.Length == 0 ? default : new Rect(left, top - contentHeight, right - left, contentHeight);
    }

    private void EmitLine(RichText text, in Line line, float lineX, float baseline, Color color)
    {
        var result = Result;
        var items = CollectionsMarshal.AsSpan(_items);
        var runs = text.RunArray;
        // Index 0 is a valid segment, possibly from an earlier line, so "none open" has to be -1
        // rather than the struct's default.
        var underline = new OpenUnderline { Index = -1 };
        LinkRegion? link = null;
        var linkStart = 0f;
        var linkEnd = 0f;

        for (var k = line.Start; k < line.ContentEnd; k++)
        {
            ref readonly var item = ref items[k];
            ref readonly var run = ref runs[item.Run];
            var x = lineX + item.X;
            // The missing glyph is not drawn, yet its advance still extends the underline and link
            // below.
            if (item.Kind == ItemKind.Glyph && item.Glyph != 0)
            {
                result.GlyphList.Add(new PositionedGlyph(item.CodePoint, new Vector2(x, baseline), item.Size, RunColor(run.Style, color), item.Bold));
                _glyphRuns.Add(item.Run);
            }
            else if (item.Kind == ItemKind.Sprite)
            {
                // A square of the run's size from the descender to the ascender, with the extra advance split
                // either side, so it sits on the baseline like a capital letter.
                var side = item.Size;
                // A side of 20 with an advance of 24 leaves 2 on either side.
                var inset = (item.Advance - side) / 2f;
                var rect = new Rect(x + inset, baseline + item.Face.Descent * item.Scale, side, side);
                result.SpriteList.Add(new TextSpriteQuad(run.SpriteIndex, rect, SpriteColor(run, color)));
                _spriteRuns.Add(item.Run);
            }

            ExtendUnderline(ref underline, item, run, x, baseline, color);
            if (run.Style.Link is { } id)
            {
                // Adjacent runs with the same id share one rectangle; a different id closes the
                // span first.
                if (link is null || link.Id != id)
                {
                    CloseLink(link, linkStart, linkEnd, baseline, line);
                    link = FindOrAddLink(id);
                    linkStart = x;
                }
                linkEnd = x + item.Advance;
            }
            else if (link is not null)
            {
                CloseLink(link, linkStart, linkEnd, baseline, line);
                link = null;
            }
        }
        // A link still open at the line's end gets its rectangle here; the next line starts its
        // own.
        CloseLink(link, linkStart, linkEnd, baseline, line);
    }

    /// <summary>The underline segment being grown on the current line, if any.</summary>
    private struct OpenUnderline
    {
        public int Index;
        public Color? Tag;
        public float Size;
    }

    /// <summary>Grows the open underline over an item when it looks the same, or starts a new segment.</summary>
    private void ExtendUnderline(ref OpenUnderline open, in Item item, in TextRun run, float x, float baseline, Color color)
    {
        if (!run.Style.Underline)
        {
            open.Index = -1;
            return;
        }
        var segments = Result.UnderlineList;
        var end = x + item.Advance;
        // Bold is not compared, so a change of weight continues the segment with the thickness and
        // height of its first item.
        if (open.Index >= 0 && open.Tag == run.Style.Color && open.Size == item.Size)
        {
            var segment = segments[open.Index];
            // Measured from the segment's start, so gaps between items are covered too: start 10
            // and end 38 give width 28.
            segments[open.Index] = segment with { Rect = segment.Rect with { Width = end - segment.Rect.X } };
            return;
        }
        var thickness = Thickness(item);
        var topY = baseline + item.Face.UnderlinePosition * item.Scale;
        segments.Add(new UnderlineSegment(new Rect(x, topY - thickness, item.Advance, thickness), RunColor(run.Style, color)));
        _underlineRuns.Add(item.Run);
        open = new OpenUnderline { Index = segments.Count - 1, Tag = run.Style.Color, Size = item.Size };
    }

    // At least one canvas unit, so that small text keeps a visible line.
    private static float Thickness(in Item item) => MathF.Max(1f, item.Face.UnderlineThickness * item.Scale);

    /// <summary>
    /// A link that resumes after plain text or on another line gets its existing region back, which
    /// then holds several rectangles.
    /// </summary>
    private LinkRegion FindOrAddLink(string id)
    {
        foreach (var link in Result.LinkList)
        {
            if (link.Id == id)
                return link;
        }
        var added = new LinkRegion(id);
        Result.LinkList.Add(added);
        return added;
    }

    private static void CloseLink(LinkRegion? link, float start, float end, float baseline, in Line line)
    {
        // Skips a null link and a span without width, such as one made only of zero-advance items.
        if (link is null || end <= start)
            return;
        link.RectList.Add(new Rect(start, baseline - line.Descent, end - start, line.Ascent + line.Descent));
    }
}
