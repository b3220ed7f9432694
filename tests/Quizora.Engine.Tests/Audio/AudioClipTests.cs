/*
 * Checks AudioClip against values worked out by hand: the bytes of its WAV form, its length, its
 * conversion from floats and the formats it refuses. Each test builds its own clips and needs no
 * audio device.
 */
using System.Buffers.Binary;
using System.Text;
using Quizora.Engine.Audio;

namespace Quizora.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void ToWav_writes_a_44_byte_pcm_header_then_the_samples_little_endian()
    {
        // Four samples in two channels are two frames, or 8 bytes of data; the extremes and -2
        // show up sign and byte order.
        var clip = new AudioClip("blip", 22050, 2, [1, -2, short.MaxValue, short.MinValue]);

        var wav = clip.ToWav();

        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes of the file: 52 - 8 = 44.
        Assert.Equal(36 + 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));    // fmt chunk size
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));     // PCM
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));     // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24))); // sample rate
        // 22050 frames × 2 channels × 2 bytes.
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28))); // byte rate
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));     // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));    // bits per sample
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(new byte[] { 0x01, 0x00, 0xFE, 0xFF, 0xFF, 0x7F, 0x00, 0x80 }, wav[44..]);
    }

    [Fact]
    public void Length_counts_frames_not_samples()
    {
        var stereo = new AudioClip("s", 1000, 2, new short[3000]);

        // 3000 samples over 2 channels are 1500 frames, which at 1000 a second last 1.5 s.
        Assert.Equal(1500, stereo.FrameCount);
        Assert.Equal(1.5f, stereo.Length);
    }

    [Fact]
    public void Float_samples_are_scaled_and_clipped()
    {
        var clip = AudioClip.FromFloats("f", 8000, 1, [0f, 0.5f, 1f, 1.5f, -1f, -3f, float.NaN]);

        // The scale is 32767, so 0.5 gives 16383.5, rounded to 16384, and -1 gives -32767, not
        // short.MinValue. Values beyond ±1 are clipped and NaN becomes 0.
        Assert.Equal(new short[] { 0, 16384, 32767, 32767, -32767, -32767, 0 }, clip.Samples.ToArray());
    }

    [Fact]
    public void A_partial_frame_or_a_bad_format_is_refused()
    {
        // Three samples leave the second stereo frame half filled.
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", 44100, 2, new short[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("rate", 0, 1, new short[2]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("channels", 44100, 0, new short[2]));
    }
}
