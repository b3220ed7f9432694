/*
 * Stores notifications that are either shipped with the server or added by an operator, and lists
 * or removes them. Seeding and adding share InsertNotificationAsync, which leaves a guid already
 * in use alone. The difference lies in what follows: seeding skips such a guid and keeps the rest,
 * while adding drops the whole batch. Seeded guids are remembered in notification_seeds, apart
 * from the notifications themselves.
 */
using Microsoft.Data.Sqlite;

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    /// <summary>
    /// Returns the guids inserted by this run, which is an empty list once all shipped
    /// notifications have been seeded.
    /// </summary>
    public async Task<IReadOnlyList<string>> SeedNotificationsAsync(IReadOnlyList<StoredNotification> shipped,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        var added = new List<string>();
        foreach (var notification in shipped)
        {
            // Seeded once: a shipped notification the operator removed stays removed at the next start.
            await using var seed = Command(connection,
                "INSERT INTO notification_seeds (guid, seeded_at) VALUES ($guid, $at) ON CONFLICT(guid) DO NOTHING;",
                ("$guid", notification.Guid), ("$at", ToUnixMs(notification.AddedAt)));
            seed.Transaction = transaction;
            if (await seed.ExecuteNonQueryAsync(cancellationToken) == 0)
                continue;
            // The seed row is kept even when the guid is already in use and nothing is inserted,
            // so this notification is not offered again on a later run.
            if (await InsertNotificationAsync(connection, transaction, notification, cancellationToken))
                added.Add(notification.Guid);
        }
        await transaction.CommitAsync(cancellationToken);
        return added;
    }

    /// <summary>
    /// Returns the guids already in use; an empty list means that the batch was stored. A guid that
    /// occurs twice in the batch counts as in use the second time.
    /// </summary>
    public async Task<IReadOnlyList<string>> AddNotificationsAsync(IReadOnlyList<StoredNotification> notifications,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        var taken = new List<string>();
        foreach (var notification in notifications)
        {
            if (!await InsertNotificationAsync(connection, transaction, notification, cancellationToken))
                taken.Add(notification.Guid);
        }
        // One collision is enough to skip the commit, and disposing the transaction then removes
        // the rows inserted before and after it. The loop still runs to its end so that all
        // collisions are reported.
        if (taken.Count == 0)
            await transaction.CommitAsync(cancellationToken);
        return taken;
    }

    /// <summary>
    /// Returns false when the guid is unknown. The row in notification_seeds is not deleted;
    /// removing it too would let the next seeding bring the notification back.
    /// </summary>
    public async Task<bool> RemoveNotificationAsync(string guid, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await using var delete = Command(connection, "DELETE FROM notifications WHERE guid = $guid;", ("$guid", guid));
        delete.Transaction = transaction;
        var removed = await delete.ExecuteNonQueryAsync(cancellationToken) > 0;
        await transaction.CommitAsync(cancellationToken);
        return removed;
    }

    public async Task<IReadOnlyList<StoredNotification>> ListNotificationsAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection, "SELECT guid, body, source, added_at FROM notifications ORDER BY seq;");
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        var notifications = new List<StoredNotification>();
        while (await reader.ReadAsync(cancellationToken))
            notifications.Add(new StoredNotification(reader.GetString(0), reader.GetString(1), reader.GetString(2),
                FromUnixMs(reader.GetInt64(3))));
        return notifications;
    }

    /// <summary>
    /// Works in the caller's transaction, so the row becomes permanent only when the caller
    /// commits. A taken guid yields false and leaves the stored notification unchanged.
    /// </summary>
    private static async Task<bool> InsertNotificationAsync(SqliteConnection connection, SqliteTransaction transaction,
        StoredNotification notification, CancellationToken cancellationToken)
    {
        await using var insert = Command(connection,
            """
            INSERT INTO notifications (guid, body, source, added_at) VALUES ($guid, $body, $source, $at)
            ON CONFLICT(guid) DO NOTHING;
            """,
            ("$guid", notification.Guid), ("$body", notification.Body), ("$source", notification.Source),
            ("$at", ToUnixMs(notification.AddedAt)));
        insert.Transaction = transaction;
        return await insert.ExecuteNonQueryAsync(cancellationToken) > 0;
    }
}
