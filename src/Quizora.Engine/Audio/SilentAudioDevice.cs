using Quizora.Engine.Diagnostics;

namespace Quizora.Engine.Audio;

/// <summary>
/// The device used when there is no sound output: everything is accepted and nothing is heard.
/// Says so once, the first time something is loaded or played.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public const string WarningText = "no audio device: sounds are silent";

    private int _nextClip;
    private bool _warned;

    public bool IsAvailable => false;

    public AudioClipHandle Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        WarnOnce();
        return new AudioClipHandle(++_nextClip);
    }

    public void Unload(AudioClipHandle clip) { }

    public AudioVoice Play(AudioClipHandle clip, float volume, float pitch, float startOffsetSeconds)
    {
        WarnOnce();
        return AudioVoice.None;
    }

    public void Stop(AudioVoice voice) { }

    public bool IsPlaying(AudioVoice voice) => false;

    public void SetVolume(AudioVoice voice, float volume) { }

    public void SetPitch(AudioVoice voice, float pitch) { }

    private void WarnOnce()
    {
        if (_warned)
            return;
        _warned = true;
        EngineLog.Warning(WarningText);
    }
}
