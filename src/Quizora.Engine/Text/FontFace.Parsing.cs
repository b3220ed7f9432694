/*
 * Turns the bytes of a single TrueType font into a FontFace. Load reads a file and hands it to
 * Parse, which checks the signature, builds a directory of tables by tag and passes table offsets
 * to the helpers that extract advances, the character map, kerning and the name. Reads go through
 * a FontDataReader, whose bounds check turns a bad offset into InvalidDataException. The hhea and
 * maxp counts must be known before hmtx and cmap, since they size and limit what those tables
 * yield. The kern, post and name tables may be absent, and each has a substitute.
 */
using System.Text;

namespace Quizora.Engine.Text;

public sealed partial class FontFace
{
    /// <summary>
    /// The first four bytes of the file, read big-endian, are compared with the next four values:
    /// two are accepted and two are refused with a message of their own.
    /// </summary>
    private const uint TrueTypeVersion = 0x00010000;
    private const uint AppleTrueTypeTag = 0x74727565; // 'true'
    private const uint OpenTypeCffTag = 0x4F54544F; // 'OTTO'
    private const uint CollectionTag = 0x74746366; // 'ttcf'
    /// <summary>
    /// Fixed value at byte 12 of 'head'; a mismatch means the directory entry does not point at a
    /// real head table.
    /// </summary>
    private const uint HeadMagic = 0x5F0F3CF5;

    /// <summary>Reads a .ttf file.</summary>
    /// <exception cref="InvalidDataException">The file is not a TrueType font, or is damaged.</exception>
    public static FontFace Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var data = File.ReadAllBytes(path);
        // Only parse failures are wrapped with the path; I/O errors from the read above reach the
        // caller unchanged.
        try
        {
            return Parse(data, Path.GetFullPath(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"'{path}' is not a usable TrueType font: {e.Message}", e);
        }
    }

    /// <summary>Reads a TrueType font held in memory.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a TrueType font, or are damaged.</exception>
    public static FontFace Parse(byte[] data, string? sourcePath = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var reader = new FontDataReader(data);
        // The signature, table count and search fields take 12 bytes, and the table records start
        // right after them.
        if (data.Length < 12)
            throw new InvalidDataException("The data is too short to be a TrueType font.");
        var version = reader.U32(0);
        if (version == CollectionTag)
            throw new InvalidDataException("This is a font collection (.ttc); a single TrueType face (.ttf) is needed.");
        if (version == OpenTypeCffTag)
            throw new InvalidDataException("This font has CFF (PostScript) outlines; a TrueType (.ttf) face is needed.");
        if (version != TrueTypeVersion && version != AppleTrueTypeTag)
            throw new InvalidDataException($"This is not a TrueType font (it starts with 0x{version:X8}).");

        var tables = ReadTableDirectory(reader);
        var head = Require(tables, "head");
        if (reader.U32(head + 12) != HeadMagic)
            throw new InvalidDataException("The 'head' table has a wrong magic number.");
        int unitsPerEm = reader.U16(head + 18);
        if (unitsPerEm == 0)
            throw new InvalidDataException("The 'head' table gives zero units per em.");

        var hhea = Require(tables, "hhea");
        int ascent = reader.S16(hhea + 4);
        int descent = reader.S16(hhea + 6);
        int lineGap = reader.S16(hhea + 8);
        int metricCount = reader.U16(hhea + 34);
        // Descent is normally negative, below the baseline: ascent 800 and descent -200 give a
        // line of 1000 units.
        if (ascent - descent <= 0)
            throw new InvalidDataException($"The 'hhea' table gives an empty line (ascent {ascent}, descent {descent}).");

        int glyphCount = reader.U16(Require(tables, "maxp") + 4);
        // ReadAdvances relies on this: with zero metrics it would have no last advance to repeat,
        // and with more metrics than glyphs it would write past its array.
        if (glyphCount == 0 || metricCount == 0 || metricCount > glyphCount)
            throw new InvalidDataException($"Glyph counts do not agree (maxp {glyphCount}, hhea {metricCount}).");

        var advances = ReadAdvances(reader, Require(tables, "hmtx"), metricCount, glyphCount);
        var glyphs = ReadCharacterMap(reader, Require(tables, "cmap"), glyphCount);
        var (kernPairs, kernValues) = tables.TryGetValue("kern", out var kern)
            ? ReadKerning(reader, kern.Offset)
            : ([], []);

        // Defaults in font units for a font without a usable 'post' table: 1000 units per em gives
        // position -100 and thickness 50.
        var underlinePosition = -unitsPerEm / 10;
        var underlineThickness = unitsPerEm / 20;
        if (tables.TryGetValue("post", out var post) && post.Length >= 12)
        {
            underlinePosition = reader.S16(post.Offset + 8);
            // A zero or negative thickness is raised to 1 so the underline keeps some height.
            underlineThickness = Math.Max(1, (int)reader.S16(post.Offset + 10));
        }

        var name = tables.TryGetValue("name", out var nameTable) ? ReadName(reader, nameTable.Offset) : null;
        name ??= sourcePath is null ? "font" : Path.GetFileNameWithoutExtension(sourcePath);
        return new FontFace(name, sourcePath, unitsPerEm, ascent, descent, lineGap, underlinePosition,
            underlineThickness, glyphs, advances, kernPairs, kernValues);
    }

    /// <summary>
    /// Offset counts from the start of the file. Both numbers fit an int because ReadTableDirectory
    /// has checked them against the file length.
    /// </summary>
    private readonly record struct TableEntry(int Offset, int Length);

    private static Dictionary<string, TableEntry> ReadTableDirectory(FontDataReader reader)
    {
        int count = reader.U16(4);
        var tables = new Dictionary<string, TableEntry>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            var tag = Encoding.ASCII.GetString(reader.Slice(record, 4));
            var offset = reader.U32(record + 8);
            var length = reader.U32(record + 12);
            // Testing the offset first keeps the subtraction from wrapping below zero, and
            // subtracting avoids the overflow that offset + length could cause in 32 bits.
            if (offset > (uint)reader.Length || length > (uint)reader.Length - offset)
                throw new InvalidDataException($"Table '{tag}' lies outside the file.");
            // If a tag occurs twice, the later record replaces the earlier one.
            tables[tag] = new TableEntry((int)offset, (int)length);
        }
        return tables;
    }

    private static int Require(Dictionary<string, TableEntry> tables, string tag) =>
        tables.TryGetValue(tag, out var entry)
            ? entry.Offset
            : throw new InvalidDataException($"The required '{tag}' table is missing.");

    private static ushort[] ReadAdvances(FontDataReader reader, int hmtx, int metricCount, int glyphCount)
    {
        // Indexed by glyph. A full metric is 4 bytes, the advance and then a side bearing that is
        // skipped. With 3 metrics and 5 glyphs, glyphs 3 and 4 repeat the advance of glyph 2.
        var advances = new ushort[glyphCount];
        for (var i = 0; i < metricCount; i++)
            advances[i] = reader.U16(hmtx + 4 * i);
        // Glyphs past the last full metric share its advance (monospaced tails).
        for (var i = metricCount; i < glyphCount; i++)
            advances[i] = advances[metricCount - 1];
        return advances;
    }

    /// <summary>
    /// Maps code points to glyph indices from one chosen subtable; the two formats are not merged.
    /// Code points without a glyph are left out rather than mapped to 0.
    /// </summary>
    private static Dictionary<int, ushort> ReadCharacterMap(FontDataReader reader, int cmap, int glyphCount)
    {
        int count = reader.U16(cmap + 2);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            int platform = reader.U16(record);
            int encoding = reader.U16(record + 2);
            // Platform 0 is Unicode whatever its encoding; on platform 3 (Windows), encoding 1
            // covers the Basic Multilingual Plane and 10 the full range.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
                continue;
            // The clamp keeps a huge unsigned offset from turning negative in the cast.
            var subtable = cmap + (int)Math.Min(reader.U32(record + 4), int.MaxValue / 2);
            // The first subtable of each format wins, and other formats are passed over.
            switch (reader.U16(subtable))
            {
                case 4 when format4 < 0:
                    format4 = subtable;
                    break;
                case 12 when format12 < 0:
                    format12 = subtable;
                    break;
            }
        }

        var map = new Dictionary<int, ushort>();
        // Format 12 covers everything format 4 does and more, so it wins when both exist.
        if (format12 >= 0)
            ReadFormat12(reader, format12, glyphCount, map);
        else if (format4 >= 0)
            ReadFormat4(reader, format4, glyphCount, map);
        else
            throw new InvalidDataException("The 'cmap' table has no Unicode subtable of format 4 or 12.");
        return map;
    }

    private static void ReadFormat4(FontDataReader reader, int table, int glyphCount, Dictionary<int, ushort> map)
    {
        // The header stores twice the segment count. The arrays follow one another, with 2 padding
        // bytes after the end codes: for 3 segments they start at table + 14, + 22, + 28 and + 34.
        var segments = reader.U16(table + 6) / 2;
        var endCodes = table + 14;
        var startCodes = endCodes + 2 * segments + 2;
        var deltas = startCodes + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int start = reader.U16(startCodes + 2 * s);
            int end = reader.U16(endCodes + 2 * s);
            int delta = reader.S16(deltas + 2 * s);
            // The entry's own position is kept because its offset is relative to it: an entry at
            // 100 holding 8, for the third code of the segment, reads the glyph at 100 + 8 + 4 =
            // 112.
            var rangeOffsetAt = rangeOffsets + 2 * s;
            int rangeOffset = reader.U16(rangeOffsetAt);
            // 0xFFFF only closes the segment list and is not a character to map.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Deltas work modulo 65536: code 65 with delta -29 gives glyph 36, and 61440
                    // with delta 5000 wraps to 904.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset is counted from the idRangeOffset entry itself into glyphIdArray.
                    glyph = reader.U16(rangeOffsetAt + rangeOffset + 2 * (c - start));
                    // Zero here already means a missing glyph, so adding the delta would turn it
                    // into an unrelated one.
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && glyph < glyphCount)
                    map[c] = (ushort)glyph;
            }
        }
    }

    private static void ReadFormat12(FontDataReader reader, int table, int glyphCount, Dictionary<int, ushort> map)
    {
        var groups = reader.U32(table + 12);
        // Each group takes 12 bytes, so this bounds the loop by the file size and makes the cast
        // of the count to int lossless.
        if (groups > (uint)(reader.Length - table) / 12)
            throw new InvalidDataException("The 'cmap' format 12 subtable claims more groups than the file holds.");
        for (var g = 0; g < (int)groups; g++)
        {
            var group = table + 16 + 12 * g;
            var start = reader.U32(group);
            var end = reader.U32(group + 4);
            var firstGlyph = reader.U32(group + 8);
            // The upper limit also lets the unsigned loop below end, since c can always pass end
            // without wrapping.
            if (end < start || end > 0x10FFFF)
                throw new InvalidDataException($"The 'cmap' format 12 group {start:X}..{end:X} is not a valid range.");
            for (var c = start; c <= end; c++)
            {
                var glyph = firstGlyph + (c - start);
                // Glyphs rise with c, so the rest of the group is out of range too. With 100
                // glyphs, a group from 0x41 starting at glyph 90 maps 0x41 to 0x4A and stops. This
                // also caps the passes per group at the glyph count.
                if (glyph >= (uint)glyphCount)
                    break;
                if (glyph != 0)
                    map[(int)c] = (ushort)glyph;
            }
        }
    }

    /// <summary>
    /// Returns parallel arrays: Values[i] is the adjustment in font units for Pairs[i], which holds
    /// the left glyph in the high 16 bits and the right glyph in the low 16. Left 36 and right 57
    /// give 36 * 65536 + 57 = 2359353.
    /// </summary>
    private static (uint[] Pairs, short[] Values) ReadKerning(FontDataReader reader, int kern)
    {
        // Only the Windows layout (version 0) with horizontal format-0 subtables; others are rare and optional.
        if (reader.U16(kern) != 0)
            return ([], []);
        int tableCount = reader.U16(kern + 2);
        var pairs = new List<(uint Key, short Value)>();
        var subtable = kern + 4;
        for (var t = 0; t < tableCount; t++)
        {
            int length = reader.U16(subtable + 2);
            // The low bits are flags and the high byte is the format: 0x0001 is accepted, while
            // 0x0005 adds the cross-stream flag and is skipped.
            int coverage = reader.U16(subtable + 4);
            var horizontal = (coverage & 0x1) != 0;
            var crossStream = (coverage & 0x4) != 0;
            var format = coverage >> 8;
            // Meaningful only for format 0. There 11000 pairs need 14 + 66000 = 66014 bytes, more
            // than the 16-bit length can hold.
            int pairCount = reader.U16(subtable + 6);
            if (format == 0 && horizontal && !crossStream)
            {
                for (var p = 0; p < pairCount; p++)
                {
                    var at = subtable + 14 + 6 * p;
                    pairs.Add((reader.U32(at), reader.S16(at + 4)));
                }
            }
            // The 16-bit length overflows for large subtables; the pair count is what can be trusted.
            subtable += format == 0 ? 14 + 6 * pairCount : length;
        }
        // Pairs from several subtables are joined, so the combined list is sorted by key again;
        // repeated keys are kept.
        pairs.Sort((a, b) => a.Key.CompareTo(b.Key));
        var keys = new uint[pairs.Count];
        var values = new short[pairs.Count];
        for (var i = 0; i < pairs.Count; i++)
            (keys[i], values[i]) = pairs[i];
        return (keys, values);
    }

    private static string? ReadName(FontDataReader reader, int table)
    {
        try
        {
            int count = reader.U16(table + 2);
            var strings = table + reader.U16(table + 4);
            string? family = null, style = null;
            for (var i = 0; i < count; i++)
            {
                var record = table + 6 + 12 * i;
                // Windows Unicode names are UTF-16 big-endian.
                if (reader.U16(record) != 3 || reader.U16(record + 2) != 1)
                    continue;
                int id = reader.U16(record + 6);
                // Id 1 is the family and 2 the style; the first matching record of each wins,
                // whatever its language.
                if (id != 1 && id != 2)
                    continue;
                var text = Encoding.BigEndianUnicode.GetString(reader.Slice(strings + reader.U16(record + 10), reader.U16(record + 8)));
                if (id == 1)
                    family ??= text;
                else
                    style ??= text;
            }
            // "Example" with "Bold" gives "Example Bold", while "Regular" or no style gives
            // "Example". Without a family the result is null and Parse falls back to the file
            // name.
            return family is null ? null : style is null or "Regular" ? family : $"{family} {style}";
        }
        catch (InvalidDataException)
        {
            // The name is only for diagnostics; a damaged name table should not reject an otherwise good font.
            return null;
        }
    }
}
