namespace Tolva.Notifications;

/// <summary>The notifications the game may schedule: the reply of "Framework-Notifications" and the local asset's list.</summary>
public sealed class ScheduledNotifications
{
    public List<NotificationConfig>? notifications;

    /// <summary>Unix seconds (UTC); a reply without it takes the moment it was read.</summary>
    public long InitTime = new DateTimeOffset(TolvaState.Current.Clock.UtcNow).ToUnixTimeSeconds();
}
