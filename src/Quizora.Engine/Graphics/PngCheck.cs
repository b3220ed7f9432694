using System.Buffers.Binary;

namespace Quizora.Engine.Graphics;

/// <summary>
/// Checks that bytes from outside (a download, a cached file) are a whole PNG the renderer may be handed: the
/// signature, an IHDR chunk first with a sensible size, and the IEND chunk last, so that a cut-off body is refused
/// too. The pixels themselves are left to the renderer's decoder.
/// </summary>
public static class PngCheck
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Length 0, "IEND", and the CRC of "IEND": every valid PNG ends with these twelve bytes.
    private static ReadOnlySpan<byte> EndChunk => [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];

    /// <summary>Signature, IHDR (8 + 4 + 4 + 13 + 4) and IEND: nothing shorter can be a PNG.</summary>
    public const int MinimumLength = 8 + 25 + 12;

    /// <summary>
    /// True when <paramref name="data"/> is a PNG of at most <paramref name="maxSide"/> pixels a side; otherwise
    /// <paramref name="problem"/> says what is wrong, in a few words for the log.
    /// </summary>
    public static bool TryCheck(ReadOnlySpan<byte> data, int maxSide, out int width, out int height, out string? problem)
    {
        width = 0;
        height = 0;
        if (data.Length < MinimumLength)
        {
            problem = $"too short to be a PNG ({data.Length} bytes)";
            return false;
        }
        if (!data[..8].SequenceEqual(Signature))
        {
            problem = "not a PNG (wrong signature)";
            return false;
        }
        if (BinaryPrimitives.ReadUInt32BigEndian(data.Slice(8, 4)) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            problem = "not a PNG (no header chunk)";
            return false;
        }
        width = BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
        if (width <= 0 || height <= 0 || width > maxSide || height > maxSide)
        {
            problem = $"a PNG of {width}×{height}, outside 1 to {maxSide} pixels a side";
            return false;
        }
        if (!data[^EndChunk.Length..].SequenceEqual(EndChunk))
        {
            problem = "an incomplete PNG (no end chunk)";
            return false;
        }
        problem = null;
        return true;
    }
}
