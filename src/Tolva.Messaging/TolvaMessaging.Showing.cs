namespace Tolva.Messaging;

// What happens as the game runs: stat rises mark thresholds, and each transition shows at most one ready message.
public static partial class TolvaMessaging
{
    /// <summary>
    /// A stat rose from <paramref name="from"/> to <paramref name="to"/>: marks the unmet conditions on it that this rise
    /// crossed. Nothing is shown here; a message made ready waits for the next transition.
    /// </summary>
    public static void CheckForConditionsMet(string property, float from, float to)
    {
        if (Values.PendingMessages is not { } pending)
            return;
        var matching = new List<MessageShowCondition>();
        foreach (var message in pending.ToArray())
        {
            matching.Clear();
            CollectUnmet(message.conditions, property, matching);
            CollectUnmet(message.currentRecurringConditions, property, matching);
            if (matching.Count == 0)
                continue;
            Log("Matching conditions " + matching.Count);
            foreach (var condition in matching)
                CheckConditionsMet(condition, from, to);
        }
    }

    /// <summary>Met when this rise takes the stat from below the threshold to at or above it.</summary>
    public static void CheckConditionsMet(MessageShowCondition condition, float from, float to)
    {
        var crossed = to >= condition.value && from < condition.value;
        Log("condition met: " + (crossed ? "True" : "False"));
        if (crossed)
            condition.ConditionMet = true;
    }

    /// <summary>
    /// A transition from <paramref name="from"/> to <paramref name="to"/> (the order the event hub calls with): shows
    /// the ready message of lowest priority, the first in server order among equals, and counts the showing.
    /// </summary>
    public static void CheckShowMessagesAtLocation(string? to, string? from)
    {
        Log("Checking show message at transition: " + from + " -> " + to);
        if (IsForbidden(to) || !TolvaCommon.CanShowMessages)
            return;
        var values = Values;
        // The message a notice was clicked for comes first: the player asked for it.
        if (!string.IsNullOrEmpty(values.MessageDataFromNotiifcation) && values.HasDoneInitMessageCheck)
        {
            FetchWaitingGuid(to);
            return;
        }
        Message? chosen = null;
        var ready = 0;
        if (values.PendingMessages is { } pending)
        {
            foreach (var message in pending)
            {
                if (!IsReady(message, to, from))
                    continue;
                ready++;
                if (chosen is null || message.priority < chosen.priority)
                    chosen = message;
            }
        }
        Log("Messages ready to show: " + ready);
        if (chosen is null)
            return;

        Log("showing message " + chosen.guid);
        RaiseShowMessage(chosen);
        chosen.IncrementRecurringSeenCount();
        // A recurring part without rules has no ladder to count showings on: it is shown once, as if it had none.
        var recurring = chosen.recurringConditions is { conditions.Count: > 0 } ladder ? ladder : null;
        if (chosen._showConditionsMet && chosen._recurringConditionsMet && (recurring is null || recurring.seen >= recurring.maxTimesToShow))
            values.PendingMessages?.Remove(chosen);
    }

    /// <summary>True when the message names no filters or every one holds now.</summary>
    public static bool AllFiltersValid(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.filters is null)
            return true;
        foreach (var filter in message.filters)
        {
            if (filter is not null && !filter.IsValid())
                return false;
        }
        return true;
    }

    private static bool IsReady(Message message, string? to, string? from) =>
        message._showConditionsMet
        && message._recurringConditionsMet
        && !message.SeenMaxTimes
        && message.CanShowAtTransition(to, from)
        && AllFiltersValid(message);

    private static void CollectUnmet(List<MessageShowCondition>? conditions, string property, List<MessageShowCondition> into)
    {
        if (conditions is null)
            return;
        foreach (var condition in conditions)
        {
            if (condition is { ConditionMet: false } && condition.prop == property)
                into.Add(condition);
        }
    }

    // Each listener in its own guard: one that fails must not stop the others, nor keep the showing from being
    // counted, or the same message would come back at every transition.
    private static bool RaiseShowMessage(Message message)
    {
        if (Values.ShowMessage is not { } listeners)
            return false;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<Message>)listener)(message);
            }
            catch (Exception e)
            {
                Debug.Log("T:Messaging - Error on ShowMessage listener: " + e.Message, LogLevel.Error);
            }
        }
        return true;
    }
}
