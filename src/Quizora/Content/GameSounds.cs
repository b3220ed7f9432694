using Quizora.Engine.Audio;
using Quizora.Presentation;

namespace Quizora.Content;

/// <summary>The game's sounds, made in code: the spin press, the pointer's tick, the prize flash, the whoosh, the pop, the button click and the quiz's right and wrong.</summary>
public static class GameSounds
{
    private const int Rate = ClipSynth.DefaultSampleRate;

    /// <summary>A rising chirp over a short rush of air.</summary>
    public static AudioClip SpinPress() => Mix("spin press",
        ClipSynth.Chirp(330f, 880f, 0.22f, Waveform.Triangle, 0.45f, Envelope.Pluck(0.22f)),
        ClipSynth.Noise(0.22f, 0.12f, new Envelope(0.02f, 0.18f, 0f, 0f), seed: 3));

    /// <summary>A short wooden click.</summary>
    public static AudioClip PointerTick() => Mix("pointer tick",
        ClipSynth.Tone(2100f, 0.03f, Waveform.Square, 0.18f, Envelope.Pluck(0.025f)),
        ClipSynth.Noise(0.03f, 0.2f, Envelope.Pluck(0.02f), seed: 7));

    /// <summary>A bright two-note bell.</summary>
    public static AudioClip PrizeFlash() => Mix("prize flash",
        ClipSynth.Tone(1318.5f, 0.28f, Waveform.Sine, 0.35f, Envelope.Pluck(0.28f)),
        ClipSynth.Tone(1975.5f, 0.28f, Waveform.Sine, 0.2f, Envelope.Pluck(0.2f)));

    /// <summary>Air rushing past, for screens sliding.</summary>
    public static AudioClip Whoosh() =>
        ClipSynth.Noise(0.35f, 0.25f, new Envelope(0.12f, 0.23f, 0f, 0f), seed: 11, name: "whoosh");

    /// <summary>A little pop as the lobby's pieces grow in.</summary>
    public static AudioClip Pop() =>
        ClipSynth.Chirp(420f, 980f, 0.08f, Waveform.Triangle, 0.4f, Envelope.Pluck(0.08f), name: "lobby pop");

    /// <summary>A quick rising chime for a right answer.</summary>
    public static AudioClip Correct() => Mix("correct",
        ClipSynth.Chirp(660f, 1320f, 0.3f, Waveform.Sine, 0.4f, Envelope.Pluck(0.3f)),
        ClipSynth.Tone(1760f, 0.3f, Waveform.Triangle, 0.15f, Envelope.Pluck(0.25f)));

    /// <summary>A low falling buzz for a wrong answer or a time-out.</summary>
    public static AudioClip Wrong() =>
        ClipSynth.Chirp(320f, 160f, 0.4f, Waveform.Square, 0.2f, Envelope.Pluck(0.4f), name: "wrong");

    /// <summary>A soft, short tap for every button press.</summary>
    public static AudioClip Click() => Mix("ui click",
        ClipSynth.Chirp(1400f, 900f, 0.045f, Waveform.Triangle, 0.32f, Envelope.Pluck(0.04f)),
        ClipSynth.Noise(0.02f, 0.08f, Envelope.Pluck(0.015f), seed: 5));

    /// <summary>The events the lobby plays, one object each.</summary>
    public static OneShotAudio Event(string name, AudioClip clip, float volume = 1f) =>
        new(name, clip) { _volume = volume };

    /// <summary>The clips summed sample by sample (they share the rate), as long as the longest.</summary>
    private static AudioClip Mix(string name, params AudioClip[] clips)
    {
        var length = 0;
        foreach (var clip in clips)
            length = Math.Max(length, clip.Samples.Length);
        var mixed = new float[length];
        foreach (var clip in clips)
        {
            var samples = clip.Samples;
            for (var i = 0; i < samples.Length; i++)
                mixed[i] += samples[i] / 32768f;
        }
        for (var i = 0; i < mixed.Length; i++)
            mixed[i] = Math.Clamp(mixed[i], -1f, 1f);
        return AudioClip.FromFloats(name, Rate, 1, mixed);
    }
}
