using Quizora.Engine.Objects;

namespace Tolva;

/// <summary>
/// A small animator for logo art: idle until its trigger is set, then plays its tracks once on the scaled clock and
/// fires each animation event when its time is passed. Tracks and events are scene content.
/// </summary>
public sealed class LogoAnimator : Component
{
    private float _time = -1f;
    private int _nextEvent;

    /// <summary>Scene setting: the trigger that starts the animation.</summary>
    public string trigger { get; set; } = "PlayAnimation";

    /// <summary>Scene setting: the length of the animation in seconds.</summary>
    public float duration { get; set; } = 1f;

    /// <summary>Scene setting: each track gets the animation's time in seconds every frame it plays, and once at the end.</summary>
    public List<Action<float>> tracks { get; set; } = [];

    /// <summary>Scene setting: callbacks at times of the animation, in time order.</summary>
    public List<AnimationEvent> events { get; set; } = [];

    public bool IsPlaying => _time >= 0f;

    /// <summary>Starts the animation when <paramref name="name"/> is its trigger; other names are ignored.</summary>
    public void SetTrigger(string name)
    {
        if (name != trigger || IsPlaying)
            return;
        _time = 0f;
        _nextEvent = 0;
        Sample(0f);
    }

    protected override void Update()
    {
        if (!IsPlaying)
            return;
        _time = Math.Min(_time + Time.DeltaTime, duration);
        Sample(_time);
        if (_time >= duration)
            _time = -1f;
    }

    private void Sample(float time)
    {
        foreach (var track in tracks)
            track(time);
        while (_nextEvent < events.Count && events[_nextEvent].time <= time)
        {
            var fired = events[_nextEvent++];
            try
            {
                fired.callback?.Invoke();
            }
            catch (Exception e)
            {
                Debug.Log("Error on animation event: " + e.Message, LogLevel.Error);
            }
        }
    }
}
