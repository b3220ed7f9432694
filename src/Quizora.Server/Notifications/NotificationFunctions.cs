using Quizora.Server.Framework;
using Quizora.Server.Lambda;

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
        PayloadReader.RequireUid(PayloadReader.Read<BasePayload>(invocation.Payload));
        var services = invocation.Services;
        var stored = await services.Store.ListNotificationsAsync(invocation.CancellationToken);
        // The base time of delayed notices is the moment of the answer, in Unix seconds.
        return new ScheduledNotifications(stored.Select(NotificationCatalog.Read).ToList(), services.Time.GetUtcNow().ToUnixTimeSeconds());
    }
}
