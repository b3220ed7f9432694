namespace Quizora.Engine.Audio;

/// <summary>
/// A test double that plays nothing and remembers everything: the clips loaded and every voice with its
/// volume, pitch and offset. A voice plays until it is stopped or <see cref="Finish"/>ed; given a clock, it also
/// ends when its clip would (length minus offset, divided by the pitch).
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly Func<double>? _clock;
    private readonly List<AudioClip> _loaded = [];
    private readonly Dictionary<int, AudioClip> _clips = [];
    private readonly List<RecordedPlay> _plays = [];
    private readonly Dictionary<int, RecordedPlay> _voices = [];
    private int _nextClip;
    private int _nextVoice;

    /// <param name="clock">Seconds of real time, e.g. the host's unscaled time; null lets voices play until stopped.</param>
    public RecordingAudioDevice(Func<double>? clock = null)
    {
        _clock = clock;
    }

    public bool IsAvailable { get; set; } = true;

    /// <summary>Every clip loaded, in order (a clip loaded twice appears twice).</summary>
    public IReadOnlyList<AudioClip> Loaded => _loaded;

    /// <summary>Every voice started, in order.</summary>
    public IReadOnlyList<RecordedPlay> Plays => _plays;

    public int UnloadCount { get; private set; }

    /// <summary>Voices that have not been stopped or ended.</summary>
    public int PlayingCount
    {
        get
        {
            var count = 0;
            foreach (var play in _plays)
            {
                if (IsPlaying(play.Voice))
                    count++;
            }
            return count;
        }
    }

    public AudioClipHandle Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _loaded.Add(clip);
        var handle = new AudioClipHandle(++_nextClip);
        _clips[handle.Id] = clip;
        return handle;
    }

    public void Unload(AudioClipHandle clip)
    {
        if (!_clips.Remove(clip.Id, out var removed))
            return;
        UnloadCount++;
        foreach (var play in _plays)
        {
            if (ReferenceEquals(play.Clip, removed) && !play.Finished)
                play.Stopped = true;
        }
    }

    public AudioVoice Play(AudioClipHandle clip, float volume, float pitch, float startOffsetSeconds)
    {
        if (!IsAvailable || !_clips.TryGetValue(clip.Id, out var source))
            return AudioVoice.None;
        var voice = new AudioVoice(++_nextVoice);
        var play = new RecordedPlay(voice, source, volume, pitch, startOffsetSeconds, _clock?.Invoke() ?? 0);
        _plays.Add(play);
        _voices[voice.Id] = play;
        return voice;
    }

    public void Stop(AudioVoice voice)
    {
        if (_voices.TryGetValue(voice.Id, out var play) && IsPlaying(voice))
            play.Stopped = true;
    }

    public bool IsPlaying(AudioVoice voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var play) || play.Stopped || play.Finished)
            return false;
        if (_clock is not null)
        {
            var duration = Math.Max(0.0, play.Clip.Length - play.StartOffset) / Math.Max(play.Pitch, 1e-3f);
            if (_clock() - play.StartedAt >= duration)
            {
                play.Finished = true;
                return false;
            }
        }
        return true;
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var play))
            play.Volume = volume;
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (_voices.TryGetValue(voice.Id, out var play))
            play.Pitch = pitch;
    }

    /// <summary>The voice reaches the end of its clip now.</summary>
    public void Finish(AudioVoice voice)
    {
        if (_voices.TryGetValue(voice.Id, out var play) && !play.Stopped)
            play.Finished = true;
    }

    /// <summary>The recorded voice, or null.</summary>
    public RecordedPlay? Find(AudioVoice voice) => _voices.GetValueOrDefault(voice.Id);
}
