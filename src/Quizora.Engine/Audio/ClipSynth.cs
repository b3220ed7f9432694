namespace Quizora.Engine.Audio;

/// <summary>
/// Makes mono clips in code, so the game ships no sound files: tones, frequency sweeps and noise bursts
/// shaped by an <see cref="Envelope"/>. The same inputs always give the same samples.
/// </summary>
public static class ClipSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>A steady tone of <paramref name="frequency"/> Hz; <paramref name="volume"/> is the peak, 0..1.</summary>
    public static AudioClip Tone(
        float frequency,
        float seconds,
        Waveform waveform = Waveform.Sine,
        float volume = 0.5f,
        Envelope? envelope = null,
        int sampleRate = DefaultSampleRate,
        string? name = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        return Chirp(frequency, frequency, seconds, waveform, volume, envelope, sampleRate, name ?? $"tone {frequency} Hz");
    }

    /// <summary>A tone whose pitch slides linearly from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static AudioClip Chirp(
        float fromHz,
        float toHz,
        float seconds,
        Waveform waveform = Waveform.Sine,
        float volume = 0.5f,
        Envelope? envelope = null,
        int sampleRate = DefaultSampleRate,
        string? name = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fromHz);
        ArgumentOutOfRangeException.ThrowIfNegative(toHz);
        CheckVolume(volume);
        var samples = Allocate(seconds, sampleRate, out var count);
        var shape = envelope ?? Envelope.Default;
        var length = EnvelopeLength(count, sampleRate);
        // Phase is accumulated rather than computed from time so that a changing frequency stays continuous.
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / sampleRate;
            var progress = count > 1 ? (double)i / (count - 1) : 0.0;
            var frequency = fromHz + (toHz - fromHz) * progress;
            var value = Wave(waveform, phase) * volume * shape.Gain(t, length);
            samples[i] = AudioClip.ToPcm(value);
            phase += frequency / sampleRate;
            phase -= Math.Floor(phase);
        }
        return AudioClip.Wrap(name ?? $"chirp {fromHz}-{toHz} Hz", sampleRate, 1, samples);
    }

    /// <summary>White noise; <paramref name="seed"/> picks the noise, so the same seed gives the same clip.</summary>
    public static AudioClip Noise(
        float seconds,
        float volume = 0.5f,
        Envelope? envelope = null,
        int seed = 1,
        int sampleRate = DefaultSampleRate,
        string? name = null)
    {
        CheckVolume(volume);
        var samples = Allocate(seconds, sampleRate, out var count);
        var shape = envelope ?? Envelope.Default;
        var length = EnvelopeLength(count, sampleRate);
        // Our own generator, not the game's shared one: a clip must not depend on what else drew numbers.
        var state = (uint)seed * 2654435761u | 1u;
        for (var i = 0; i < count; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = state / (float)uint.MaxValue * 2f - 1f;
            samples[i] = AudioClip.ToPcm(white * volume * shape.Gain((float)i / sampleRate, length));
        }
        return AudioClip.Wrap(name ?? $"noise {seed}", sampleRate, 1, samples);
    }

    /// <summary>The clips one after another; they must share a sample rate and channel count.</summary>
    public static AudioClip Concat(string name, params AudioClip[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (clips.Length == 0)
            throw new ArgumentException("Give at least one clip.", nameof(clips));
        var first = clips[0];
        var total = 0L;
        foreach (var clip in clips)
        {
            if (clip.SampleRate != first.SampleRate || clip.Channels != first.Channels)
                throw new ArgumentException("Clips to join must share a sample rate and channel count.", nameof(clips));
            total += clip.Samples.Length;
        }
        var samples = new short[checked((int)total)];
        var at = 0;
        foreach (var clip in clips)
        {
            clip.Samples.CopyTo(samples.AsSpan(at));
            at += clip.Samples.Length;
        }
        return AudioClip.Wrap(name, first.SampleRate, first.Channels, samples);
    }

    private static short[] Allocate(float seconds, int sampleRate, out int count)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clip's length must be a finite number of seconds, 0 or more.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var frames = Math.Round((double)seconds * sampleRate);
        if (frames > int.MaxValue / 4)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The clip is too long.");
        count = (int)frames;
        return new short[count];
    }

    private static void CheckVolume(float volume)
    {
        if (!(volume >= 0f && volume <= 1f))
            throw new ArgumentOutOfRangeException(nameof(volume), volume, "Volume is a gain from 0 to 1.");
    }

    /// <summary>The time of the last sample, so the envelope's release reaches exactly zero on it.</summary>
    private static float EnvelopeLength(int count, int sampleRate) => Math.Max(0, count - 1) / (float)sampleRate;

    /// <summary>One period over phase 0..1; every shape but the square starts at zero, rising, as a sine does.</summary>
    private static float Wave(Waveform waveform, double phase) => waveform switch
    {
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.25 ? 4.0 * phase : phase < 0.75 ? 2.0 - 4.0 * phase : 4.0 * phase - 4.0),
        Waveform.Saw => (float)(phase < 0.5 ? 2.0 * phase : 2.0 * phase - 2.0),
        _ => (float)Math.Sin(2.0 * Math.PI * phase),
    };
}
