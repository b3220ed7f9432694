using System.Globalization;
using System.Text.Json.Serialization;

namespace Tolva.Messaging;

// The rules that decide whether one message is ready: its thresholds, its place on the recurring ladder and where
// it may appear. The engine decides when they are applied.
public partial class Message
{
    /// <summary>True when there are no one-time thresholds or every one has been crossed.</summary>
    [JsonIgnore]
    public bool _showConditionsMet => AllMet(conditions);

    /// <summary>True when the current rung of the ladder is absent, empty or wholly met.</summary>
    [JsonIgnore]
    public bool _recurringConditionsMet => AllMet(currentRecurringConditions);

    [JsonIgnore]
    public bool ConditionsMet => _showConditionsMet && _recurringConditionsMet;

    /// <summary>True when the message is on its ladder and has been shown as often as it may be.</summary>
    [JsonIgnore]
    public bool SeenMaxTimes => recurringConditions is { SeenMaxTimes: true } && currentRecurringConditions is not null;

    /// <summary>
    /// Whether the message may show on the way from <paramref name="from"/> to <paramref name="to"/>: anywhere when it
    /// names no locations, nowhere when the list is empty, otherwise where one entry matches both ends ("any" matches
    /// every location; names match exactly, case included).
    /// </summary>
    public bool CanShowAtTransition(string? to, string? from)
    {
        if (locations is null)
            return true;
        foreach (var location in locations)
        {
            if (location is not null && LocationMatches(location.from, from) && LocationMatches(location.to, to))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Places the message on its recurring ladder and builds the conditions of its current rung; a message whose
    /// stats are already past the ladder's end is marked as shown its maximum number of times.
    /// </summary>
    public void SetRecurringConditions()
    {
        var recurring = recurringConditions;
        if (recurring?.conditions is not { Count: > 0 } rules || recurring.SeenMaxTimes)
        {
            currentRecurringConditions = null;
            return;
        }

        var sessionPrefix = TolvaCommon.GetStatsSessionPrefix();
        // Slots are filled in rule order; a message that turns out to be used up keeps only the slots filled so far.
        var rung = new List<MessageShowCondition>(rules.Count);
        currentRecurringConditions = rung;
        Log("Setting up message: " + guid);
        foreach (var rule in rules)
        {
            if (rule is null)
                continue;
            var prop = rule.prop;
            if (!string.IsNullOrEmpty(sessionPrefix) && prop is not null && prop.StartsWith(sessionPrefix, StringComparison.Ordinal))
            {
                // Session stats restart at every launch, so the rung is placed as if the stat were 0.
                var sessionThreshold = Threshold(rule, recurring.currentThresholdLevel);
                rung.Add(new MessageShowCondition { prop = prop, value = sessionThreshold, ConditionMet = sessionThreshold <= 0 });
                Log("setting " + prop + " next threshold to " + Text(sessionThreshold) + " (0)");
                continue;
            }

            if (recurring.currentThresholdLevel == 0)
                recurring.currentThresholdLevel = recurring.seen;
            var stat = TolvaCommon.GetCurrentStatValue(prop ?? "");
            if (stat >= rule.repeatsEvery * recurring.maxTimesToShow - 1 + rule.startsOn)
            {
                recurring.seen = recurring.maxTimesToShow;
                return;
            }
            var threshold = Threshold(rule, recurring.currentThresholdLevel);
            // Rungs that do not rise could never be stepped past; the stat simply waits at the one it is on.
            if (rule.repeatsEvery > 0)
            {
                while (stat >= threshold)
                {
                    recurring.currentThresholdLevel++;
                    threshold = Threshold(rule, recurring.currentThresholdLevel);
                }
            }
            rung.Add(new MessageShowCondition { prop = prop, value = threshold, ConditionMet = false });
            Log("setting " + prop + " next threshold to " + Text(threshold) + " (" + Text(stat) + ")");
        }
    }

    /// <summary>Counts one showing and moves the ladder on to its next rung, whose conditions start unmet.</summary>
    public void IncrementRecurringSeenCount()
    {
        if (recurringConditions is not { } recurring || currentRecurringConditions is null)
            return;
        recurring.seen++;
        recurring.currentThresholdLevel++;
        SetRecurringConditions();
    }

    public void Log(string message) => Debug.Log("T:Messaging - " + message, LogLevel.Message);

    private static bool LocationMatches(string? pattern, string? location) =>
        pattern == TolvaMessaging.AnyLocationKey || string.Equals(pattern, location, StringComparison.Ordinal);

    // A null entry (a stray null in the server's list, or a slot never filled) asks for nothing.
    private static bool AllMet(List<MessageShowCondition>? list)
    {
        if (list is null)
            return true;
        foreach (var condition in list)
        {
            if (condition is { ConditionMet: false })
                return false;
        }
        return true;
    }

    private static float Threshold(RecurringMessageConditionRule rule, int level) => rule.startsOn + rule.repeatsEvery * level;

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
