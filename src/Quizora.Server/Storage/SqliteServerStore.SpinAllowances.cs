/*
 * Tracks how many spins a player has left and the grants that added to them. A grant is a row in
 * spin_grants, unique by reference, and its spins are added to the player's single spin_allowances
 * row in the same transaction. Reads of that row go through ReadAllowanceAsync, which carries the
 * stored day over to the rules' day in memory; the result is stored only when WriteAllowanceAsync
 * follows. AdvanceSpinAsync uses the same pair to spend a spin, so reading and writing must stay
 * under one write lock there too.
 */
using Microsoft.Data.Sqlite;

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    /// <summary>
    /// Reads without a transaction and writes nothing: when the stored day has passed, the caller
    /// sees the new day's allowance while the row keeps the old one until a grant or a spin
    /// rewrites it.
    /// </summary>
    public async Task<SpinAllowance> GetSpinAllowanceAsync(string uid, SpinRules rules, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await ReadAllowanceAsync(connection, null, uid, rules, cancellationToken);
    }

    public async Task<bool> GrantSpinsAsync(SpinGrant grant, SpinRules rules, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(grant);
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        var granted = await GrantSpinsAsync(connection, transaction, grant, rules, cancellationToken);
        // A refused grant leaves the transaction uncommitted, and disposing it rolls back and
        // releases the lock.
        if (granted)
            await transaction.CommitAsync(cancellationToken);
        return granted;
    }

    public async Task<IReadOnlyList<SpinGrant>> ReadSpinGrantsAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Whether day is set is how a row remembers that its grant was bound to a day; the
        // comparison yields 0 or 1, read back as a boolean.
        await using var read = Command(connection,
            "SELECT kind, spins, reference, day IS NOT NULL, created_at FROM spin_grants WHERE uid = $uid ORDER BY id;", ("$uid", uid));
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        var grants = new List<SpinGrant>();
        while (await reader.ReadAsync(cancellationToken))
            grants.Add(new SpinGrant(uid, reader.GetString(0), reader.GetInt32(1), reader.GetString(2), reader.GetBoolean(3),
                FromUnixMs(reader.GetInt64(4))));
        return grants;
    }

    /// <summary>
    /// Writes the grant's row and adds its spins to the allowance, inside the caller's transaction; false, and
    /// nothing written, when its reference was granted before or it is a video's beyond the day's cap.
    /// </summary>
    private static async Task<bool> GrantSpinsAsync(SqliteConnection connection, SqliteTransaction transaction, SpinGrant grant,
        SpinRules rules, CancellationToken cancellationToken)
    {
        // Refused before any SQL, so a zero or negative grant neither lowers the allowance nor
        // uses up its reference.
        if (grant.Spins <= 0)
            return false;
        // Counted in the write that adds the next, so videos rewarded at once cannot all pass the cap.
        if (grant.Kind == SpinGrantKinds.Video && rules.MaxSpinVideosPerDay > 0)
        {
            // Only rows stored with this day count, and a grant that is not day-bound is stored
            // with a null day, so it never matches. With a cap of 3, the third video sees 2 rows
            // and passes, the fourth sees 3 and is refused.
            await using var count = Command(connection,
                "SELECT COUNT(*) FROM spin_grants WHERE uid = $uid AND kind = $kind AND day = $day;",
                ("$uid", grant.Uid), ("$kind", SpinGrantKinds.Video), ("$day", rules.Day));
            count.Transaction = transaction;
            if (Convert.ToInt64(await count.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture)
                >= rules.MaxSpinVideosPerDay)
                return false;
        }
        await using (var insert = Command(connection,
            """
            INSERT INTO spin_grants (uid, kind, spins, day, reference, created_at) VALUES ($uid, $kind, $spins, $day, $ref, $at)
            ON CONFLICT(reference) DO NOTHING;
            """,
            ("$uid", grant.Uid), ("$kind", grant.Kind), ("$spins", grant.Spins), ("$day", grant.DayBound ? rules.Day : null),
            ("$ref", grant.Reference), ("$at", ToUnixMs(grant.At))))
        {
            insert.Transaction = transaction;
            // No row inserted means the reference is taken, by whichever player; returning here,
            // ahead of the allowance update, keeps a repeated grant from adding its spins twice.
            if (await insert.ExecuteNonQueryAsync(cancellationToken) == 0)
                return false;
        }
        // Read after the day's carry-over, so the spins land on today's allowance and not on a
        // past day's remainder.
        var allowance = await ReadAllowanceAsync(connection, transaction, grant.Uid, rules, cancellationToken);
        allowance = grant.DayBound ? allowance.WithDaySpins(grant.Spins) : allowance with { BonusSpinsLeft = allowance.BonusSpinsLeft + grant.Spins };
        await WriteAllowanceAsync(connection, transaction, grant.Uid, allowance, rules.At, cancellationToken);
        return true;
    }

    /// <summary>The stored allowance as it stands on the rules' day: a day gone by gives way to the new day's free spins.</summary>
    private static async Task<SpinAllowance> ReadAllowanceAsync(SqliteConnection connection, SqliteTransaction? transaction, string uid,
        SpinRules rules, CancellationToken cancellationToken)
    {
        await using var read = Command(connection,
            "SELECT day, spins_left, max_spins, bonus_left FROM spin_allowances WHERE uid = $uid;", ("$uid", uid));
        // Null for a plain read; inside a transaction it must be the connection's open one, since
        // Microsoft.Data.Sqlite throws when the two differ.
        read.Transaction = transaction;
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        var stored = await reader.ReadAsync(cancellationToken)
            ? new SpinAllowance(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3))
            : new SpinAllowance("", 0, 0, 0);
        return stored.On(rules.Day, rules.DailyFreeSpins);
    }

    /// <summary>
    /// Stores absolute values, not increments: the allowance must come from a read in this same
    /// transaction, or a change made in between would be overwritten.
    /// </summary>
    private static async Task WriteAllowanceAsync(SqliteConnection connection, SqliteTransaction transaction, string uid,
        SpinAllowance allowance, DateTimeOffset at, CancellationToken cancellationToken)
    {
        await using var write = Command(connection,
            """
            INSERT INTO spin_allowances (uid, day, spins_left, max_spins, bonus_left, updated_at) VALUES ($uid, $day, $left, $max, $bonus, $at)
            ON CONFLICT(uid) DO UPDATE SET day = $day, spins_left = $left, max_spins = $max, bonus_left = $bonus, updated_at = $at;
            """,
            ("$uid", uid), ("$day", allowance.Day), ("$left", allowance.SpinsLeft), ("$max", allowance.MaxSpins),
            ("$bonus", allowance.BonusSpinsLeft), ("$at", ToUnixMs(at)));
        write.Transaction = transaction;
        await write.ExecuteNonQueryAsync(cancellationToken);
    }
}
