using System.Text.Json.Serialization;

namespace Tolva.Notifications;

/// <summary>
/// What must happen in the game before a notification: events recorded, stat thresholds crossed (conditions that
/// complete it), and screens visited or avoided (rules that can withdraw it once scheduled).
/// </summary>
public sealed class NotificationActions
{
    public List<string>? transitionIncludes;
    public List<string>? transitionExcludes;
    public List<string>? events;
    public List<StatValue>? stats;

    [JsonIgnore]
    public bool Completed;

    /// <summary>Unix seconds (UTC) when the event and stat conditions became met.</summary>
    [JsonIgnore]
    public long CompleteTime;

    [JsonIgnore]
    public List<TrackedEvents>? EventsBeingTracked;

    /// <summary>Raised once on completion; it takes the listeners down.</summary>
    [JsonIgnore]
    public Action? _onComplete;

    /// <summary>The event and stat conditions hold. Note that actions with neither never complete: nothing checks them.</summary>
    [JsonIgnore]
    public bool AllConditionsMet =>
        (stats is null || stats.Count == 0 || stats.All(stat => stat.ConditionMet)) &&
        (EventsBeingTracked is null || EventsBeingTracked.Count == 0 || EventsBeingTracked.All(tracked => tracked.eventFired));

    /// <summary>Every included location visited in this run, and no excluded one.</summary>
    [JsonIgnore]
    public bool TransitionRulesValid
    {
        get
        {
            var visited = TolvaCommon.SessionLocations();
            return (transitionIncludes is null || transitionIncludes.All(visited.Contains)) &&
                   (transitionExcludes is null || !transitionExcludes.Any(visited.Contains));
        }
    }

    public void InitListeners()
    {
        if (events is { Count: > 0 })
        {
            EventsBeingTracked = events.Select(description => new TrackedEvents { key = description }).ToList();
            TolvaEvents.Subscribe(CheckTrackedEvent);
            _onComplete += () => TolvaEvents.Unsubscribe(CheckTrackedEvent);
        }
        if (stats is { Count: > 0 })
        {
            // Taken off first so that arming twice does not count each rise twice.
            TolvaCommon.OnStatValueIncreased -= CheckStats;
            TolvaCommon.OnStatValueIncreased += CheckStats;
            _onComplete += () => TolvaCommon.OnStatValueIncreased -= CheckStats;
        }
    }

    private void CheckTrackedEvent(EventData data)
    {
        var tracked = EventsBeingTracked?.FirstOrDefault(entry => !entry.eventFired && entry.key == data.eventDescription);
        if (tracked is null)
            return;
        tracked.eventFired = true;
        CheckForCompletion();
    }

    private void CheckStats(string prop, float fromValue, float toValue)
    {
        var stat = stats?.FirstOrDefault(entry => !entry.ConditionMet && entry.stat == prop);
        if (stat is null)
            return;
        var threshold = stat.value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (fromValue < stat.value && toValue >= stat.value)
        {
            stat.ConditionMet = true;
            CheckForCompletion();
            NotificationConfig.Log?.Invoke("stat threshold matched for: " + threshold);
        }
        else
        {
            NotificationConfig.Log?.Invoke("stat changed for value: " + threshold + " but threshold not met");
        }
    }

    private void CheckForCompletion()
    {
        // Once complete the time stays: a second dispatch in the same frame must not move the base time.
        if (Completed || !AllConditionsMet)
            return;
        CompleteTime = new DateTimeOffset(TolvaState.Current.Clock.UtcNow).ToUnixTimeSeconds();
        Completed = true;
        _onComplete?.Invoke();
    }

    /// <summary>A stat threshold; <see cref="stat"/> is the full key, prefix included, as the stats engine reports it.</summary>
    public sealed class StatValue
    {
        public string? stat;
        public float value;

        [JsonIgnore]
        public bool ConditionMet;
    }
}
