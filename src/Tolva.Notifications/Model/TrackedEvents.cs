namespace Tolva.Notifications;

/// <summary>One event condition of a notification and whether it has been recorded in this run.</summary>
public sealed class TrackedEvents
{
    public string? key;

    public bool eventFired;
}
