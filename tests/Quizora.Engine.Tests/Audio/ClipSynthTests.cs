/*
 * Checks the clip synthesiser by measuring the 16-bit samples it returns. PeakOf gives the loudest
 * sample as a share of full scale, and ZeroCrossings stands in for pitch, since a wave crosses
 * zero twice a cycle. Envelopes are tested directly, as gain against time, and again through the
 * clips they shape. The tests share no state, and expected counts are worked out from the default
 * rate of 44100 Hz.
 */
using Quizora.Engine.Audio;

namespace Quizora.Engine.Tests.Audio;

public sealed class ClipSynthTests
{
    public static TheoryData<string, AudioClip> Clips => new()
    {
        { "sine", ClipSynth.Tone(440f, 0.25f, Waveform.Sine, 0.5f) },
        { "square", ClipSynth.Tone(440f, 0.25f, Waveform.Square, 0.5f) },
        { "triangle", ClipSynth.Tone(440f, 0.25f, Waveform.Triangle, 0.5f) },
        { "saw", ClipSynth.Tone(440f, 0.25f, Waveform.Saw, 0.5f) },
        { "chirp", ClipSynth.Chirp(300f, 900f, 0.25f, Waveform.Sine, 0.5f) },
        { "noise", ClipSynth.Noise(0.25f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_has_its_length_and_peak_and_starts_and_ends_silent(string kind, AudioClip clip)
    {
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        // 0.25 s at 44100 Hz is 11025 frames; with one channel a frame is one sample, so the two
        // counts agree.
        Assert.Equal(11025, clip.FrameCount);
        Assert.Equal(11025, clip.Samples.Length);
        Assert.Equal(0.25f, clip.Length, 1e-6f);

        var peak = PeakOf(clip.Samples);
        // The ceiling leaves room for rounding to 16 bits: 0.5 × 32767 rounded up is 16384, which
        // reads back as 0.500015.
        Assert.InRange(peak, 0.5f * 0.97f, 0.5f * 1.0001f);

        // The default envelope fades in over 5 ms and out over 20 ms: the first and last millisecond are near silence.
        var edge = clip.SampleRate / 1000;
        Assert.Equal(0, clip.Samples[0]);
        Assert.Equal(0, clip.Samples[^1]);
        // One millisecond is 44 samples. The gain there is at most 1/5 in the fade-in and about
        // 1/20 in the fade-out, so the limits of 0.25 and 0.06 sit just above.
        Assert.True(PeakOf(clip.Samples[..edge]) < 0.5f * 0.25f, $"{kind} starts with a click");
        Assert.True(PeakOf(clip.Samples[^edge..]) < 0.5f * 0.06f, $"{kind} ends with a click");
    }

    [Fact]
    public void A_chirp_rises_in_pitch()
    {
        var clip = ClipSynth.Chirp(200f, 800f, 0.5f);
        // A quarter is 5512 samples, or 0.125 s, so 275 Hz gives about 69 crossings and 725 Hz
        // about 181.
        var quarter = clip.Samples.Length / 4;

        var low = ZeroCrossings(clip.Samples[..quarter]);
        var high = ZeroCrossings(clip.Samples[^quarter..]);

        // About 275 Hz in the first quarter and 725 Hz in the last: two crossings a cycle.
        Assert.InRange(low, 60, 80);
        Assert.InRange(high, 170, 190);
    }

    [Fact]
    public void The_same_inputs_give_the_same_samples_and_the_seed_picks_the_noise()
    {
        Assert.True(ClipSynth.Noise(0.1f, seed: 7).Samples.SequenceEqual(ClipSynth.Noise(0.1f, seed: 7).Samples));
        Assert.False(ClipSynth.Noise(0.1f, seed: 7).Samples.SequenceEqual(ClipSynth.Noise(0.1f, seed: 8).Samples));
        Assert.True(ClipSynth.Tone(523f, 0.1f, Waveform.Triangle).Samples.SequenceEqual(ClipSynth.Tone(523f, 0.1f, Waveform.Triangle).Samples));
    }

    [Theory]
    [InlineData(0.000f, 0f)]    // the attack starts from silence
    [InlineData(0.005f, 0.5f)]  // half way up a 10 ms attack
    [InlineData(0.010f, 1f)]    // peak
    [InlineData(0.060f, 0.6f)]  // half way down a 100 ms decay to 0.2
    [InlineData(0.300f, 0.2f)]  // sustain
    [InlineData(0.950f, 0.1f)]  // half way through the 100 ms release at the clip's end
    [InlineData(1.000f, 0f)]    // the end
    public void The_envelope_rises_decays_holds_and_releases(float time, float gain)
    {
        var envelope = new Envelope(Attack: 0.01f, Decay: 0.1f, SustainLevel: 0.2f, Release: 0.1f);

        // The release counts back from the length, so here it starts at 0.9 s, and 0.95 s gives
        // 0.2 × 0.5 = 0.1. The decay row is 1 − 0.5 × 0.8 = 0.6.
        Assert.Equal(gain, envelope.Gain(time, length: 1f), 1e-4f);
    }

    [Fact]
    public void A_pluck_dies_away_before_the_clip_ends()
    {
        var clip = ClipSynth.Tone(440f, 0.5f, Waveform.Square, 0.8f, Envelope.Pluck(0.2f));

        Assert.InRange(PeakOf(clip.Samples[..(clip.SampleRate / 50)]), 0.7f, 0.8001f);
        // From 0.25 s on the samples must be exactly zero: the 0.2 s pluck is over although the
        // clip runs to 0.5 s.
        Assert.Equal(0f, PeakOf(clip.Samples[(clip.SampleRate / 4)..]));
    }

    [Fact]
    public void Concat_joins_clips_end_to_end()
    {
        var a = ClipSynth.Tone(440f, 0.1f);
        var b = ClipSynth.Tone(660f, 0.2f);

        var joined = ClipSynth.Concat("ding-dong", a, b);

        Assert.Equal(a.FrameCount + b.FrameCount, joined.FrameCount);
        Assert.True(joined.Samples[a.Samples.Length..].SequenceEqual(b.Samples));
        // Clips of different sample rates cannot share one buffer, as one of them would play at
        // the wrong speed.
        Assert.Throws<ArgumentException>(() => ClipSynth.Concat("mixed", a, ClipSynth.Tone(440f, 0.1f, sampleRate: 22050)));
    }

    /// <summary>
    /// NaN needs its own row because each ordered comparison with it is false, so a plain "below
    /// zero" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0.5f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(float.PositiveInfinity, 0.5f)]
    [InlineData(0.1f, 1.5f)]
    [InlineData(0.1f, -0.1f)]
    public void Lengths_and_volumes_out_of_range_are_refused(float seconds, float volume)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Tone(440f, seconds, volume: volume));
    }

    private static float PeakOf(ReadOnlySpan<short> samples)
    {
        var peak = 0;
        // Widened to int first, because Math.Abs on a short of −32768 throws. An empty span gives
        // a peak of 0.
        foreach (var s in samples)
            peak = Math.Max(peak, Math.Abs((int)s));
        return peak / (float)short.MaxValue;
    }

    /// <summary>
    /// Zero counts as not negative, so 5, 0, 5 has no crossing and 5, −3, 0 has two. Fewer than two
    /// samples give 0.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<short> samples)
    {
        var count = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            if ((samples[i - 1] < 0) != (samples[i] < 0))
                count++;
        }
        return count;
    }
}
