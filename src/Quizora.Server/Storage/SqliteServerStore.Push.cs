/*
 * Stores push tokens per player and device, and the pushes waiting for each player. A token is
 * known only by its hash: FindPushTokenAsync turns the hash into a player, a device and the last
 * delivered seq. That uid and seq are what ListPushesAsync needs to return the newer pushes, and
 * MarkPushesDeliveredAsync then moves the mark forward. Old pushes are deleted only when
 * AddPushAsync adds one, so listing filters by age itself.
 */
namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore : IPushStore
{
    /// <summary>
    /// Keeps one token per uid and device: saving again replaces the hash and the time.
    /// delivered_seq is left out of the conflict update, so a device that gets a new token does not
    /// receive its old pushes again.
    /// </summary>
    public async Task SavePushTokenAsync(string uid, string deviceId, string tokenHash, DateTimeOffset at,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await using var upsert = Command(connection,
            """
            INSERT INTO push_tokens (uid, device_id, token_hash, created_at) VALUES ($uid, $device, $hash, $at)
            ON CONFLICT(uid, device_id) DO UPDATE SET token_hash = excluded.token_hash, created_at = excluded.created_at;
            """,
            ("$uid", uid), ("$device", deviceId), ("$hash", tokenHash), ("$at", ToUnixMs(at)));
        upsert.Transaction = transaction;
        await upsert.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Matches the hash exactly and returns null when no row holds it, as happens to an old hash
    /// once its device has saved a new one.
    /// </summary>
    public async Task<PushRegistration?> FindPushTokenAsync(string tokenHash, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection,
            "SELECT uid, device_id, delivered_seq FROM push_tokens WHERE token_hash = $hash;", ("$hash", tokenHash));
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken)
            ? new PushRegistration(reader.GetString(0), reader.GetString(1), reader.GetInt64(2))
            : null;
    }

    /// <summary>
    /// The mark only moves forward, so late or repeated calls do no harm: with 12 stored, a call
    /// with 9 leaves 12 and a call with 15 stores 15. A hash that matches no row changes nothing
    /// and raises no error.
    /// </summary>
    public async Task MarkPushesDeliveredAsync(string tokenHash, long seq, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await using var update = Command(connection,
            "UPDATE push_tokens SET delivered_seq = MAX(delivered_seq, $seq) WHERE token_hash = $hash;",
            ("$seq", seq), ("$hash", tokenHash));
        update.Transaction = transaction;
        await update.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Returns the seq the database gave the new push; it is the value that afterSeq and
    /// delivered_seq are compared with.
    /// </summary>
    public async Task<long> AddPushAsync(string uid, string title, string text, DateTimeOffset at, DateTimeOffset keptSince,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        // Clears expired pushes of all players, not just this one. A push created exactly at
        // keptSince stays, which agrees with the >= in ListPushesAsync. If the insert fails, the
        // deletion is rolled back with it.
        await using (var prune = Command(connection, "DELETE FROM pushes WHERE created_at < $since;", ("$since", ToUnixMs(keptSince))))
        {
            prune.Transaction = transaction;
            await prune.ExecuteNonQueryAsync(cancellationToken);
        }
        await using var insert = Command(connection,
            "INSERT INTO pushes (uid, title, text, created_at) VALUES ($uid, $title, $text, $at) RETURNING seq;",
            ("$uid", uid), ("$title", title), ("$text", text), ("$at", ToUnixMs(at)));
        insert.Transaction = transaction;
        var seq = Convert.ToInt64(await insert.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
        await transaction.CommitAsync(cancellationToken);
        return seq;
    }

    /// <summary>
    /// Returns the oldest pushes first and excludes afterSeq itself, so a caller can page on from
    /// the last seq it got. With seqs 5, 6 and 9 stored, afterSeq 5 and limit 1 give 6, and the
    /// next call with 6 gives 9.
    /// </summary>
    public async Task<IReadOnlyList<StoredPush>> ListPushesAsync(string uid, long afterSeq, DateTimeOffset keptSince, int limit,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection,
            """
            SELECT seq, title, text, created_at FROM pushes
            WHERE uid = $uid AND seq > $after AND created_at >= $since ORDER BY seq LIMIT $limit;
            """,
            ("$uid", uid), ("$after", afterSeq), ("$since", ToUnixMs(keptSince)), ("$limit", limit));
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        var pushes = new List<StoredPush>();
        while (await reader.ReadAsync(cancellationToken))
            pushes.Add(new StoredPush(reader.GetInt64(0), uid, reader.GetString(1), reader.GetString(2), FromUnixMs(reader.GetInt64(3))));
        return pushes;
    }

    public async Task<bool> IsKnownPlayerAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection, "SELECT 1 FROM players WHERE uid = $uid;", ("$uid", uid));
        // ExecuteScalarAsync gives null only when no row came back, so the selected constant
        // serves as a plain existence test.
        return await read.ExecuteScalarAsync(cancellationToken) is not null;
    }
}
