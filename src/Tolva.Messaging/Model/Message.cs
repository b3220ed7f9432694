namespace Tolva.Messaging;

/// <summary>
/// One server message: what its popup shows and does, where it may appear, the thresholds it waits for, its
/// recurring ladder and its stat filters. Lives in memory for the run; nothing of it is stored on the device.
/// </summary>
public partial class Message
{
    public string? guid;

    /// <summary>Showing order: the lowest value shows first.</summary>
    public int priority;

    public MessageInfo? info;

    /// <summary>Transitions at which it may show; null means anywhere, an empty list nowhere.</summary>
    public List<MessageShowLocation>? locations;

    /// <summary>One-time thresholds; all must be met.</summary>
    public List<MessageShowCondition>? conditions;

    /// <summary>The current rung of the recurring ladder, built by the client; whatever the server sends is replaced.</summary>
    public List<MessageShowCondition>? currentRecurringConditions;

    /// <summary>Conditions on stat values; all must hold.</summary>
    public List<MessageFilters>? filters;

    public RecurringMessageCondition? recurringConditions;
}
