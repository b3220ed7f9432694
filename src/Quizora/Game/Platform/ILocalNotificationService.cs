namespace Quizora.Game;

/// <summary>The operating system's local notifications, as the game asks for them.</summary>
public interface ILocalNotificationService
{
    void RegisterChannel(NotificationChannel channel);

    bool IsScheduled(int id);

    void Cancel(int id);

    void Schedule(LocalNotification notification);
}

/// <summary>A channel notifications are posted on; importance 3 is the default.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance = 3);

/// <summary>One notification to post at <see cref="FireTime"/> (local time).</summary>
public sealed record LocalNotification(int Id, string Title, string Text, DateTime FireTime, string ChannelId);
