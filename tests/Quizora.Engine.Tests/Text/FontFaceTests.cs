/*
 * Checks the font code from two sides: the family shipped with the game, reached through
 * Fonts.Default, and small fonts that TrueTypeFixture builds in memory so that single tables can
 * be varied. A fixture is turned into bytes by Build, handed to FontFace.Parse, and the face is
 * compared with the fixture's own numbers. Input that must be refused is covered as well: unusable
 * bytes, a file that is no font, and family names that lead elsewhere. Advances are in font units
 * unless a pixel size is passed.
 */
using System.Text;
using Quizora.Engine.Text;

namespace Quizora.Engine.Tests.Text;

public sealed class FontFaceTests
{
    // Everything the game's texts may contain: printable ASCII and the typographic punctuation of its copy.
    private const string GameCharacters = "’‘“”–—…€£©\u00A0";

    public static TheoryData<bool> Faces => new() { false, true };

    [Theory]
    [MemberData(nameof(Faces))]
    public void The_shipped_family_has_a_glyph_with_width_for_every_character_the_game_writes(bool bold)
    {
        var face = Fonts.Default.GetFace(bold);
        var characters = new StringBuilder();
        // Runs from U+0020 to U+007E, the 95 printable ASCII characters.
        for (var c = ' '; c <= '~'; c++)
            characters.Append(c);
        characters.Append(GameCharacters);

        // Gathers the misses first, so that one failure lists them all.
        var missing = new List<string>();
        foreach (var rune in characters.ToString().EnumerateRunes())
        {
            // A glyph without width counts as missing too; this includes the space, which would
            // otherwise glue words together.
            if (!face.HasGlyph(rune.Value) || face.GetAdvance(rune.Value) <= 0)
                missing.Add($"U+{rune.Value:X4} '{rune}'");
        }
        Assert.True(missing.Count == 0, $"{face.Name} lacks: {string.Join(", ", missing)}");
    }

    [Fact]
    public void The_shipped_family_is_lato_with_its_metrics_and_licence()
    {
        var family = Fonts.Default;
        // Two reads must give the same object, so the family is shared and not loaded again.
        Assert.Same(family, Fonts.Default);
        Assert.Equal("Lato", family.Regular.Name);
        Assert.Equal("Lato Bold", family.Bold.Name);
        Assert.True(File.Exists(Path.Combine(Fonts.ContentDirectory, "Lato", "OFL.txt")));

        var face = family.Regular;
        // Ascent to descent spans 1974 + 426 = 2400 units, the divisor in the scale check below:
        // 48 px gives 0.02 px per unit.
        Assert.Equal((2000, 1974, -426, 0), (face.UnitsPerEm, face.Ascent, face.Descent, face.LineGap));
        // stb_truetype's pixel-height scale: the font size spans ascent to descent.
        Assert.Equal(48f / 2400f, face.ScaleForPixelHeight(48f), 6);
        // At Raylib's 64 px atlas size 'W' advances 55.227 (Raylib stores it truncated, as 55).
        Assert.Equal(55.227f, face.GetAdvance('W', 64f), 3);
        Assert.False(face.HasGlyph('₿'));
        Assert.NotEqual(0, face.GetGlyphKerning(face.GetGlyphIndex('A'), face.GetGlyphIndex('V')));
    }

    /// <summary>
    /// The same lookup through different cmap encodings. Format 12 stores 32-bit code points, so
    /// its row can include U+1F600, which lies beyond the 16-bit range of format 4.
    /// </summary>
    public static TheoryData<string, TrueTypeFixture> Mappings => new()
    {
        { "format 4 by delta", new TrueTypeFixture { CmapFormat = 4 } },
        { "format 4 by glyph array", new TrueTypeFixture { CmapFormat = 4, UseGlyphArray = true } },
        { "format 12", new TrueTypeFixture { CmapFormat = 12, Map = [('A', 1), ('B', 2), (0x1F600, 3)] } },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Character_maps_give_glyphs_and_advances(string name, TrueTypeFixture fixture)
    {
        var face = FontFace.Parse(fixture.Build());

        foreach (var (codePoint, glyph) in fixture.Map)
        {
            Assert.True(face.HasGlyph(codePoint), $"{name}: U+{codePoint:X4}");
            Assert.Equal(glyph, face.GetGlyphIndex(codePoint));
            Assert.Equal(fixture.Advances[glyph], face.GetAdvance(codePoint));
        }
        Assert.False(face.HasGlyph('Z'));
        Assert.Equal(0, face.GetAdvance('Z'));
        // Catches extra mappings, which the loop over the expected ones would not notice.
        Assert.Equal(fixture.Map.Length, face.CodePointCount);
    }

    [Fact]
    public void Metrics_and_kerning_come_from_their_tables()
    {
        // With a MetricCount of 2, glyphs 0 and 1 have metrics of their own, 500 and 600; the 700
        // and 800 listed for later glyphs do not come through.
        var fixture = new TrueTypeFixture
        {
            Advances = [500, 600, 700, 800],
            MetricCount = 2,
            Kerning = [(1, 2, -40), (2, 1, 25)],
        };
        var face = FontFace.Parse(fixture.Build());

        Assert.Equal((1000, 800, -200, 100), (face.UnitsPerEm, face.Ascent, face.Descent, face.LineGap));
        // Glyphs past the last full metric take its advance.
        Assert.Equal(600, face.GetAdvance('C'));
        // Pairs are ordered: (1, 2) and (2, 1) have separate values, and a pair that is not listed
        // gives 0.
        Assert.Equal(-40, face.GetGlyphKerning(1, 2));
        Assert.Equal(25, face.GetGlyphKerning(2, 1));
        Assert.Equal(0, face.GetGlyphKerning(1, 3));
        // Ascent to descent is 1000 units, so 100 px gives a scale of 0.1 and 600 units become 60
        // px.
        Assert.Equal(60f, face.GetAdvance('B', 100f), 4);
    }

    public static TheoryData<string, byte[], string> NotFonts
    {
        get
        {
            // A valid font to spoil: cut in half, its tables reach past the end of the data.
            var good = new TrueTypeFixture().Build();
            return new()
            {
                { "text", Encoding.UTF8.GetBytes("hello, this is not a font at all"), "not a TrueType font" },
                { "too short", [0, 1, 0], "too short" },
                { "CFF outlines", [.. "OTTO"u8, .. new byte[40]], "CFF" },
                { "collection", [.. "ttcf"u8, .. new byte[40]], "collection" },
                { "truncated", good[..(good.Length / 2)], "outside the file" },
                { "no cmap", new TrueTypeFixture { CmapFormat = 0 }.Build(), "'cmap'" },
                { "bad head", new TrueTypeFixture { HeadMagic = 0x12345678 }.Build(), "magic" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void Anything_but_a_truetype_font_is_rejected_with_a_reason(string name, byte[] data, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => FontFace.Parse(data));
        Assert.True(error.Message.Contains(reason, StringComparison.OrdinalIgnoreCase), $"{name}: {error.Message}");
    }

    [Fact]
    public void Loading_a_file_that_is_no_font_names_the_file()
    {
        // The GUID keeps test runs at the same time from writing to one file.
        var path = Path.Combine(Path.GetTempPath(), $"not-a-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllText(path, "<html>oops</html>");
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => FontFace.Load(path));
            Assert.Contains(path, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException here; a derived type such as
    /// ArgumentNullException would fail the test.
    /// </summary>
    [Theory]
    [InlineData("../Lato")]
    [InlineData("Lato/../../etc")]
    [InlineData("")]
    [InlineData("..")]
    public void Family_names_cannot_reach_outside_the_fonts_folder(string name) =>
        Assert.Throws<ArgumentException>(() => Fonts.LoadFamily(name));
}
