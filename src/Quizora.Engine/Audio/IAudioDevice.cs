namespace Quizora.Engine.Audio;

/// <summary>
/// The sound output the engine plays through; the window layer implements it over the real device.
/// Every call must be safe when the device is missing: loads still return a handle, plays return
/// <see cref="AudioVoice.None"/> or a voice that is never heard. Main thread only.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when there is no sound output (no sound card, or it failed to open).</summary>
    bool IsAvailable { get; }

    /// <summary>Makes the clip playable; the same clip may be loaded more than once.</summary>
    AudioClipHandle Load(AudioClip clip);

    /// <summary>Releases a loaded clip, stopping its voices. Unknown handles are ignored.</summary>
    void Unload(AudioClipHandle clip);

    /// <summary>
    /// Starts a new voice of the clip: <paramref name="volume"/> 0..1, <paramref name="pitch"/> as a speed factor
    /// (1 is normal, 2 an octave up and twice as fast), from <paramref name="startOffsetSeconds"/> into the clip.
    /// Several voices of one clip may sound at once.
    /// </summary>
    AudioVoice Play(AudioClipHandle clip, float volume, float pitch, float startOffsetSeconds);

    /// <summary>Stops the voice; a voice that has ended or is unknown is ignored.</summary>
    void Stop(AudioVoice voice);

    /// <summary>True until the voice reaches the end of its clip or is stopped.</summary>
    bool IsPlaying(AudioVoice voice);

    void SetVolume(AudioVoice voice, float volume);

    void SetPitch(AudioVoice voice, float pitch);
}
