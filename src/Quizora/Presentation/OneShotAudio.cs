/*
 * Copies the event's clip and playback values onto a source and starts it, also when called
 * through the base class's parameterless Play.
 */
using Quizora.Engine.Audio;
using Quizora.Engine.Objects;
using Tolva;

namespace Quizora.Presentation;

/// <summary>One clip, played only while the player's sound switch (<see cref="PrefsManager.SoundEnabled"/>) is on.</summary>
public sealed class OneShotAudio(string name, AudioClip? clip = null) : AudioEvent(name)
{
    public AudioClip? _audioClip { get; set; } = clip;

    public override void Play(AudioSource? source, GameObject? caller)
    {
        // A missing preference counts as on. When off, it returns before the base call, so nothing
        // is logged either.
        if (Prefs.GetInt(PrefsManager.SoundEnabled, 1) != 1)
            return;
        base.Play(source, caller);
        if (source is null)
        {
            Tolva.Debug.Log("no audio source passed to AudioEvent", LogLevel.Warning);
            return;
        }
        // Written on each play, so changes to the event take effect the next time it sounds.
        source.StartOffset = _startTime;
        source.Pitch = _pitch;
        source.Volume = _volume;
        source.Clip = _audioClip;
        source.Play();
    }
}
