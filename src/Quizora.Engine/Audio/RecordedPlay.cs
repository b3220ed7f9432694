namespace Quizora.Engine.Audio;

/// <summary>One voice started on a <see cref="RecordingAudioDevice"/>, with its settings as they are now.</summary>
public sealed class RecordedPlay
{
    internal RecordedPlay(AudioVoice voice, AudioClip clip, float volume, float pitch, float startOffset, double startedAt)
    {
        Voice = voice;
        Clip = clip;
        StartVolume = Volume = volume;
        StartPitch = Pitch = pitch;
        StartOffset = startOffset;
        StartedAt = startedAt;
    }

    public AudioVoice Voice { get; }

    public AudioClip Clip { get; }

    /// <summary>The volume it was started with; <see cref="Volume"/> follows later changes.</summary>
    public float StartVolume { get; }

    public float Volume { get; internal set; }

    /// <summary>The pitch it was started with; <see cref="Pitch"/> follows later changes.</summary>
    public float StartPitch { get; }

    public float Pitch { get; internal set; }

    public float StartOffset { get; }

    /// <summary>The device clock's time when it started (0 without a clock).</summary>
    public double StartedAt { get; }

    /// <summary>Stopped by a caller (not by reaching its end).</summary>
    public bool Stopped { get; internal set; }

    /// <summary>Reached its end: told so with <see cref="RecordingAudioDevice.Finish"/>, or its time ran out on the device clock.</summary>
    public bool Finished { get; internal set; }

    public override string ToString() => $"{Clip.Name} vol {Volume} pitch {Pitch} from {StartOffset}s{(Stopped ? " (stopped)" : "")}";
}
