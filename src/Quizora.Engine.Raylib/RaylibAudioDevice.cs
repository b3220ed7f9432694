/*
 * Keeps two tables, loaded clips and playing voices, and hands out integer ids as handles into
 * them. Load fills the clip table, and Play turns a clip into a new entry in the voice table.
 * Stop, IsPlaying, SetVolume and SetPitch then find that voice by id, and do nothing or return
 * false once it is gone. Finished voices stay in the table until the next Play sweeps them out or
 * Dispose releases them.
 */
using Quizora.Engine.Audio;
using Quizora.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;
using RlSound = Raylib_cs.Sound;
using RlWave = Raylib_cs.Wave;

namespace Quizora.Engine.Raylib;

/// <summary>
/// Sound through the machine's audio device (main thread only). Each play is its own voice: an alias of
/// the loaded sound, so one clip can overlap itself, or a cropped copy when it starts part-way in.
/// Without an audio device every call is a safe no-op and the game stays silent.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// The wave stays beside the sound because a play that starts part-way in is cropped from it.
    /// </summary>
    private readonly Dictionary<int, (RlWave Wave, RlSound Sound, int SampleRate)> _clips = [];
    /// <summary>
    /// Owned is true for a sound built from a cropped copy and false for an alias; Release picks
    /// the matching unload call by it.
    /// </summary>
    private readonly Dictionary<int, (RlSound Sound, bool Owned)> _voices = [];
    private readonly List<int> _finished = [];
    private int _nextClip;
    private int _nextVoice;
    private bool _open;

    public RaylibAudioDevice()
    {
        AlsaQuiet.Install();
        RL.InitAudioDevice();
        IsAvailable = RL.IsAudioDeviceReady();
        _open = IsAvailable;
        if (!IsAvailable)
            EngineLog.Warning("no audio device: sounds are silent");
    }

    public bool IsAvailable { get; }

    public AudioClipHandle Load(AudioClip clip)
    {
        if (!IsAvailable)
            return AudioClipHandle.None;
        var wave = RL.LoadWaveFromMemory(".wav", clip.ToWav());
        var sound = RL.LoadSoundFromWave(wave);
        // Incremented before use, so the first id is 1 and 0 is never handed out.
        var id = ++_nextClip;
        _clips[id] = (wave, sound, clip.SampleRate);
        return new AudioClipHandle(id);
    }

    public void Unload(AudioClipHandle clip)
    {
        if (!_clips.Remove(clip.Id, out var loaded))
            return;
        RL.UnloadSound(loaded.Sound);
        RL.UnloadWave(loaded.Wave);
    }

    public AudioVoice Play(AudioClipHandle clip, float volume, float pitch, float startOffsetSeconds)
    {
        if (!IsAvailable || !_clips.TryGetValue(clip.Id, out var loaded))
            return AudioVoice.None;
        CollectFinished();

        RlSound sound;
        bool owned;
        var startFrame = (int)(startOffsetSeconds * loaded.SampleRate);
        // At 44100 samples a second, an offset of 0.5 s gives frame 22050 and takes the cropping
        // branch. Zero, negative or past-the-end offsets take the alias branch, which plays from
        // the start.
        if (startFrame > 0 && startFrame < (int)loaded.Wave.SampleCount - 1)
        {
            // WaveCrop changes the wave it is given, so it works on a copy and the loaded clip
            // stays whole for later plays.
            var copy = RL.WaveCopy(loaded.Wave);
            RL.WaveCrop(ref copy, startFrame, (int)copy.SampleCount);
            sound = RL.LoadSoundFromWave(copy);
            RL.UnloadWave(copy);
            owned = true;
        }
        else
        {
            sound = RL.LoadSoundAlias(loaded.Sound);
            owned = false;
        }
        RL.SetSoundVolume(sound, volume);
        RL.SetSoundPitch(sound, pitch);
        RL.PlaySound(sound);
        var id = ++_nextVoice;
        _voices[id] = (sound, owned);
        return new AudioVoice(id);
    }

    public void Stop(AudioVoice voice)
    {
        if (_voices.Remove(voice.Id, out var v))
        {
            RL.StopSound(v.Sound);
            Release(v);
        }
    }

    public bool IsPlaying(AudioVoice voice) => _voices.TryGetValue(voice.Id, out var v) && RL.IsSoundPlaying(v.Sound);

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v))
            RL.SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (_voices.TryGetValue(voice.Id, out var v))
            RL.SetSoundPitch(v.Sound, pitch);
    }

    public void Dispose()
    {
        if (!_open)
            return;
        // Voices go before clips, because an alias shares the sample data of the sound it was made
        // from.
        foreach (var voice in _voices.Values)
        {
            RL.StopSound(voice.Sound);
            Release(voice);
        }
        _voices.Clear();
        // Unload removes entries from _clips, so the loop walks a snapshot of the keys.
        foreach (var clip in _clips.Keys.ToArray())
            Unload(new AudioClipHandle(clip));
        RL.CloseAudioDevice();
        _open = false;
    }

    /// <summary>Voices that have played out are released when new ones start.</summary>
    private void CollectFinished()
    {
        _finished.Clear();
        foreach (var (id, voice) in _voices)
        {
            if (!RL.IsSoundPlaying(voice.Sound))
                _finished.Add(id);
        }
        foreach (var id in _finished)
        {
            if (_voices.Remove(id, out var voice))
                Release(voice);
        }
    }

    private static void Release((RlSound Sound, bool Owned) voice)
    {
        // An alias does not own its samples, so only a cropped sound may go through UnloadSound.
        if (voice.Owned)
            RL.UnloadSound(voice.Sound);
        else
            RL.UnloadSoundAlias(voice.Sound);
    }
}
