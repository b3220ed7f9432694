using Microsoft.Data.Sqlite;

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    public async Task AppendEventsAsync(IReadOnlyList<StoredEvent> events, CancellationToken cancellationToken = default)
    {
        if (events.Count == 0)
            return;
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await InsertEventsAsync(connection, transaction, events, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<int> AppendEventsWithinQuotaAsync(IReadOnlyList<StoredEvent> events, string identityId,
        DateTimeOffset dayStart, int dailyQuota, CancellationToken cancellationToken = default)
    {
        if (events.Count == 0)
            return 0;
        await using var connection = await OpenAsync(cancellationToken);
        // Counted under the write lock, so uploads sent side by side cannot both use the same room.
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        long storedToday;
        await using (var count = Command(connection,
            "SELECT COUNT(*) FROM events WHERE identity_id = $identity AND received_at >= $since;",
            ("$identity", identityId), ("$since", ToUnixMs(dayStart))))
        {
            count.Transaction = transaction;
            storedToday = Convert.ToInt64(await count.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
        }
        var room = (int)Math.Clamp(dailyQuota - storedToday, 0, events.Count);
        if (room > 0)
            await InsertEventsAsync(connection, transaction, room == events.Count ? events : events.Take(room).ToList(), cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return room;
    }

    private static async Task InsertEventsAsync(SqliteConnection connection, SqliteTransaction transaction,
        IReadOnlyList<StoredEvent> events, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText =
            """
            INSERT INTO events (identity_id, uid, dbid, game_name, session_id, version, idfa, device_model, os, country,
                location, number_info, number_info2, event_description, event_description2, event_description3, received_at)
            VALUES ($identity, $uid, $dbid, $game, $session, $version, $idfa, $model, $os, $country,
                $location, $n1, $n2, $d1, $d2, $d3, $at);
            """;
        string[] names = ["$identity", "$uid", "$dbid", "$game", "$session", "$version", "$idfa", "$model", "$os",
            "$country", "$location", "$n1", "$n2", "$d1", "$d2", "$d3", "$at"];
        foreach (var name in names)
            command.Parameters.Add(command.CreateParameter()).ParameterName = name;
        await command.PrepareAsync(cancellationToken);
        foreach (var e in events)
        {
            object?[] values = [e.IdentityId, e.Uid, e.Dbid, e.GameName, e.SessionId, e.Version, e.Idfa, e.DeviceModel,
                e.Os, e.Country, e.Location, e.NumberInfo, e.NumberInfo2, e.EventDescription, e.EventDescription2,
                e.EventDescription3, ToUnixMs(e.ReceivedAt)];
            for (var i = 0; i < values.Length; i++)
                command.Parameters[i].Value = values[i] ?? DBNull.Value;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    public async Task<IReadOnlyList<StoredEvent>> ReadEventsAsync(string uid, int limit, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection,
            """
            SELECT identity_id, uid, dbid, game_name, session_id, version, idfa, device_model, os, country, location,
                number_info, number_info2, event_description, event_description2, event_description3, received_at
            FROM (SELECT * FROM events WHERE uid = $uid ORDER BY id DESC LIMIT $limit) ORDER BY id;
            """,
            ("$uid", uid), ("$limit", limit));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var events = new List<StoredEvent>();
        while (await reader.ReadAsync(cancellationToken))
        {
            string? Text(int i) => reader.IsDBNull(i) ? null : reader.GetString(i);
            events.Add(new StoredEvent(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8),
                reader.GetString(9), Text(10), reader.GetDouble(11), reader.GetDouble(12), reader.GetString(13),
                Text(14), Text(15), FromUnixMs(reader.GetInt64(16))));
        }
        return events;
    }
}
