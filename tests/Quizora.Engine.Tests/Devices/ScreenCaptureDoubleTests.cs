/*
 * Drives the screen-capture test double through its three behaviours: writing at once, holding
 * captures until told to finish, and failing with a set message. The PNG is checked byte by byte
 * by walking its chunks in order, with each chunk read returning the offset where the next one
 * starts. Every path used lies in a temporary folder that is removed when the test class is
 * disposed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quizora.Engine.Devices.Testing;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Tests.Storage;

namespace Quizora.Engine.Tests.Devices;

public sealed class ScreenCaptureDoubleTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_capture_is_a_valid_one_pixel_png_in_a_folder_made_for_it()
    {
        var path = Path.Combine(_folder.Path, "Pictures", "capture.png");
        var capture = new TestScreenCapture { PixelColor = Color.FromBytes(10, 20, 30, 255) };
        var answers = new List<string?>();

        capture.Capture(path, answers.Add);

        // A null answer means success; a string would be the error.
        Assert.Equal([null], answers);
        var png = File.ReadAllBytes(path);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        // The header chunk of every 1×1, 8-bit RGBA PNG, with its well-known CRC.
        Assert.Equal(Convert.FromHexString("0000000D" + "49484452" + "00000001" + "00000001" + "0806000000" + "1F15C489"), png[8..33]);
        // The first chunk after the header starts at 33: 8 signature bytes plus 25 for IHDR (4
        // length, 4 type, 13 data, 4 CRC).
        var (idat, rest) = ReadChunk(png, 33);
        Assert.Equal("IDAT", idat.Type);
        // One scanline: filter type 0 (none), then the R, G, B and A of the single pixel.
        Assert.Equal([0, 10, 20, 30, 255], Inflate(idat.Data));
        var (iend, end) = ReadChunk(png, rest);
        Assert.Equal("IEND", iend.Type);
        // IEND carries no data, so its CRC is the same in every PNG.
        Assert.Equal(Convert.FromHexString("AE426082"), png[(end - 4)..end]);
        Assert.Equal(png.Length, end);
        Assert.Equal((1, 1), PngHeader.ReadSize(path));
    }

    [Fact]
    public void Deferred_captures_answer_in_order_only_when_completed()
    {
        var capture = new TestScreenCapture { Deferred = true };
        var answers = new List<string>();

        // A null error concatenates as nothing, so success is recorded as just "a:".
        capture.Capture(_folder.File("a.png"), error => answers.Add("a:" + error));
        capture.Capture(_folder.File("b.png"), error => answers.Add("b:" + error));

        Assert.Empty(answers);
        Assert.Equal(2, capture.PendingCount);
        Assert.False(File.Exists(_folder.File("a.png")));

        capture.CompletePending();

        Assert.Equal(["a:", "b:"], answers);
        Assert.True(File.Exists(_folder.File("b.png")));
        Assert.Equal(0, capture.PendingCount);
    }

    [Fact]
    public void A_failing_capture_reports_the_error_and_writes_nothing()
    {
        var capture = new TestScreenCapture { FailWith = "GPU lost" };
        string? answer = null;

        capture.Capture(_folder.File("c.png"), error => answer = error);

        Assert.Equal("GPU lost", answer);
        Assert.False(File.Exists(_folder.File("c.png")));
    }

    private static ((string Type, byte[] Data) Chunk, int Next) ReadChunk(byte[] png, int at)
    {
        var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
        var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
        var data = png[(at + 8)..(at + 8 + length)];
        // The 12 covers the length, type and CRC fields around the data. The CRC is stepped over,
        // not verified here.
        return ((type, data), at + 12 + length);
    }

    private static byte[] Inflate(byte[] zlib)
    {
        using var input = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }
}
