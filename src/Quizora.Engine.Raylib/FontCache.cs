using Quizora.Engine.Diagnostics;
using Quizora.Engine.Text;
using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Quizora.Engine.Raylib;

/// <summary>
/// Raylib fonts for our faces: one 64 px atlas per face with mipmaps, so text stays crisp from small to large.
/// The atlas holds Latin text and punctuation; a code point outside it that the face has triggers one reload
/// with it added.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int AtlasSize = 64;

    private readonly Dictionary<FontFace, Entry> _fonts = [];

    /// <summary>The distance from the baseline to the top Raylib draws a glyph from, per unit of font size.</summary>
    public static float TopAboveBaseline(FontFace face) => (int)(face.Ascent * face.ScaleForPixelHeight(AtlasSize)) / (float)AtlasSize;

    public RlFont Get(FontFace face, int codePoint)
    {
        if (!_fonts.TryGetValue(face, out var entry))
        {
            entry = new Entry(InitialSet(face));
            _fonts[face] = entry;
            entry.Font = Load(face, entry.CodePoints);
        }
        else if (!entry.CodePoints.Contains(codePoint) && face.HasGlyph(codePoint))
        {
            entry.CodePoints.Add(codePoint);
            if (entry.Font.Texture.Id != 0)
                RL.UnloadFont(entry.Font);
            entry.Font = Load(face, entry.CodePoints);
        }
        return entry.Font;
    }

    public void Dispose()
    {
        foreach (var entry in _fonts.Values)
        {
            if (entry.Font.Texture.Id != 0)
                RL.UnloadFont(entry.Font);
        }
        _fonts.Clear();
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

    private static RlFont Load(FontFace face, SortedSet<int> codePoints)
    {
        if (face.SourcePath is not { } path)
        {
            EngineLog.Warning($"Font '{face.Name}' has no file to draw from; its text is not drawn.");
            return default;
        }
        var points = codePoints.ToArray();
        var font = RL.LoadFontEx(path, AtlasSize, points, points.Length);
        if (font.Texture.Id == 0)
        {
            EngineLog.Warning($"Font '{face.Name}' could not be loaded from '{path}'.");
            return font;
        }
        RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
        return font;
    }

    private sealed class Entry(SortedSet<int> codePoints)
    {
        public SortedSet<int> CodePoints { get; } = codePoints;

        public RlFont Font { get; set; }
    }
}
