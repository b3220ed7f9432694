using System.Numerics;
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Text;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Quizora.Engine.Raylib;

/// <summary>
/// One texture per font family holding its regular and bold glyphs at 64 px, plus a small white patch.
/// Text of both weights, underlines and untextured shapes all draw from it, so a screen of labels and
/// panels needs few texture switches — each switch is a draw call, and draw calls are what software
/// renderers pay for. A code point outside the atlas that a face has triggers one rebuild with it added.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int AtlasSize = 64;
    private const int Padding = 4;
    private const int WhitePatch = 4;

    private readonly Dictionary<FontFamily, FamilyAtlas> _atlases = [];

    /// <summary>The distance from the baseline to the top Raylib draws a glyph from, per unit of font size.</summary>
    public static float TopAboveBaseline(FontFace face) => (int)(face.Ascent * face.ScaleForPixelHeight(AtlasSize)) / (float)AtlasSize;

    /// <summary>The family's atlas, with <paramref name="codePoint"/> in it when the face has the glyph.</summary>
    public FamilyAtlas Get(FontFamily family, bool bold, int codePoint)
    {
        if (!_atlases.TryGetValue(family, out var atlas))
        {
            atlas = Build(family, InitialSet(family.Regular), InitialSet(family.Bold));
            _atlases[family] = atlas;
        }
        var face = family.GetFace(bold);
        var set = bold ? atlas.BoldCodePoints : atlas.RegularCodePoints;
        if (codePoint > 0 && !set.Contains(codePoint) && face.HasGlyph(codePoint))
        {
            set.Add(codePoint);
            atlas.Unload();
            atlas = Build(family, atlas.RegularCodePoints, atlas.BoldCodePoints);
            _atlases[family] = atlas;
        }
        return atlas;
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
            atlas.Unload();
        _atlases.Clear();
    }

    private static SortedSet<int> InitialSet(FontFace face)
    {
        var set = new SortedSet<int>();
        void AddRange(int from, int to)
        {
            for (var c = from; c <= to; c++)
            {
                if (face.HasGlyph(c))
                    set.Add(c);
            }
        }
        AddRange(0x20, 0x7E);
        AddRange(0xA0, 0x17F);
        AddRange(0x2010, 0x2044);
        AddRange(0x20AC, 0x20AC);
        AddRange(0x2122, 0x2122);
        return set;
    }

    private static unsafe FamilyAtlas Build(FontFamily family, SortedSet<int> regularSet, SortedSet<int> boldSet)
    {
        var regular = regularSet.ToArray();
        var bold = boldSet.ToArray();
        var glyphs = new Raylib_cs.GlyphInfo[regular.Length + bold.Length];
        var loadedRegular = LoadGlyphs(family.Regular, regular);
        var loadedBold = LoadGlyphs(family.Bold, bold);
        if (loadedRegular == null || loadedBold == null)
        {
            if (loadedRegular != null) RL.UnloadFontData(loadedRegular, regular.Length);
            if (loadedBold != null) RL.UnloadFontData(loadedBold, bold.Length);
            EngineLog.Warning($"Font family '{family.Name}' could not be rasterised; its text is not drawn.");
            return new FamilyAtlas(default, [], [], regularSet, boldSet, Vector2.Zero);
        }
        for (var i = 0; i < regular.Length; i++)
            glyphs[i] = loadedRegular[i];
        for (var i = 0; i < bold.Length; i++)
            glyphs[regular.Length + i] = loadedBold[i];

        Raylib_cs.Rectangle* recs = null;
        RlImage image;
        fixed (Raylib_cs.GlyphInfo* all = glyphs)
            image = RL.GenImageFontAtlas(all, &recs, glyphs.Length, AtlasSize, Padding, 0);

        // A white strip below the glyphs: solid colour drawn from the same texture.
        var glyphHeight = image.Height;
        RL.ImageResizeCanvas(ref image, image.Width, glyphHeight + WhitePatch, 0, 0, new RlColor(255, 255, 255, 255));
        var texture = RL.LoadTextureFromImage(image);
        RL.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        var white = new Vector2((WhitePatch / 2f) / image.Width, (glyphHeight + WhitePatch / 2f) / image.Height);
        RL.UnloadImage(image);

        var regularBoxes = new Dictionary<int, GlyphBox>(regular.Length);
        var boldBoxes = new Dictionary<int, GlyphBox>(bold.Length);
        for (var i = 0; i < glyphs.Length; i++)
        {
            var rec = recs[i];
            var info = glyphs[i];
            var box = new GlyphBox(
                new Rect(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding),
                info.OffsetX - Padding,
                info.OffsetY - Padding);
            (i < regular.Length ? regularBoxes : boldBoxes)[info.Value] = box;
        }
        RL.MemFree(recs);
        RL.UnloadFontData(loadedRegular, regular.Length);
        RL.UnloadFontData(loadedBold, bold.Length);
        if (texture.Id == 0)
            EngineLog.Warning($"The glyph atlas of '{family.Name}' could not be uploaded; its text is not drawn.");
        return new FamilyAtlas(texture, regularBoxes, boldBoxes, regularSet, boldSet, white);
    }

    private static unsafe Raylib_cs.GlyphInfo* LoadGlyphs(FontFace face, int[] codePoints)
    {
        if (face.SourcePath is not { } path || !File.Exists(path))
            return null;
        var data = File.ReadAllBytes(path);
        fixed (byte* bytes = data)
        fixed (int* points = codePoints)
            return RL.LoadFontData(bytes, data.Length, AtlasSize, points, codePoints.Length, Raylib_cs.FontType.Default);
    }
}

/// <summary>A glyph's box in the atlas (pixels, y down) and where it sits from the pen's line top, in atlas pixels.</summary>
internal readonly record struct GlyphBox(Rect Source, float OffsetX, float OffsetY);

/// <summary>One family's glyph texture and where each glyph of each weight is in it.</summary>
internal sealed class FamilyAtlas(
    RlTexture texture,
    Dictionary<int, GlyphBox> regular,
    Dictionary<int, GlyphBox> bold,
    SortedSet<int> regularCodePoints,
    SortedSet<int> boldCodePoints,
    Vector2 whiteUv)
{
    public uint TextureId => texture.Id;

    public float TextureWidth => texture.Width;

    public float TextureHeight => texture.Height;

    /// <summary>Texture coordinates of a fully opaque white texel.</summary>
    public Vector2 WhiteUv => whiteUv;

    public SortedSet<int> RegularCodePoints => regularCodePoints;

    public SortedSet<int> BoldCodePoints => boldCodePoints;

    public bool TryGet(bool isBold, int codePoint, out GlyphBox box) => (isBold ? bold : regular).TryGetValue(codePoint, out box);

    public void Unload()
    {
        if (texture.Id != 0)
            RL.UnloadTexture(texture);
    }
}
