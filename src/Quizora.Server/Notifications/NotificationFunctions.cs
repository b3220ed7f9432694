using Quizora.Server.Framework;
using Quizora.Server.Lambda;
using Quizora.Server.Messages;
using Quizora.Server.Storage;

namespace Quizora.Server.Notifications;

/// <summary>The notification function: the list of notifications the game may schedule on the player's device.</summary>
public static class NotificationFunctions
{
    public const string Notifications = "Framework-Notifications";

    public static FunctionRegistry AddNotificationFunctions(this FunctionRegistry registry)
    {
        registry.Register(Notifications, NotificationsAsync);
        return registry;
    }

    internal static async ValueTask<object?> NotificationsAsync(FunctionInvocation invocation)
    {
        var uid = PayloadReader.RequireUid(PayloadReader.Read<BasePayload>(invocation.Payload));
        var services = invocation.Services;
        var cancellation = invocation.CancellationToken;
        var now = services.Time.GetUtcNow();
        var stored = await services.Store.ListNotificationsAsync(cancellation);
        var notifications = new List<NotificationConfig>(stored.Count);
        IReadOnlyDictionary<string, PlayerMessageState>? states = null;
        IReadOnlyDictionary<string, float>? stats = null;
        foreach (var notification in stored.Select(NotificationCatalog.Read))
        {
            if (NotificationRules.MessageGuid(notification) is { } guid)
            {
                // A notice that opens a message the player could not be shown (gone, not live, not for them, or its
                // reward already claimed) would promise what the tap cannot give: it is left out of their list.
                var message = await services.Store.FindMessageAsync(guid, cancellation);
                if (message is null)
                    continue;
                var definition = MessageFunctions.Read(message);
                states ??= await services.Store.ReadPlayerMessagesAsync(uid, cancellation);
                if (!definition.IsLiveAt(now) || states.GetValueOrDefault(guid)?.Claimed == true)
                    continue;
                if (definition.audience?.filters is { Count: > 0 })
                    stats ??= await FrameworkFunctions.ReadLifetimeStatsAsync(services, uid, cancellation);
                if (!MessageRules.IsFor(definition, uid, () => stats ?? new Dictionary<string, float>()))
                    continue;
            }
            notifications.Add(notification);
        }
        // The base time of delayed notices is the moment of the answer, in whole Unix seconds.
        return new ScheduledNotifications(notifications, now.ToUnixTimeSeconds());
    }
}
