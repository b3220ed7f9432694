using Quizora.Engine.Diagnostics;
using Quizora.Engine.Hosting;

namespace Quizora.Engine.Audio;

/// <summary>
/// The host's sound output: the device, a master volume and a global mute that apply to every voice, and
/// each clip loaded once. Owns its device and disposes it with the host. Hosts without a registered one get
/// a silent device from <see cref="Of"/>; a windowed host registers one over the real device first.
/// </summary>
public sealed class AudioService : IDisposable
{
    // Voices are forgotten once they end; past this many tracked, a play first sweeps the ended ones.
    private const int SweepThreshold = 32;

    private readonly Dictionary<AudioClip, AudioClipHandle> _loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioVoice, float> _voiceVolumes = [];
    private readonly List<AudioVoice> _ended = [];
    private float _masterVolume = 1f;
    private bool _muted;
    private bool _disposed;

    public AudioService(IAudioDevice device)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
    }

    public IAudioDevice Device { get; }

    public bool IsAvailable => Device.IsAvailable;

    /// <summary>The host's audio service, registering one over a <see cref="SilentAudioDevice"/> if it has none.</summary>
    public static AudioService Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.Get<AudioService>() ?? Register(host);

        static AudioService Register(GameHost host) =>
            host.Services.GetOrAdd(() => new AudioService(new SilentAudioDevice()));
    }

    /// <summary>Multiplies every voice's volume, 0..1; applied to playing voices at once.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            var clamped = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (clamped == _masterVolume)
                return;
            _masterVolume = clamped;
            ApplyVolumes();
        }
    }

    /// <summary>Silences every voice without stopping it; unmuting brings them back at their volumes.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (value == _muted)
                return;
            _muted = value;
            ApplyVolumes();
        }
    }

    /// <summary>Voices started through this service that have not been seen to end.</summary>
    public int TrackedVoiceCount => _voiceVolumes.Count;

    /// <summary>The device's handle for the clip, loading it the first time.</summary>
    public AudioClipHandle Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_loaded.TryGetValue(clip, out var handle))
            return handle;
        handle = Device.Load(clip);
        _loaded[clip] = handle;
        return handle;
    }

    /// <summary>Releases the clip from the device; it is loaded again if played later.</summary>
    public void Unload(AudioClip clip)
    {
        if (clip is not null && _loaded.Remove(clip, out var handle))
            Device.Unload(handle);
    }

    /// <summary>
    /// Starts a voice of <paramref name="clip"/> at <paramref name="volume"/> (0..1, before the master volume),
    /// <paramref name="pitch"/> and <paramref name="startOffset"/> seconds in (clamped to the clip).
    /// </summary>
    public AudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, float startOffset = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed)
            return AudioVoice.None;
        if (_voiceVolumes.Count >= SweepThreshold)
            SweepEnded();
        volume = ClampVolume(volume);
        var offset = float.IsNaN(startOffset) ? 0f : Math.Clamp(startOffset, 0f, clip.Length);
        var voice = Device.Play(Load(clip), Effective(volume), ClampPitch(pitch), offset);
        if (voice.IsValid)
            _voiceVolumes[voice] = volume;
        return voice;
    }

    public void Stop(AudioVoice voice)
    {
        if (!voice.IsValid)
            return;
        _voiceVolumes.Remove(voice);
        Device.Stop(voice);
    }

    public bool IsPlaying(AudioVoice voice)
    {
        if (!voice.IsValid)
            return false;
        if (Device.IsPlaying(voice))
            return true;
        _voiceVolumes.Remove(voice);
        return false;
    }

    /// <summary>Changes a playing voice's own volume (the master volume still applies on top).</summary>
    public void SetVolume(AudioVoice voice, float volume)
    {
        if (!voice.IsValid)
            return;
        volume = ClampVolume(volume);
        if (_voiceVolumes.ContainsKey(voice))
            _voiceVolumes[voice] = volume;
        Device.SetVolume(voice, Effective(volume));
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (voice.IsValid)
            Device.SetPitch(voice, ClampPitch(pitch));
    }

    /// <summary>Pitch as the device takes it: a positive, finite speed factor.</summary>
    public static float ClampPitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.01f, 100f) : 1f;

    public static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var voice in _voiceVolumes.Keys)
            Device.Stop(voice);
        _voiceVolumes.Clear();
        foreach (var handle in _loaded.Values)
            Device.Unload(handle);
        _loaded.Clear();
        try
        {
            (Device as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.Exception("Closing the audio device", e);
        }
    }

    private float Effective(float volume) => _muted ? 0f : volume * _masterVolume;

    private void ApplyVolumes()
    {
        SweepEnded();
        foreach (var (voice, volume) in _voiceVolumes)
            Device.SetVolume(voice, Effective(volume));
    }

    private void SweepEnded()
    {
        _ended.Clear();
        foreach (var voice in _voiceVolumes.Keys)
        {
            if (!Device.IsPlaying(voice))
                _ended.Add(voice);
        }
        foreach (var voice in _ended)
            _voiceVolumes.Remove(voice);
        _ended.Clear();
    }
}
