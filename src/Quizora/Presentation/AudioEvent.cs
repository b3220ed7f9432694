using Quizora.Engine.Audio;
using Quizora.Engine.Objects;

namespace Quizora.Presentation;

/// <summary>
/// A sound as data: a clip with its pitch, volume and start offset, played with one call. Each event owns one
/// source, made on first use, so replaying an event restarts it there.
/// </summary>
public abstract class AudioEvent
{
    protected AudioEvent(string name)
    {
        Name = name;
        _settings = AudioSettings.Load();
    }

    public string Name { get; set; }

    public AudioSettings _settings { get; set; }

    public float _pitch { get; set; } = 1f;

    public float _volume { get; set; } = 1f;

    /// <summary>Seconds into the clip where playback starts.</summary>
    public float _startTime { get; set; }

    /// <summary>The event's own source, made on first use.</summary>
    public AudioSource? _gameplayTempAudioSource { get; set; }

    /// <summary>Not used at run time.</summary>
    public AudioSource? _tempAudioSource { get; set; }

    /// <summary>The base only writes the verbose log line; kinds of event override it to play.</summary>
    public virtual void Play(AudioSource? source, GameObject? go)
    {
        if (_settings.ShowVerboseLogs)
            Tolva.Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} played by {1}", Name, go), Tolva.LogLevel.Message);
    }

    /// <summary>Plays on the event's own source.</summary>
    public void Play()
    {
        if (_gameplayTempAudioSource is not { IsAlive: true, GameObject.IsAlive: true })
            _gameplayTempAudioSource = CreateSource(Name);
        Play(_gameplayTempAudioSource, _gameplayTempAudioSource.GameObject);
    }

    /// <summary>Editor reset: reloads the settings.</summary>
    public void Reset() => _settings = AudioSettings.Load();

    public override string ToString() => Name;

    /// <summary>A new object named after the event with one source on it, kept across scene changes.</summary>
    internal static AudioSource CreateSource(string name)
    {
        var holder = new GameObject(name + " audio source");
        GameObject.DontDestroyOnLoad(holder);
        var source = holder.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        return source;
    }
}
