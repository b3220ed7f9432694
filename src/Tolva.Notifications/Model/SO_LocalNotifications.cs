namespace Tolva.Notifications;

/// <summary>
/// The notifications shipped with the game, and the channel definitions every run uses. Read from JSON like the
/// server's reply.
/// </summary>
public sealed class SO_LocalNotifications
{
    public List<NotificationConfig>? Notifications;

    public List<NotificationChannel>? NotificationChannels;

    private ScheduledNotifications? _androidNotifications;

    /// <summary>The entries shown on this platform; built on first use (its init time is that moment) and then kept.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public ScheduledNotifications AndroidNotifications => _androidNotifications ??= new ScheduledNotifications
    {
        notifications = (Notifications ?? []).Where(config => config is { ShowOnAndroid: true }).ToList(),
    };
}
