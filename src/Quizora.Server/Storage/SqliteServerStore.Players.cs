/*
 * Keeps the players table: it ties a uid to an identity once, then records each init check on that
 * row. BindPlayerAsync has to run first for a uid, because RecordInitCheckAsync throws when it
 * finds no row. Both build the record they return through FindPlayerAsync, so callers get what is
 * stored and not what they passed in.
 */
using Microsoft.Data.Sqlite;

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    /// <summary>
    /// The first binding wins. When the uid already has a row, identityId and now are ignored and
    /// the stored record comes back, even if its identity differs from the one passed.
    /// </summary>
    public async Task<PlayerRecord> BindPlayerAsync(string uid, string identityId, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Read first: nearly every call finds the player, and a read takes no write lock.
        if (await FindPlayerAsync(connection, uid, cancellationToken) is { } existing)
            return existing;
        // Two first calls for one uid can both miss the read above. The conflict clause turns the
        // later insert into a no-op, so its freshly drawn dbid is dropped.
        await using (var insert = Command(connection,
            """
            INSERT INTO players (uid, identity_id, dbid, created_at) VALUES ($uid, $identity, $dbid, $at)
            ON CONFLICT(uid) DO NOTHING;
            """,
            ("$uid", uid), ("$identity", identityId), ("$dbid", Guid.NewGuid().ToString("N")), ("$at", ToUnixMs(now))))
        {
            await insert.ExecuteNonQueryAsync(cancellationToken);
        }
        // Read back because the row may be one that a concurrent call wrote, with another dbid and
        // creation time.
        return await FindPlayerAsync(connection, uid, cancellationToken)
            ?? throw new InvalidOperationException("A player row vanished right after it was written.");
    }

    public async Task<InitCheckResult> RecordInitCheckAsync(string uid, InitCheckVisit visit, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // The read and the update share one write transaction, so two first checks at once cannot
        // both report a new user.
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        bool newUser, isDebug;
        // Must run before the update, which fills first_init_at and would make newUser false for
        // everyone.
        await using (var read = Command(connection, "SELECT first_init_at, is_debug FROM players WHERE uid = $uid;", ("$uid", uid)))
        {
            // Microsoft.Data.Sqlite refuses a command without the transaction while one is open on
            // its connection.
            read.Transaction = transaction;
            await using var reader = await read.ExecuteReaderAsync(cancellationToken);
            if (!await reader.ReadAsync(cancellationToken))
                throw new InvalidOperationException("An init check for a player that was never bound.");
            newUser = reader.IsDBNull(0);
            isDebug = reader.GetInt64(1) != 0;
        }
        // COALESCE keeps the first check's time; the remaining columns take the latest visit's
        // values.
        await using (var update = Command(connection,
            """
            UPDATE players SET first_init_at = COALESCE(first_init_at, $at), last_init_at = $at,
                game_name = $game, version = $version, platform = $platform, country = $country
            WHERE uid = $uid;
            """,
            ("$at", ToUnixMs(visit.At)), ("$game", visit.GameName), ("$version", visit.Version),
            ("$platform", visit.Platform), ("$country", visit.Country), ("$uid", uid)))
        {
            update.Transaction = transaction;
            await update.ExecuteNonQueryAsync(cancellationToken);
        }
        var player = await FindPlayerAsync(connection, uid, cancellationToken, transaction);
        await transaction.CommitAsync(cancellationToken);
        return new InitCheckResult(player!, newUser, isDebug);
    }

    private static async Task<PlayerRecord?> FindPlayerAsync(SqliteConnection connection, string uid,
        CancellationToken cancellationToken, SqliteTransaction? transaction = null)
    {
        await using var command = Command(connection,
            "SELECT identity_id, dbid, created_at FROM players WHERE uid = $uid;", ("$uid", uid));
        command.Transaction = transaction;
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        return new PlayerRecord(uid, reader.GetString(0), reader.GetString(1), FromUnixMs(reader.GetInt64(2)));
    }
}
