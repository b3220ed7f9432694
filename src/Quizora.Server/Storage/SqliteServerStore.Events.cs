/*
 * Stores players' events and reads them back, along with running totals per player and event
 * description. Both append methods open a write transaction and hand it to one shared insert,
 * which writes the event rows and then adds the same batch to event_totals; the append method
 * alone commits. Rows and totals therefore land together or not at all, and the totals stay in
 * step with the events as long as inserts go through that path. The reads use the two tables
 * separately: totals come ready summed, while raw events are limited to a player's latest ones.
 */
using Microsoft.Data.Sqlite;

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    /// <summary>
    /// Stores the whole batch with no quota check. An exception on any event leaves the transaction
    /// uncommitted, so none of the batch remains.
    /// </summary>
    public async Task AppendEventsAsync(IReadOnlyList<StoredEvent> events, CancellationToken cancellationToken = default)
    {
        if (events.Count == 0)
            return;
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await InsertEventsAsync(connection, transaction, events, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Stores as many events as the identity's daily quota still allows, taken from the front of
    /// the list, and returns that number; the rest are dropped. Later counts go by each event's own
    /// IdentityId and ReceivedAt, so events use up this quota only if they carry identityId and a
    /// time no earlier than dayStart.
    /// </summary>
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
            // Microsoft.Data.Sqlite refuses to run a command without its transaction while one is
            // open on the connection.
            count.Transaction = transaction;
            storedToday = Convert.ToInt64(await count.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
        }
        // With a quota of 100 and 95 stored, a batch of 10 gets room for 5; with 120 stored, the
        // difference of -20 becomes 0. The subtraction is done in long, and the upper bound of
        // events.Count makes the cast to int lossless.
        var room = (int)Math.Clamp(dailyQuota - storedToday, 0, events.Count);
        if (room > 0)
            await InsertEventsAsync(connection, transaction, room == events.Count ? events : events.Take(room).ToList(), cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return room;
    }

    /// <summary>
    /// Expects an open write transaction and leaves the commit to the caller.
    /// </summary>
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
        // Values are bound by position below, so this order must match the values array exactly;
        // swapping two names would put data in the wrong columns without an error.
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
            // One prepared command serves the whole batch, so every parameter is overwritten for
            // each event. Null becomes DBNull, which the table accepts only for location and the
            // second and third descriptions.
            for (var i = 0; i < values.Length; i++)
                command.Parameters[i].Value = values[i] ?? DBNull.Value;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        await AddEventTotalsAsync(connection, transaction, events, cancellationToken);
    }

    /// <summary>Adds the events to their players' per-description totals, in the transaction that stores them.</summary>
    private static async Task AddEventTotalsAsync(SqliteConnection connection, SqliteTransaction transaction,
        IReadOnlyList<StoredEvent> events, CancellationToken cancellationToken)
    {
        // Summed in memory first, so a batch costs one upsert per player and description rather
        // than one per event. Two events of the same kind with NumberInfo 2 and 3 become a single
        // entry with Count 2 and NumberSum 5.
        var totals = new Dictionary<(string Uid, string Description), EventTotal>();
        foreach (var e in events)
        {
            // Events without a player id belong to nobody whose stats are asked for.
            if (e.Uid.Length == 0)
                continue;
            var key = (e.Uid, e.EventDescription);
            var total = totals.GetValueOrDefault(key, new EventTotal(e.EventDescription, 0, 0, 0));
            totals[key] = total with
            {
                Count = total.Count + 1, NumberSum = total.NumberSum + e.NumberInfo, Number2Sum = total.Number2Sum + e.NumberInfo2,
            };
        }
        if (totals.Count == 0)
            return;
        // The conflict target is the table's primary key. In the update, a bare count is the
        // stored value and $count the batch's, so a stored 7 plus 2 gives 9. The initial parameter
        // values are placeholders, replaced before each run.
        await using var upsert = Command(connection,
            """
            INSERT INTO event_totals (uid, description, count, number_sum, number2_sum) VALUES ($uid, $d, $count, $n1, $n2)
            ON CONFLICT(uid, description) DO UPDATE SET count = count + $count, number_sum = number_sum + $n1,
                number2_sum = number2_sum + $n2;
            """,
            ("$uid", ""), ("$d", ""), ("$count", 0L), ("$n1", 0.0), ("$n2", 0.0));
        upsert.Transaction = transaction;
        foreach (var ((uid, _), total) in totals)
        {
            upsert.Parameters["$uid"].Value = uid;
            upsert.Parameters["$d"].Value = total.Description;
            upsert.Parameters["$count"].Value = total.Count;
            upsert.Parameters["$n1"].Value = total.NumberSum;
            upsert.Parameters["$n2"].Value = total.Number2Sum;
            await upsert.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    /// <summary>
    /// Returns one row per description, ordered by it, or an empty list for a player without stored
    /// totals.
    /// </summary>
    public async Task<IReadOnlyList<EventTotal>> ReadEventTotalsAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection,
            "SELECT description, count, number_sum, number2_sum FROM event_totals WHERE uid = $uid ORDER BY description;",
            ("$uid", uid));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var totals = new List<EventTotal>();
        while (await reader.ReadAsync(cancellationToken))
            totals.Add(new EventTotal(reader.GetString(0), reader.GetInt64(1), reader.GetDouble(2), reader.GetDouble(3)));
        return totals;
    }

    public async Task<IReadOnlyList<StoredEvent>> ReadEventsAsync(string uid, int limit, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // The inner query picks the newest rows by id and the outer one puts them back in
        // insertion order: from ids 1 to 5 with a limit of 2, the result is 4, then 5. The column
        // order must match the ordinals read below.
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
