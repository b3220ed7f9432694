/*
 * Takes width and height from a file's first 24 bytes, which lets Texture.FromPngFile know its
 * size before any pixels are decoded; content that fails a check throws InvalidDataException.
 */
using System.Buffers.Binary;

namespace Quizora.Engine.Graphics;

/// <summary>Reads the size of a PNG from its header, without decoding it.</summary>
internal static class PngHeader
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static (int Width, int Height) ReadSize(string path)
    {
        // Signature 8 + chunk length 4 + "IHDR" 4 + width 4 + height 4 = 24 bytes.
        Span<byte> header = stackalloc byte[24];
        using (var file = File.OpenRead(path))
        {
            // A single Read may return fewer bytes than asked; this one stops short only at the
            // file's end.
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
                throw new InvalidDataException($"'{path}' is too short to be a PNG file.");
        }
        if (!header[..8].SequenceEqual(Signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"'{path}' is not a PNG file.");
        var width = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        // The sizes are read as signed, so a stored 0x80000000 or more turns negative and is
        // refused along with zero.
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"'{path}' has an invalid size {width}×{height}.");
        return (width, height);
    }
}
