using Quizora.Engine.Audio;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;

namespace Quizora.Presentation;

/// <summary>One clip played several times with a rising pitch. It does not consult the sound switch.</summary>
public sealed class AudioSequence(string name, AudioClip? clip = null) : AudioEvent(name)
{
    public AudioClip? _clip { get; set; } = clip;

    public int _numberOfTimeToPlayClip { get; set; }

    public float _delayBetweenClips { get; set; }

    public float _pitchIncreasePerClip { get; set; } = 0.1f;

    /// <summary>Plays the clip <paramref name="numberOfRepetitions"/> times, <paramref name="interval"/> seconds apart, as a task of a component of <paramref name="go"/>.</summary>
    public GameTask? Play(int numberOfRepetitions, float interval, GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        _numberOfTimeToPlayClip = numberOfRepetitions;
        _delayBetweenClips = interval;
        Component? runner = null;
        foreach (var component in go.Components)
        {
            if (component is not Transform && component.IsAlive)
            {
                runner = component;
                break;
            }
        }
        if (runner is null)
        {
            Tolva.Debug.Log(go.Name + " has no component to run the audio sequence on", Tolva.LogLevel.Message);
            return null;
        }
        var source = go.GetComponent<AudioSource>() ?? CreateSource(Name);
        return runner.StartTask(Sequence(source));
    }

    private IEnumerator<Wait> Sequence(AudioSource source)
    {
        for (var k = 0; k < _numberOfTimeToPlayClip; k++)
        {
            source.Pitch = _pitch + _pitchIncreasePerClip * k;
            if (_clip is not null)
                source.PlayOneShot(_clip, _volume);
            yield return Wait.Seconds(_delayBetweenClips);
        }
    }
}
