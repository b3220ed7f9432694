namespace Quizora.Engine.Audio;

/// <summary>
/// How loud a synthesised clip is over its length, as a 0..1 gain: it rises over <see cref="Attack"/> seconds,
/// falls over <see cref="Decay"/> seconds to <see cref="SustainLevel"/>, holds, and fades to silence over the
/// last <see cref="Release"/> seconds of the clip. A zero time skips its stage.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float SustainLevel, float Release)
{
    /// <summary>A short fade in and out so that a steady tone starts and ends without a click.</summary>
    public static Envelope Default => new(0.005f, 0f, 1f, 0.02f);

    /// <summary>A struck sound: a near-instant rise, then a fall to silence over <paramref name="decay"/> seconds.</summary>
    public static Envelope Pluck(float decay, float attack = 0.002f) => new(attack, decay, 0f, 0f);

    /// <summary>The gain at <paramref name="time"/> seconds into a clip <paramref name="length"/> seconds long.</summary>
    public float Gain(float time, float length)
    {
        float gain;
        if (Attack > 0f && time < Attack)
            gain = time / Attack;
        else if (Decay > 0f && time < Attack + Decay)
            gain = 1f + (SustainLevel - 1f) * ((time - Attack) / Decay);
        else
            gain = SustainLevel;

        // The release multiplies the rest, so the fade out is continuous wherever it starts.
        if (Release > 0f)
            gain *= Math.Clamp((length - time) / Release, 0f, 1f);
        return Math.Clamp(gain, 0f, 1f);
    }
}
