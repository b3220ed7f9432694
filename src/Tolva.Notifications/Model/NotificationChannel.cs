namespace Tolva.Notifications;

/// <summary>A channel notifications are posted on, as the system settings list it.</summary>
public sealed class NotificationChannel
{
    public string? Id;
    public string? Name;
    public string? Description;
    public Importance ImportanceLevel;

    /// <summary>The platform's own importance values.</summary>
    public enum Importance
    {
        None = 0,
        Low = 2,
        Default = 3,
        High = 4,
    }
}
