using System.Text.Json;

namespace Tolva.Notifications.Tests.Engine;

/// <summary>
/// The platform layer as the engine sees it: builds records with the shared fire-time rules and records every
/// posting, cancellation and lookup. <see cref="OpeningIntentData"/> is the intent data text of the notification
/// that opened the game (null: the game was not opened from one).
/// </summary>
public sealed class FakeNotificationLayer : INotificationLayer
{
    public sealed record Posting(PlatformNotification Notification, string Channel, int? ExplicitId);

    public Action<string>? OnIntentDataReceived { get; set; }

    public List<NotificationChannel> Channels { get; } = [];

    public List<Posting> Postings { get; } = [];

    public List<int> Removed { get; } = [];

    public int RemoveAllDeliveredCount { get; private set; }

    public int TestNotificationsCount { get; private set; }

    public string? OpeningIntentData { get; set; }

    public void CreateChannel(NotificationChannel data) => Channels.Add(data);

    public PlatformNotification CreateNotificationFromConfig(NotificationConfig config, string? name, DateTime? fromTimeOverride) =>
        PlatformNotification.FromConfig(config, name, fromTimeOverride);

    public int? RegisterNotification(PlatformNotification notification, string context)
    {
        Postings.Add(new Posting(notification, context, null));
        return 1000 + Postings.Count;
    }

    public int? RegisterNotificationExplicitID(PlatformNotification notification, string context, int id)
    {
        Postings.Add(new Posting(notification, context, id));
        return id;
    }

    public void RemoveScheduledNotification(int id) => Removed.Add(id);

    public void RemoveAllDelivered() => RemoveAllDeliveredCount++;

    public void CheckForIntentData<T>(string key, Action<T?> callback)
    {
        if (OpeningIntentData is null)
            return;
        using var document = JsonDocument.Parse(OpeningIntentData);
        if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty(key, out var value))
            callback((T?)(object?)value.GetString());
        else
            callback(default);
    }

    public void RegisterTestNotifications() => TestNotificationsCount++;
}
