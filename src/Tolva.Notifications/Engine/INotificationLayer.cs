namespace Tolva.Notifications;

/// <summary>
/// The only code that talks to the operating system's notification service: channels, building and posting
/// notifications, cancelling them, and the intent data of the notification that opened the game. One instance per
/// run, made by <see cref="LocalNotification.Init"/> through <see cref="LocalNotification.LayerFactory"/>. Making it
/// registers for notifications delivered while the game runs; disposing it unregisters.
/// </summary>
public interface INotificationLayer
{
    /// <summary>Raised with the "guid" of a notification delivered while the game runs.</summary>
    Action<string>? OnIntentDataReceived { get; set; }

    /// <summary>
    /// Whether a notice posted now reaches the player's desktop: false where there is no notification service or the
    /// player has switched notices off, so that a caller with something to say now can say it in the game instead.
    /// </summary>
    bool CanPostNow => true;

    /// <summary>Registering an existing id again is harmless.</summary>
    void CreateChannel(NotificationChannel data);

    /// <summary>The platform record with its fire time; <paramref name="fromTimeOverride"/> replaces the schedule's base time.</summary>
    PlatformNotification CreateNotificationFromConfig(NotificationConfig config, string? name, DateTime? fromTimeOverride);

    /// <summary>Posted on channel <paramref name="context"/> under an id the service chooses; null when its fire time has passed.</summary>
    int? RegisterNotification(PlatformNotification notification, string context);

    /// <summary>Cancels whatever is under <paramref name="id"/>, then posts under it when the fire time is ahead; returns the id.</summary>
    int? RegisterNotificationExplicitID(PlatformNotification notification, string context, int id);

    /// <summary>The pending copy and the shown one.</summary>
    void RemoveScheduledNotification(int id);

    void RemoveAllDelivered();

    /// <summary>
    /// Looks <paramref name="key"/> up in the intent data of the notification that opened the game: no such
    /// notification, no call; otherwise the value, or default when the data lacks the key or is not an object.
    /// </summary>
    void CheckForIntentData<T>(string key, Action<T?> callback);

    /// <summary>The three fixed test notifications, on channels "default", "HighPriority" and "Intent".</summary>
    void RegisterTestNotifications();
}
