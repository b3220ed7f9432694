using System.Text.Json;
using Quizora.Server.Content;
using Quizora.Server.Storage;

namespace Quizora.Server.Notifications;

/// <summary>Notifications between their checked form and their stored one.</summary>
public static class NotificationCatalog
{
    /// <summary>Adds the shipped notifications that were never seeded into the database.</summary>
    public static Task<IReadOnlyList<string>> SeedAsync(IServerStore store, ContentStore content, TimeProvider time,
        CancellationToken cancellationToken = default)
    {
        var now = time.GetUtcNow();
        return store.SeedNotificationsAsync(content.ShippedNotifications.Select(n => ToStored(n, MessageSources.Shipped, now)).ToList(),
            cancellationToken);
    }

    public static StoredNotification ToStored(NotificationConfig notification, string source, DateTimeOffset now) =>
        new(notification.guid!, JsonSerializer.Serialize(notification, NotificationRules.FileOptions), source, now);

    /// <summary>A stored notification; its text was checked when it was added.</summary>
    public static NotificationConfig Read(StoredNotification stored) =>
        JsonSerializer.Deserialize<NotificationConfig>(stored.Body, NotificationRules.FileOptions)!;
}
