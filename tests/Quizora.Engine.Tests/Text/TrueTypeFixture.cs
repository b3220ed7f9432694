/*
 * Builds a small TrueType font file in memory from the property values, so a parser test can vary
 * one thing at a time. Build makes each table as its own byte array, then writes the table
 * directory and appends the data at the offsets it has just computed. The table methods read the
 * same properties, and hhea, hmtx and maxp must agree on the metric and glyph counts for the
 * result to parse. Numbers are big-endian, as the format demands, and checksums and binary-search
 * hints are left at zero.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quizora.Engine.Tests.Text;

/// <summary>Builds a minimal TrueType file (metrics tables only) so each parsing path can be checked in isolation.</summary>
public sealed class TrueTypeFixture
{
    public ushort UnitsPerEm { get; init; } = 1000;
    public short Ascent { get; init; } = 800;
    public short Descent { get; init; } = -200;
    public short LineGap { get; init; } = 100;
    /// <summary>
    /// Written unchecked at byte 12 of head; the format allows only 0x5F0F3CF5, so another value
    /// yields a font with an invalid head table.
    /// </summary>
    public uint HeadMagic { get; init; } = 0x5F0F3CF5;

    /// <summary>Advance of each glyph; glyph 0 is the missing glyph.</summary>
    public ushort[] Advances { get; init; } = [500, 600, 700, 800];

    /// <summary>How many glyphs carry a full metric; the rest share the last advance.</summary>
    public int? MetricCount { get; init; }

    /// <summary>Code point → glyph.</summary>
    public (int CodePoint, int Glyph)[] Map { get; init; } = [('A', 1), ('B', 2), ('C', 3)];

    /// <summary>4 or 12; 0 leaves the cmap table out.</summary>
    public int CmapFormat { get; init; } = 4;

    /// <summary>Format 4 through its glyph index array instead of deltas.</summary>
    public bool UseGlyphArray { get; init; }

    /// <summary>
    /// Pairs of glyph indices, not code points, with the adjustment in font units. An empty array
    /// leaves the kern table out.
    /// </summary>
    public (int Left, int Right, short Value)[] Kerning { get; init; } = [];

    /// <summary>
    /// Can be called repeatedly, since each call builds new arrays from the properties.
    /// </summary>
    public byte[] Build()
    {
        // Ordinal sorting gives the ascending tag order a table directory requires, wherever cmap
        // and kern are added.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["head"] = Head(),
            ["hhea"] = Hhea(),
            ["maxp"] = Maxp(),
            ["hmtx"] = Hmtx(),
        };
        if (CmapFormat != 0)
            tables["cmap"] = Cmap();
        if (Kerning.Length > 0)
            tables["kern"] = Kern();

        var output = new List<byte>();
        Put32(output, 0x00010000);
        Put16(output, tables.Count);
        Put16(output, 0);
        Put16(output, 0);
        Put16(output, 0);
        // Data starts after the 12-byte header and one 16-byte entry per table: five tables put
        // the first at 92.
        var offset = 12 + 16 * tables.Count;
        foreach (var (tag, data) in tables)
        {
            output.AddRange(Encoding.ASCII.GetBytes(tag));
            Put32(output, 0);
            Put32(output, (uint)offset);
            Put32(output, (uint)data.Length);
            // The entry stores the true length, but the next offset is rounded up to a multiple of
            // 4: the 54-byte head takes 56. The padding loop below must match this rounding or
            // later offsets point to the wrong bytes.
            offset += (data.Length + 3) & ~3;
        }
        foreach (var data in tables.Values)
        {
            output.AddRange(data);
            while (output.Count % 4 != 0)
                output.Add(0);
        }
        return [.. output];
    }

    private byte[] Head()
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), HeadMagic);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), UnitsPerEm);
        return b;
    }

    private byte[] Hhea()
    {
        var b = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), Ascent);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), Descent);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(8), LineGap);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(34), (ushort)(MetricCount ?? Advances.Length));
        return b;
    }

    private byte[] Maxp()
    {
        var b = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)Advances.Length);
        return b;
    }

    private byte[] Hmtx()
    {
        var output = new List<byte>();
        var full = MetricCount ?? Advances.Length;
        for (var i = 0; i < Advances.Length; i++)
        {
            // Glyphs past the metric count get only a side bearing. With four advances and
            // MetricCount 2 the table is 4 + 4 + 2 + 2 = 12 bytes.
            if (i < full)
                Put16(output, Advances[i]);
            Put16(output, 0);
        }
        return [.. output];
    }

    private byte[] Cmap()
    {
        var sub = CmapFormat == 12 ? Format12() : Format4();
        var output = new List<byte>();
        Put16(output, 0);
        Put16(output, 1);
        Put16(output, 3);
        Put16(output, CmapFormat == 12 ? 10 : 1);
        // The subtable follows the 4-byte header and the single 8-byte encoding record, hence
        // offset 12.
        Put32(output, 12);
        output.AddRange(sub);
        return [.. output];
    }

    /// <summary>
    /// Writes one segment per character plus the closing 0xFFFF segment. Put16 keeps only the low
    /// 16 bits, so code points above 0xFFFF need format 12.
    /// </summary>
    private byte[] Format4()
    {
        var map = Map.OrderBy(m => m.CodePoint).ToArray();
        var segments = map.Length + 1;
        var output = new List<byte>();
        Put16(output, 4);
        Put16(output, 0);
        Put16(output, 0);
        Put16(output, segments * 2);
        Put16(output, 0);
        Put16(output, 0);
        Put16(output, 0);
        foreach (var (cp, _) in map)
            Put16(output, cp);
        Put16(output, 0xFFFF);
        Put16(output, 0);
        foreach (var (cp, _) in map)
            Put16(output, cp);
        Put16(output, 0xFFFF);
        // The delta is added to the code modulo 65536. For 'A' (65) and glyph 1 it is 0xFFC0, and
        // 65 + 0xFFC0 wraps to 1. The closing segment's delta of 1 likewise wraps 0xFFFF to glyph
        // 0.
        foreach (var (cp, glyph) in map)
            Put16(output, UseGlyphArray ? 0 : (glyph - cp) & 0xFFFF);
        Put16(output, 1);
        // A range offset counts bytes from its own position: segments - s words to the end of this
        // array, then s words into the glyph array. The sum is 2 * segments for each s, so 8 for
        // three characters.
        for (var s = 0; s < map.Length; s++)
            Put16(output, UseGlyphArray ? 2 * (segments - s) + 2 * s : 0);
        Put16(output, 0);
        if (UseGlyphArray)
        {
            foreach (var (_, glyph) in map)
                Put16(output, glyph);
        }
        var bytes = output.ToArray();
        // The length is patched in last, once the size is known.
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), (ushort)bytes.Length);
        return bytes;
    }

    private byte[] Format12()
    {
        var output = new List<byte>();
        Put16(output, 12);
        Put16(output, 0);
        Put32(output, (uint)(16 + 12 * Map.Length));
        Put32(output, 0);
        Put32(output, (uint)Map.Length);
        // Each character is a group of its own, with equal start and end codes; groups must
        // ascend.
        foreach (var (cp, glyph) in Map.OrderBy(m => m.CodePoint))
        {
            Put32(output, (uint)cp);
            Put32(output, (uint)cp);
            Put32(output, (uint)glyph);
        }
        return [.. output];
    }

    private byte[] Kern()
    {
        var output = new List<byte>();
        Put16(output, 0);
        Put16(output, 1);
        Put16(output, 0);
        // The length covers the 6-byte subtable header, 8 bytes of pair header and 6 bytes per
        // pair, so one pair gives 20.
        Put16(output, 14 + 6 * Kerning.Length);
        Put16(output, 0x0001);
        Put16(output, Kerning.Length);
        Put16(output, 0);
        Put16(output, 0);
        Put16(output, 0);
        // Pairs keep the caller's order, so a test of a binary search must list them by left, then
        // right glyph.
        foreach (var (left, right, value) in Kerning)
        {
            Put16(output, left);
            Put16(output, right);
            Put16(output, (ushort)value);
        }
        return [.. output];
    }

    /// <summary>
    /// The casts drop everything above the low 16 bits, which also turns a negative value into its
    /// two's complement form.
    /// </summary>
    private static void Put16(List<byte> output, int value)
    {
        output.Add((byte)(value >> 8));
        output.Add((byte)value);
    }

    private static void Put32(List<byte> output, uint value)
    {
        Put16(output, (int)(value >> 16));
        Put16(output, (int)(value & 0xFFFF));
    }
}
