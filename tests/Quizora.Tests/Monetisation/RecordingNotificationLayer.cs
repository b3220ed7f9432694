/*
 * Stands in for the notification service in tests: registering a notice that is still ahead on the
 * current TolvaState clock appends it to a list that a test can read back, while the calls for
 * channels, removal and intent data do nothing.
 */
using Tolva;
using Tolva.Notifications;

namespace Quizora.Tests.Monetisation;

/// <summary>A notification layer that keeps what it is given to post.</summary>
internal sealed class RecordingNotificationLayer : INotificationLayer
{
    public List<(PlatformNotification Notice, string Channel)> Posted { get; } = [];

    public Action<string>? OnIntentDataReceived { get; set; }

    /// <summary>False plays a desktop without a notification service, or with notices switched off.</summary>
    public bool CanPostNow { get; set; } = true;

    public void CreateChannel(NotificationChannel data) { }

    public PlatformNotification CreateNotificationFromConfig(NotificationConfig config, string? name, DateTime? fromTimeOverride) =>
        PlatformNotification.FromConfig(config, name, fromTimeOverride);

    public int? RegisterNotification(PlatformNotification notification, string context)
    {
        // The clock is read at each call, so once a test has moved it past the notice, nothing is
        // kept and the caller gets null.
        if (!notification.IsAhead(TolvaState.Current.Clock))
            return null;
        Posted.Add((notification, context));
        // The id is the length of the list after adding: 1 for the first notice, 2 for the second.
        return Posted.Count;
    }

    public int? RegisterNotificationExplicitID(PlatformNotification notification, string context, int id) =>
        RegisterNotification(notification, context);

    public void RemoveScheduledNotification(int id) { }

    public void RemoveAllDelivered() { }

    public void CheckForIntentData<T>(string key, Action<T?> callback) { }

    public void RegisterTestNotifications() { }
}
