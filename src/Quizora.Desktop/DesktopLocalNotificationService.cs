using Quizora.Game;
using Tolva.Notifications;
using Tolva.Notifications.Desktop;

namespace Quizora.Desktop;

/// <summary>
/// The lobby's own notices (the spins-refreshed one) on the same desktop layer as the engine's, so one schedule,
/// one set of timers and one replaces-id rule hold for both.
/// </summary>
public sealed class DesktopLocalNotificationService(DesktopNotificationLayer layer) : ILocalNotificationService
{
    public void RegisterChannel(Game.NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        layer.CreateChannel(new Tolva.Notifications.NotificationChannel
        {
            Id = channel.Id,
            Name = channel.Name,
            Description = channel.Description,
            ImportanceLevel = (Tolva.Notifications.NotificationChannel.Importance)channel.Importance,
        });
    }

    public bool IsScheduled(int id) => layer.IsKept(id);

    public void Cancel(int id) => layer.RemoveScheduledNotification(id);

    public void Schedule(Game.LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        layer.RegisterNotificationExplicitID(new PlatformNotification
        {
            Title = notification.Title,
            Text = notification.Text,
            FireTime = notification.FireTime,
            IntentData = "null",
        }, notification.ChannelId, notification.Id);
    }
}
