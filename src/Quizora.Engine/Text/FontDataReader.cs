using System.Buffers.Binary;

namespace Quizora.Engine.Text;

/// <summary>
/// Big-endian reads from a font file with every offset checked, so a truncated or hostile file fails with
/// <see cref="InvalidDataException"/> instead of an index error.
/// </summary>
internal readonly struct FontDataReader(byte[] data)
{
    public int Length => data.Length;

    public ushort U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(Slice(offset, 2));

    public short S16(int offset) => BinaryPrimitives.ReadInt16BigEndian(Slice(offset, 2));

    public uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(Slice(offset, 4));

    public ReadOnlySpan<byte> Slice(int offset, int length)
    {
        if (offset < 0 || length < 0 || offset > data.Length - length)
            throw new InvalidDataException($"The font file is truncated: {length} bytes at offset {offset} lie past its end ({data.Length} bytes).");
        return data.AsSpan(offset, length);
    }
}
