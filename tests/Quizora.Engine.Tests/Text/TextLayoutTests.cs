/*
 * Checks the text layout engine against positions worked out from the font itself. Lay parses a
 * string and calls TextLayout.Create with defaults that a test overrides one by one; Width adds up
 * advances and kerning on its own, so expected values do not come from the code under test.
 * LineTexts turns glyphs back into strings to show line breaks, and Near compares with a small
 * tolerance. The y axis points up and top-aligned text starts at 0, so baselines are negative and
 * fall from line to line.
 */
using System.Numerics;
using System.Text;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Text;

namespace Quizora.Engine.Tests.Text;

public sealed class TextLayoutTests
{
    private const float Size = 40f;
    private static readonly FontFace Regular = Fonts.Default.Regular;
    /// <summary>
    /// Ascent to descent fills the font size. With Lato's 1974 and -426 units the scale is 40 /
    /// 2400, which makes AscentPx 32.9 and DescentPx 7.1.
    /// </summary>
    private static readonly float Scale = Regular.ScaleForPixelHeight(Size);
    private static readonly float AscentPx = Regular.Ascent * Scale;
    /// <summary>
    /// The face reports the descent as a negative number; the sign is turned so that this is a
    /// distance below the baseline.
    /// </summary>
    private static readonly float DescentPx = -Regular.Descent * Scale;

    /// <summary>The width of one line of plain text, straight from the face's advances and kerning.</summary>
    private static float Width(string text, float size = Size, bool bold = false)
    {
        var face = Fonts.Default.GetFace(bold);
        // Adds whole font units and scales once at the end, so no rounding builds up from glyph to
        // glyph.
        var units = 0;
        var previous = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var glyph = rune.Value == ' ' ? face.GetGlyphIndex(' ') : face.GetGlyphIndex(rune.Value);
            // Glyph 0 stands for a character the font lacks, which takes no room.
            units += glyph == 0 ? 0 : face.GetGlyphAdvance(glyph);
            if (previous != 0 && rune.Value != ' ')
                units += face.GetGlyphKerning(previous, glyph);
            // A space resets the pair to 0, so no kerning applies across it: in "A V" the V is not
            // drawn towards the A.
            previous = rune.Value == ' ' ? 0 : glyph;
        }
        return units * face.ScaleForPixelHeight(size);
    }

    /// <summary>
    /// Width and height are infinite by default, so nothing wraps or overflows unless a test sets a
    /// limit. A null colour becomes white, because a Color cannot be a default argument here.
    /// </summary>
    private static TextLayoutResult Lay(string text, float width = float.PositiveInfinity, float height = float.PositiveInfinity,
        bool wrap = true, TextHorizontalAlignment h = TextHorizontalAlignment.Left, TextVerticalAlignment v = TextVerticalAlignment.Top,
        float size = Size, float lineSpacing = 1f, Color? color = null, bool bold = false, bool kerning = true) =>
        TextLayout.Create(RichText.Parse(text), new TextLayoutSettings
        {
            FontSize = size,
            Width = width,
            Height = height,
            WordWrap = wrap,
            HorizontalAlignment = h,
            VerticalAlignment = v,
            LineSpacing = lineSpacing,
            Color = color ?? Color.White,
            Bold = bold,
            Kerning = kerning,
        });

    /// <summary>
    /// A line points into the shared glyph array by its first index and a count. Spaces have no
    /// glyphs, so "hello world" on one line reads "helloworld", and an empty line gives an empty
    /// string.
    /// </summary>
    private static string[] LineTexts(TextLayoutResult layout)
    {
        var texts = new List<string>();
        foreach (var line in layout.Lines)
        {
            var builder = new StringBuilder();
            foreach (var glyph in layout.Glyphs.Slice(line.FirstGlyph, line.GlyphCount))
                builder.Append(char.ConvertFromUtf32(glyph.CodePoint));
            texts.Add(builder.ToString());
        }
        return [.. texts];
    }

    /// <summary>
    /// Allows a thousandth of a pixel, since the layout and the test may add and scale in a
    /// different order and round differently.
    /// </summary>
    private static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// In the second row the limit is one letter short of the whole text, so "world" moves down in
    /// one piece. The result counts as not fitting just in the rows where a word had to be broken.
    /// A newline at the end still opens an empty last line.
    /// </summary>
    public static TheoryData<string, string, string, bool> WrapCases => new()
    {
        // text, the text whose width (+0.5) is the line width, expected lines (spaces are not glyphs), fits
        { "hello world", "hello world", "helloworld", true },
        { "hello world", "hello worl", "hello/world", true },
        { "one two three", "one two", "onetwo/three", true },
        { "hello    world", "world", "hello/world", true },
        { "a b c d", "a b", "ab/cd", true },
        // A word longer than the line breaks between characters, starting on a line of its own.
        { "mmmmmmmmmm", "mmmm", "mmmm/mmmm/mm", false },
        { "hi mmmmmmmmmm", "mmmm", "hi/mmmm/mmmm/mm", false },
        { "a\nb\n\nc", "a b c d e f", "a/b//c", true },
        { "ab\n", "ab", "ab/", true },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Lines_break_at_spaces_and_long_words_between_characters(string text, string fitTo, string expected, bool fits)
    {
        // The extra half pixel keeps a line that is exactly as wide as its limit from wrapping
        // because of rounding.
        var layout = Lay(text, width: Width(fitTo) + 0.5f);

        Assert.Equal(expected, string.Join("/", LineTexts(layout)));
        Assert.Equal(fits, layout.Fits);
        // Applies to the rows that do not fit as well: a long word is broken instead of sticking
        // out.
        foreach (var line in layout.Lines)
            Assert.True(line.Width <= Width(fitTo) + 0.5f + 1e-3f, $"a line of {line.Width} overflows");
    }

    [Fact]
    public void Trailing_spaces_at_a_wrap_take_no_width_and_without_wrapping_lines_overflow()
    {
        var wrapped = Lay("hello    world", width: Width("world") + 0.5f);
        Near(Width("hello"), wrapped.Lines[0].Width, "line width");
        // The four spaces have no glyphs, so "hello" takes 0 to 4 and glyph 5 is the 'w'.
        Near(0f, wrapped.Glyphs[5].Position.X, "'w' starts its line");

        // With wrapping off, the limit of 50 moves nothing; it makes Fits false, and Size still
        // gives the full width.
        var unwrapped = Lay("hello world", width: 50f, wrap: false);
        Assert.Single(unwrapped.Lines.ToArray());
        Assert.False(unwrapped.Fits);
        Near(Width("hello world"), unwrapped.Size.X, "width");
    }

    public static TheoryData<TextHorizontalAlignment, TextVerticalAlignment, float, float> AlignmentCases => new()
    {
        // alignment → share of the free width left of the text, share of the free height above it
        { TextHorizontalAlignment.Left, TextVerticalAlignment.Top, 0f, 0f },
        { TextHorizontalAlignment.Center, TextVerticalAlignment.Top, 0.5f, 0f },
        { TextHorizontalAlignment.Right, TextVerticalAlignment.Top, 1f, 0f },
        { TextHorizontalAlignment.Left, TextVerticalAlignment.Middle, 0f, 0.5f },
        { TextHorizontalAlignment.Center, TextVerticalAlignment.Middle, 0.5f, 0.5f },
        { TextHorizontalAlignment.Right, TextVerticalAlignment.Bottom, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(AlignmentCases))]
    public void Alignment_offsets_the_text_inside_the_rectangle(TextHorizontalAlignment h, TextVerticalAlignment v, float xShare, float yShare)
    {
        const float width = 300f, height = 200f;
        var layout = Lay("Hi", width, height, h: h, v: v);

        var textWidth = Width("Hi");
        var left = (width - textWidth) * xShare;
        // One line is 40 px high, which leaves 160 px free: the middle row starts at -80 and the
        // bottom row at -160.
        var top = -(height - Size) * yShare;
        Near(left, layout.Glyphs[0].Position.X, "x");
        // A glyph's position lies on the baseline, one ascent below the top of its line.
        Near(top - AscentPx, layout.Glyphs[0].Position.Y, "baseline");
        Near(left, layout.Bounds.X, "bounds x");
        Near(top - Size, layout.Bounds.Y, "bounds bottom");
        // Size is the extent of the text, not of the rectangle around it.
        Assert.Equal(new Vector2(textWidth, Size), layout.Size);
    }

    [Fact]
    public void Each_line_is_aligned_on_its_own_width()
    {
        var layout = Lay("wide line\nab", width: 400f, h: TextHorizontalAlignment.Right);

        Near(400f - Width("wide line"), layout.Lines[0].X, "first line");
        Near(400f - Width("ab"), layout.Lines[1].X, "second line");
        // Counted from the end, the last two glyphs are "ab", so ^2 is the 'a' that starts the
        // second line.
        Near(400f - Width("ab"), layout.Glyphs[^2].Position.X, "'a'");
    }

    [Fact]
    public void Line_height_is_the_font_size_times_the_spacing_and_follows_the_largest_run()
    {
        var spaced = Lay("A\nB\nC", lineSpacing: 1.5f);
        var baselines = spaced.Lines.ToArray().Select(l => l.Baseline).ToArray();
        Near(-AscentPx, baselines[0], "first baseline");
        Near(Size * 1.5f, baselines[0] - baselines[1], "line distance");
        Near(Size * 1.5f, baselines[1] - baselines[2], "line distance");
        // The spacing works between lines and not after the last, so three lines take 40 + 2 × 60
        // = 160 px.
        Near(Size + 2 * Size * 1.5f, spaced.Size.Y, "height");

        var mixed = Lay("<size=200%>A</size>\nb");
        Near(-2 * AscentPx, mixed.Lines[0].Baseline, "big line's baseline");
        // The big line's doubled descent and the small line's normal ascent add up to 14.2 + 32.9
        // = 47.1 px, so a large run pushes the next line down by its own descent only.
        Near(2 * DescentPx + AscentPx, mixed.Lines[0].Baseline - mixed.Lines[1].Baseline, "distance below the big line");
        Assert.Equal(2 * Size, mixed.Glyphs[0].FontSize);
    }

    [Fact]
    public void Glyphs_advance_with_kerning_and_missing_glyphs_take_no_room()
    {
        var kerned = Lay("AV");
        var plain = Lay("AV", kerning: false);
        var a = Regular.GetGlyphIndex('A');
        var v = Regular.GetGlyphIndex('V');
        // The pair's kerning is added to the advance of 'A', so it shifts where 'V' starts and
        // leaves 'A' in place.
        Near((Regular.GetGlyphAdvance(a) + Regular.GetGlyphKerning(a, v)) * Scale, kerned.Glyphs[1].Position.X, "kerned");
        Near(Regular.GetGlyphAdvance(a) * Scale, plain.Glyphs[1].Position.X, "not kerned");

        // Raylib draws a code point the font lacks as nothing of zero width.
        var missing = Lay("a\u4E2Db");
        // The missing character is left out of the glyph list altogether, so 'b' is glyph 1 and
        // starts right after 'a'.
        Assert.Equal("ab", LineTexts(missing)[0]);
        Near(Width("a"), missing.Glyphs[1].Position.X, "'b'");
    }

    [Fact]
    public void Runs_carry_their_colour_size_and_weight()
    {
        // Blue at half alpha, so the red glyph shows what comes from where: the hue from its tag,
        // the 0.5 from the label.
        var label = new Color(0f, 0f, 1f, 0.5f);
        var layout = Lay("<color=#FF0000>r</color><b>b</b><size=50%>s</size>", color: label);

        var glyphs = layout.Glyphs.ToArray();
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), glyphs[0].Color);
        Assert.Equal(label, glyphs[1].Color);
        Assert.Equal([false, true, false], glyphs.Select(g => g.Bold));
        Assert.Equal([Size, Size, Size / 2], glyphs.Select(g => g.FontSize));
        // The 'b' is measured with the bold face, whose advances are its own, and no kerning is
        // expected where the runs meet.
        Near(Width("r") + Width("b", bold: true), glyphs[2].Position.X, "after the bold run");
        // Bold from the settings reaches text that has no tag around it.
        Assert.All(Lay("xy", bold: true).Glyphs.ToArray(), g => Assert.True(g.Bold));
    }

    [Fact]
    public void Inline_sprites_are_squares_on_the_baseline_that_advance_a_little_more_than_their_width()
    {
        var layout = Lay("a<sprite index=1 color=#FF0000>b<sprite=0>", color: Color.White.WithAlpha(0.5f));

        var sprites = layout.Sprites.ToArray();
        // Sprites are listed in the order of the text, not by index.
        Assert.Equal([1, 0], sprites.Select(s => s.Index));
        var baseline = layout.Lines[0].Baseline;
        var first = sprites[0].Rect;
        Near(Size, first.Width, "width");
        Near(Size, first.Height, "height");
        // The square reaches from the descent to the ascent, 7.1 + 32.9 = 40 px, so its lower edge
        // is below the baseline.
        Near(baseline - DescentPx, first.Y, "bottom");
        Near(baseline + AscentPx, first.YMax, "top");
        var advance = Size * TextLayout.SpriteAdvanceFactor;
        // The advance is wider than the square, and half of the surplus goes on each side.
        Near(Width("a") + (advance - Size) / 2, first.X, "left");
        Near(Width("a") + advance, layout.Glyphs[1].Position.X, "'b' after the sprite");
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), sprites[0].Color);
        Assert.Equal(Color.White.WithAlpha(0.5f), sprites[1].Color);
        // A sprite at the end of a line counts with its full advance, side gaps included.
        Near(Width("a") + advance + Width("b") + advance, layout.Size.X, "line width");
    }

    [Fact]
    public void Underlines_run_under_the_baseline_one_segment_per_line()
    {
        var single = Lay("<u>ab cd</u> ef");
        // One segment for both words, so the space between them is underlined too.
        var segment = Assert.Single(single.Underlines.ToArray());
        Near(0f, segment.Rect.X, "start");
        Near(Width("ab cd"), segment.Rect.Width, "width");
        // With y pointing up, this places the line between the baseline and the bottom of the text
        // line.
        Assert.True(segment.Rect.YMax < single.Lines[0].Baseline && segment.Rect.Y > single.Lines[0].Bottom);

        var wrapped = Lay("<u>ab cd</u>", width: Width("ab") + 0.5f);
        var segments = wrapped.Underlines.ToArray();
        Assert.Equal(2, segments.Length);
        // The space at the wrap is left out, so the first segment ends with "ab".
        Near(Width("ab"), segments[0].Rect.Width, "first line");
        Assert.True(segments[1].Rect.YMax < wrapped.Lines[1].Baseline);
    }

    [Fact]
    public void A_link_broken_over_two_lines_has_a_rectangle_on_each_and_is_found_by_hit_testing()
    {
        // One pixel less than the link needs, so "coins" wraps and "now" follows it on the second
        // line.
        var layout = Lay("<link=shop>buy more coins</link> now", width: Width("buy more coins") - 1f);

        Assert.Equal(["buymore", "coinsnow"], LineTexts(layout));
        var link = Assert.Single(layout.Links.ToArray());
        Assert.Equal("shop", link.Id);
        Assert.Equal(2, link.Rects.Count);
        var (first, second) = (link.Rects[0], link.Rects[1]);
        Near(Width("buy more"), first.Width, "first rect");
        Near(Width("coins"), second.Width, "second rect");
        Near(layout.Lines[0].Top, first.YMax, "first rect top");
        Near(layout.Lines[1].Bottom, second.Y, "second rect bottom");

        Assert.Equal("shop", layout.HitTestLink(first.Center));
        Assert.Equal("shop", layout.HitTestLink(second.Center));
        // The second glyph from the end is the 'o' of "now", on the same line as the link's second
        // rectangle but outside it.
        var now = layout.Glyphs[^2].Position + new Vector2(2f, 5f);
        Assert.Null(layout.HitTestLink(now));
        // The text starts at y = 0 and runs down, so 10 lies above it even though x is inside the
        // link.
        Assert.Null(layout.HitTestLink(new Vector2(first.Center.X, 10f)));
    }

    [Fact]
    public void Separate_links_get_separate_regions()
    {
        var layout = Lay("<link=a>one</link> <link=b>two</link>");
        Assert.Equal(["a", "b"], layout.Links.ToArray().Select(l => l.Id));
        var b = layout.Links[1].Rects[0];
        // The space between the links belongs to neither, so the second starts after the full
        // width of "one ".
        Near(Width("one "), b.X, "second link");
        Assert.Equal("b", layout.HitTestLink(b.Center));
    }

    public static TheoryData<string, float, float, string> BestFitCases => new()
    {
        // text, rectangle, which end of 10..120 the size lands on
        { "Hello world, this sentence has to shrink a little", 400f, 150f, "between" },
        { "Congratulations", 300f, 1000f, "between" },
        { "Hi", 1000f, 1000f, "max" },
        { "Far too much text for such a tiny box", 20f, 5f, "min" },
    };

    [Theory]
    [MemberData(nameof(BestFitCases))]
    public void Best_fit_picks_the_largest_size_that_fits_within_the_range(string text, float width, float height, string end)
    {
        const float min = 10f, max = 120f;
        var settings = new TextLayoutSettings { Width = width, Height = height, BestFit = true, MinFontSize = min, MaxFontSize = max };
        var layout = TextLayout.Create(RichText.Parse(text), settings);
        var size = layout.FontSize;

        switch (end)
        {
            case "max":
                Assert.Equal(max, size);
                Assert.True(layout.Fits);
                break;
            case "min":
                // When even the smallest size is too big, the layout stays at that size and
                // reports that it does not fit.
                Assert.Equal(min, size);
                Assert.False(layout.Fits);
                break;
            default:
                // Keeps one step away from both ends, so a result stuck at a limit cannot pass as
                // "between".
                Assert.InRange(size, min + TextLayout.BestFitStep, max - TextLayout.BestFitStep);
                Assert.True(layout.Fits, $"{size} does not fit");
                // The next size up must fail, or the one found was not the largest. Best fit is
                // switched off here so that FontSize is used as given.
                var larger = TextLayout.Create(RichText.Parse(text), settings with { BestFit = false, FontSize = size + TextLayout.BestFitStep });
                Assert.False(larger.Fits, $"{size + TextLayout.BestFitStep} fits as well");
                // Sizes tried are the minimum plus whole steps, so nothing may remain.
                Assert.Equal(0f, (size - min) % TextLayout.BestFitStep);
                break;
        }
        Assert.All(layout.Glyphs.ToArray(), g => Assert.Equal(size, g.FontSize));
    }

    [Fact]
    public void Empty_text_has_no_lines_and_no_size()
    {
        var layout = Lay("", 100f, 100f);
        // Empty text gives no line at all, unlike "ab\n", whose last line is empty but present.
        Assert.True(layout.Lines.IsEmpty);
        Assert.Equal(Vector2.Zero, layout.Size);
        Assert.True(layout.Fits);
    }

    [Fact]
    public void Laying_out_again_replaces_the_previous_result()
    {
        var engine = new TextLayout();
        // Fills sprites, underlines and links on purpose: the second text has none, so anything
        // not cleared would show up below.
        engine.Compute(RichText.Parse("<link=x><u>first text</u></link> <sprite=0>"), new TextLayoutSettings());
        var second = engine.Compute(RichText.Parse("ok"), new TextLayoutSettings());

        // Compute hands back the engine's own Result object, not a copy.
        Assert.Same(engine.Result, second);
        Assert.Equal(["ok"], LineTexts(second));
        Assert.True(second.Sprites.IsEmpty && second.Underlines.IsEmpty && second.Links.IsEmpty);
    }
}
