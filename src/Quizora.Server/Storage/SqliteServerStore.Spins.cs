using Microsoft.Data.Sqlite;

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    public async Task<SpinAttempt> AdvanceSpinAsync(string uid, SpinRules rules, int dailyPrizeSpins, OutcomeDraw draw,
        Func<string> newSalt, string? spinId = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var day = rules.Day;
        await using var connection = await OpenAsync(cancellationToken);
        // Immediate: the write lock is taken before the read, so two calls of one player advance one after another.
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        var stored = await ReadSpinAsync(connection, transaction, uid, cancellationToken);
        var allowance = await ReadAllowanceAsync(connection, transaction, uid, rules, cancellationToken);
        // The same spin asked for again (its answer was lost on the way): the spin it made, not another one, and
        // nothing spent a second time.
        if (stored is not null && spinId is not null && stored.SpinId == spinId)
            return new SpinAttempt(stored.Advance, allowance);
        if (allowance.Spend() is not { } spent)
            return new SpinAttempt(null, allowance);
        await WriteAllowanceAsync(connection, transaction, uid, spent, rules.At, cancellationToken);
        var previousNext = stored?.Advance.Next;
        var seq = previousNext?.Seq ?? 0;
        var prizeSpins = stored is not null && stored.Day == day ? stored.PrizeSpinsToday : 0;
        var (prizeId, amount) = draw(prizeSpins < dailyPrizeSpins);
        if (amount > 0)
            prizeSpins++;
        var next = new StoredOutcome(seq + 1, prizeId, amount, newSalt());
        await using (var write = Command(connection,
            """
            INSERT INTO spins (uid, seq, current_prize, current_amount, current_salt, next_prize, next_amount, next_salt, day, prize_spins_today, last_spin_id)
            VALUES ($uid, $seq, $cp, $ca, $cs, $np, $na, $ns, $day, $count, $spin)
            ON CONFLICT(uid) DO UPDATE SET seq = $seq, current_prize = $cp, current_amount = $ca, current_salt = $cs,
                next_prize = $np, next_amount = $na, next_salt = $ns, day = $day, prize_spins_today = $count, last_spin_id = $spin;
            """,
            ("$uid", uid), ("$seq", next.Seq), ("$cp", previousNext?.PrizeId), ("$ca", previousNext?.Amount ?? 0),
            ("$cs", previousNext?.Salt), ("$np", next.PrizeId), ("$na", next.Amount), ("$ns", next.Salt),
            ("$day", day), ("$count", prizeSpins), ("$spin", spinId)))
        {
            write.Transaction = transaction;
            await write.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return new SpinAttempt(new SpinAdvance(previousNext, next), spent);
    }

    public async Task<SpinAdvance> FindPendingSpinAsync(string uid, string day, int dailyPrizeSpins, OutcomeDraw draw,
        Func<string> newSalt, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Immediate, as for an advance: a first draw must not race another call of the same player.
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        if (await ReadSpinAsync(connection, transaction, uid, cancellationToken) is { } stored)
            return stored.Advance;
        // A player who never spun has nothing drawn yet: the first outcome is drawn now and kept, so that the first
        // spin lands on it like every later one. Nothing becomes current.
        var (prizeId, amount) = draw(dailyPrizeSpins > 0);
        var first = new StoredOutcome(1, prizeId, amount, newSalt());
        await using (var write = Command(connection,
            """
            INSERT INTO spins (uid, seq, current_prize, current_amount, current_salt, next_prize, next_amount, next_salt, day, prize_spins_today)
            VALUES ($uid, $seq, NULL, 0, NULL, $np, $na, $ns, $day, $count);
            """,
            ("$uid", uid), ("$seq", first.Seq), ("$np", first.PrizeId), ("$na", first.Amount), ("$ns", first.Salt),
            ("$day", day), ("$count", amount > 0 ? 1 : 0)))
        {
            write.Transaction = transaction;
            await write.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return new SpinAdvance(null, first);
    }

    public async Task<StoredOutcome?> FindCurrentOutcomeAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection,
            "SELECT seq, current_prize, current_amount, current_salt FROM spins WHERE uid = $uid AND current_prize IS NOT NULL;",
            ("$uid", uid));
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        // The current outcome was drawn one call earlier than the stored sequence number.
        return new StoredOutcome(reader.GetInt64(0) - 1, reader.GetString(1), reader.GetInt64(2), reader.GetString(3));
    }

    private sealed record StoredSpin(SpinAdvance Advance, string Day, int PrizeSpinsToday, string? SpinId);

    /// <summary>The player's row: the stored sequence number is that of the drawn (next) outcome.</summary>
    private static async Task<StoredSpin?> ReadSpinAsync(SqliteConnection connection, SqliteTransaction transaction, string uid,
        CancellationToken cancellationToken)
    {
        await using var read = Command(connection,
            """
            SELECT seq, current_prize, current_amount, current_salt, next_prize, next_amount, next_salt, day, prize_spins_today, last_spin_id
            FROM spins WHERE uid = $uid;
            """,
            ("$uid", uid));
        read.Transaction = transaction;
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        var seq = reader.GetInt64(0);
        var current = reader.IsDBNull(1) ? null : new StoredOutcome(seq - 1, reader.GetString(1), reader.GetInt64(2), reader.GetString(3));
        var next = new StoredOutcome(seq, reader.GetString(4), reader.GetInt64(5), reader.GetString(6));
        return new StoredSpin(new SpinAdvance(current, next), reader.GetString(7), reader.GetInt32(8),
            reader.IsDBNull(9) ? null : reader.GetString(9));
    }
}
