using System.Runtime.InteropServices;
using System.Text;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Text;

/// <summary>
/// Lays rich text out in a rectangle without any renderer, with the same font metrics Raylib draws with.
/// Lines break at spaces; a word wider than the line breaks between characters. Line height is
/// (ascent − descent + line gap) × scale × line spacing, taken from the largest run on the line; the first
/// line's top touches the top of the rectangle. Best fit searches the size range by halving, on a grid of
/// <see cref="BestFitStep"/> units, for the largest size at which the text fits the rectangle without breaking
/// a word. An instance keeps its buffers and its <see cref="Result"/> between calls, so laying out again
/// reuses them (only link regions are made anew).
/// </summary>
public sealed partial class TextLayout
{
    /// <summary>Best fit chooses sizes on this grid (canvas units) counted from the minimum.</summary>
    public const float BestFitStep = 0.5f;

    /// <summary>An inline sprite advances the pen by its width times this (a little space either side).</summary>
    public const float SpriteAdvanceFactor = 1.1f;

    private const float Tolerance = 0.01f;

    private readonly List<Item> _items = [];
    private readonly List<Line> _lines = [];
    private readonly List<int> _glyphRuns = [];
    private readonly List<int> _spriteRuns = [];
    private readonly List<int> _underlineRuns = [];

    private RichText? _itemsText;
    private FontFamily? _itemsFont;
    private bool _itemsBold;
    private bool _itemsKerning;
    private bool _brokeWord;

    public TextLayoutResult Result { get; } = new();

    /// <summary>How many times <see cref="Compute"/> has run on this instance.</summary>
    internal int ComputeCount { get; private set; }

    /// <summary>Lays text out with a fresh instance.</summary>
    public static TextLayoutResult Create(RichText text, in TextLayoutSettings settings) =>
        new TextLayout().Compute(text, settings);

    /// <summary>Lays text out into <see cref="Result"/> (replacing what it held) and returns it.</summary>
    public TextLayoutResult Compute(RichText text, in TextLayoutSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        ComputeCount++;
        var font = settings.Font ?? Fonts.Default;
        if (!(settings.FontSize > 0f) || !(settings.LineSpacing > 0f) || float.IsNaN(settings.Width) || float.IsNaN(settings.Height))
            throw new ArgumentException("Font size and line spacing must be positive and the rectangle a number.", nameof(settings));

        BuildItems(text, font, settings.Bold, settings.Kerning);
        var size = settings.BestFit ? FindBestFit(text, settings) : settings.FontSize;
        var fits = Arrange(text, size, settings);
        Emit(text, font, size, fits, settings);
        return Result;
    }

    /// <summary>
    /// Changes the default colour of the last result without laying out again (colours do not move glyphs).
    /// </summary>
    public void ApplyColor(Color color)
    {
        if (_itemsText is not { } text)
            return;
        var glyphs = CollectionsMarshal.AsSpan(Result.GlyphList);
        for (var i = 0; i < glyphs.Length; i++)
            glyphs[i] = glyphs[i] with { Color = RunColor(text.RunArray[_glyphRuns[i]].Style, color) };
        var sprites = CollectionsMarshal.AsSpan(Result.SpriteList);
        for (var i = 0; i < sprites.Length; i++)
            sprites[i] = sprites[i] with { Color = SpriteColor(text.RunArray[_spriteRuns[i]], color) };
        var underlines = CollectionsMarshal.AsSpan(Result.UnderlineList);
        for (var i = 0; i < underlines.Length; i++)
            underlines[i] = underlines[i] with { Color = RunColor(text.RunArray[_underlineRuns[i]].Style, color) };
    }

    private static Color RunColor(in TextStyle style, Color color) =>
        style.Color is { } tagged ? tagged with { A = tagged.A * color.A } : color;

    // Sprites keep their own art colours unless the tag tints them; the label's alpha still fades them.
    private static Color SpriteColor(in TextRun run, Color color)
    {
        var tint = run.SpriteColor ?? Color.White;
        return tint with { A = tint.A * color.A };
    }

    private enum ItemKind : byte
    {
        Glyph,
        Space,
        Sprite,
        Break,
    }

    /// <summary>One character, sprite or break; the fields after <see cref="KernUnits"/> depend on the size.</summary>
    private struct Item
    {
        public ItemKind Kind;
        public bool Bold;
        public int Run;
        public int CodePoint;
        public int Glyph;
        public int AdvanceUnits;
        public int KernUnits;
        public FontFace Face;

        public float Size;
        public float Scale;
        public float Advance;
        public float Kern;
        public float X;
    }

    /// <summary>A line's items: [Start, ContentEnd) are laid out, [ContentEnd, End) are trailing spaces and the break.</summary>
    private struct Line
    {
        public int Start;
        public int ContentEnd;
        public int End;
        public float Width;
        public float Ascent;
        public float Descent;
        public float Gap;
        public float Baseline;
    }

    private void BuildItems(RichText text, FontFamily font, bool bold, bool kerning)
    {
        if (ReferenceEquals(text, _itemsText) && ReferenceEquals(font, _itemsFont) && bold == _itemsBold && kerning == _itemsKerning)
            return;
        _itemsText = text;
        _itemsFont = font;
        _itemsBold = bold;
        _itemsKerning = kerning;
        _items.Clear();

        var runs = text.RunArray;
        for (var r = 0; r < runs.Length; r++)
        {
            var run = runs[r];
            var runBold = bold || run.Style.Bold;
            var face = font.GetFace(runBold);
            var item = new Item { Run = r, Bold = runBold, Face = face };
            switch (run.Kind)
            {
                case TextRunKind.Sprite:
                    item.Kind = ItemKind.Sprite;
                    _items.Add(item);
                    continue;
                case TextRunKind.LineBreak:
                    item.Kind = ItemKind.Break;
                    _items.Add(item);
                    continue;
            }
            foreach (var rune in run.Text.AsSpan().EnumerateRunes())
            {
                var codePoint = rune.Value;
                if (codePoint is ' ' or '\t')
                {
                    // A tab is as wide as four spaces; both are places to wrap.
                    item.Kind = ItemKind.Space;
                    item.CodePoint = codePoint;
                    item.Glyph = face.GetGlyphIndex(' ');
                    item.AdvanceUnits = face.GetGlyphAdvance(item.Glyph) * (codePoint == '\t' ? 4 : 1);
                }
                else if (Rune.IsControl(rune) || codePoint == 0x200B)
                {
                    continue;
                }
                else
                {
                    item.Kind = ItemKind.Glyph;
                    item.CodePoint = codePoint;
                    item.Glyph = face.GetGlyphIndex(codePoint);
                    item.AdvanceUnits = item.Glyph == 0 ? 0 : face.GetGlyphAdvance(item.Glyph);
                }
                _items.Add(item);
            }
        }

        if (!kerning)
            return;
        var items = CollectionsMarshal.AsSpan(_items);
        for (var i = 0; i + 1 < items.Length; i++)
        {
            ref var left = ref items[i];
            ref readonly var right = ref items[i + 1];
            if (left.Kind == ItemKind.Glyph && right.Kind == ItemKind.Glyph && ReferenceEquals(left.Face, right.Face)
                && (left.Run == right.Run || runs[left.Run].Style.Size == runs[right.Run].Style.Size))
                left.KernUnits = left.Face.GetGlyphKerning(left.Glyph, right.Glyph);
        }
    }
}
