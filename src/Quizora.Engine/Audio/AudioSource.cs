using Quizora.Engine.Objects;

namespace Quizora.Engine.Audio;

/// <summary>
/// Plays clips from an object through the host's <see cref="AudioService"/>: one main voice of
/// <see cref="Clip"/> (looping if asked) and any number of one-shots on top. Its voices stop when it is
/// disabled or destroyed. Without a sound device every call still works and nothing is heard.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<OneShot> _oneShots = new(4);
    private AudioService? _service;
    private AudioVoice _main;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1; changes apply to the voices already playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = AudioService.ClampVolume(value);
            if (_service is null)
                return;
            _service.SetVolume(_main, _volume);
            foreach (var shot in _oneShots)
                _service.SetVolume(shot.Voice, _volume * shot.Scale);
        }
    }

    /// <summary>Speed factor (1 normal, 2 an octave up); changes apply to the voices already playing.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = AudioService.ClampPitch(value);
            if (_service is null)
                return;
            _service.SetPitch(_main, _pitch);
            foreach (var shot in _oneShots)
                _service.SetPitch(shot.Voice, _pitch);
        }
    }

    /// <summary>Seconds into the clip where <see cref="Play"/> starts (a loop comes round to the beginning).</summary>
    public float StartOffset { get; set; }

    /// <summary>Start the clip again from the beginning each time it ends, until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Play the clip each time the source becomes enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>True while the main voice or a one-shot is sounding (a looping clip counts until stopped).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_service is null)
                return false;
            if (_main.IsValid && (Loop || _service.IsPlaying(_main)))
                return true;
            foreach (var shot in _oneShots)
            {
                if (_service.IsPlaying(shot.Voice))
                    return true;
            }
            return false;
        }
    }

    /// <summary>Starts <see cref="Clip"/> from <see cref="StartOffset"/>, cutting off a main voice already playing.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip is null)
            return;
        var service = Service;
        service.Stop(_main);
        _main = service.Play(Clip, _volume, _pitch, StartOffset);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever is playing, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled)
            return;
        var service = Service;
        ForgetEndedOneShots(service);
        var scale = AudioService.ClampVolume(volumeScale);
        var voice = service.Play(clip, _volume * scale, _pitch);
        if (voice.IsValid)
            _oneShots.Add(new OneShot(voice, scale));
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        if (_service is null)
            return;
        _service.Stop(_main);
        _main = AudioVoice.None;
        foreach (var shot in _oneShots)
            _service.Stop(shot.Voice);
        _oneShots.Clear();
    }

    protected internal override void OnCreate()
    {
        // A copy made from a template carries the template's voices; they are not this source's.
        _main = AudioVoice.None;
        _oneShots.Clear();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
            Play();
    }

    protected internal override void Update()
    {
        if (!Loop || !_main.IsValid || _service is null || Clip is null)
            return;
        if (!_service.IsPlaying(_main))
            _main = _service.Play(Clip, _volume, _pitch);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private AudioService Service => _service ??= AudioService.Of(Host);

    private void ForgetEndedOneShots(AudioService service)
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!service.IsPlaying(_oneShots[i].Voice))
                _oneShots.RemoveAt(i);
        }
    }

    private readonly record struct OneShot(AudioVoice Voice, float Scale);
}
