using System.Buffers.Binary;

namespace Quizora.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved 16-bit PCM. The game makes its clips in code (<see cref="ClipSynth"/>)
/// and the device layer loads them from <see cref="ToWav"/>.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Bytes of the RIFF/WAVE header written by <see cref="ToWav"/>.</summary>
    public const int WavHeaderSize = 44;

    private readonly short[] _samples;

    /// <summary>A clip from interleaved samples (copied).</summary>
    public AudioClip(string name, int sampleRate, int channels, ReadOnlySpan<short> samples)
        : this(samples.ToArray(), name, sampleRate, channels)
    {
    }

    private AudioClip(short[] samples, string name, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 8);
        if (samples.Length % channels != 0)
            throw new ArgumentException("The sample count must be a whole number of frames.", nameof(samples));
        // The WAV data size field is 32-bit; keep well inside it.
        if ((long)samples.Length * sizeof(short) > int.MaxValue - WavHeaderSize)
            throw new ArgumentException("The clip is too long for a WAV file.", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
    }

    public string Name { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 for mono, 2 for stereo (samples interleaved).</summary>
    public int Channels { get; }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public ReadOnlySpan<short> Samples => _samples;

    /// <summary>Samples per channel.</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>A clip from interleaved float samples in -1..1; values outside are clipped.</summary>
    public static AudioClip FromFloats(string name, int sampleRate, int channels, ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = ToPcm(samples[i]);
        return new AudioClip(pcm, name, sampleRate, channels);
    }

    /// <summary>Wraps an array this class now owns, without copying it.</summary>
    internal static AudioClip Wrap(string name, int sampleRate, int channels, short[] samples) =>
        new(samples, name, sampleRate, channels);

    /// <summary>A -1..1 sample as 16-bit PCM, clipped.</summary>
    internal static short ToPcm(float value)
    {
        if (float.IsNaN(value))
            return 0;
        return (short)MathF.Round(Math.Clamp(value, -1f, 1f) * short.MaxValue);
    }

    /// <summary>The clip as a canonical 16-bit PCM WAV file: a 44-byte RIFF header, then the samples little-endian.</summary>
    public byte[] ToWav()
    {
        var dataBytes = _samples.Length * sizeof(short);
        var wav = new byte[WavHeaderSize + dataBytes];
        var span = wav.AsSpan();
        WriteTag(span, 0, "RIFF");
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], WavHeaderSize - 8 + dataBytes);
        WriteTag(span, 8, "WAVE");
        WriteTag(span, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * Channels * sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(Channels * sizeof(short)));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        WriteTag(span, 36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var data = span[WavHeaderSize..];
        for (var i = 0; i < _samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], _samples[i]);
        return wav;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";

    private static void WriteTag(Span<byte> span, int offset, string tag)
    {
        for (var i = 0; i < 4; i++)
            span[offset + i] = (byte)tag[i];
    }
}
