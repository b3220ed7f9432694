

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    public async Task<SpinAdvance> AdvanceSpinAsync(string uid, string day, int dailyPrizeSpins, OutcomeDraw draw,
        Func<string> newSalt, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Immediate: the write lock is taken before the read, so two calls of one player advance one after another.
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        StoredOutcome? previousNext = null;
        long seq = 0;
        var prizeSpins = 0;
        await using (var read = Command(connection,
            "SELECT seq, next_prize, next_amount, next_salt, day, prize_spins_today FROM spins WHERE uid = $uid;", ("$uid", uid)))
        {
            read.Transaction = transaction;
            await using var reader = await read.ExecuteReaderAsync(cancellationToken);
            if (await reader.ReadAsync(cancellationToken))
            {
                seq = reader.GetInt64(0);
                previousNext = new StoredOutcome(seq, reader.GetString(1), reader.GetInt64(2), reader.GetString(3));
                prizeSpins = reader.GetString(4) == day ? reader.GetInt32(5) : 0;
            }
        }
        var (prizeId, amount) = draw(prizeSpins < dailyPrizeSpins);
        if (amount > 0)
            prizeSpins++;
        var next = new StoredOutcome(seq + 1, prizeId, amount, newSalt());
        await using (var write = Command(connection,
            """
            INSERT INTO spins (uid, seq, current_prize, current_amount, current_salt, next_prize, next_amount, next_salt, day, prize_spins_today)
            VALUES ($uid, $seq, $cp, $ca, $cs, $np, $na, $ns, $day, $count)
            ON CONFLICT(uid) DO UPDATE SET seq = $seq, current_prize = $cp, current_amount = $ca, current_salt = $cs,
                next_prize = $np, next_amount = $na, next_salt = $ns, day = $day, prize_spins_today = $count;
            """,
            ("$uid", uid), ("$seq", next.Seq), ("$cp", previousNext?.PrizeId), ("$ca", previousNext?.Amount ?? 0),
            ("$cs", previousNext?.Salt), ("$np", next.PrizeId), ("$na", next.Amount), ("$ns", next.Salt),
            ("$day", day), ("$count", prizeSpins)))
        {
            write.Transaction = transaction;
            await write.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return new SpinAdvance(previousNext, next);
    }

    public async Task<SpinAdvance> FindPendingSpinAsync(string uid, string day, int dailyPrizeSpins, OutcomeDraw draw,
        Func<string> newSalt, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Immediate, as for an advance: a first draw must not race another call of the same player.
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await using (var read = Command(connection,
            "SELECT seq, current_prize, current_amount, current_salt, next_prize, next_amount, next_salt FROM spins WHERE uid = $uid;",
            ("$uid", uid)))
        {
            read.Transaction = transaction;
            await using var reader = await read.ExecuteReaderAsync(cancellationToken);
            if (await reader.ReadAsync(cancellationToken))
            {
                var seq = reader.GetInt64(0);
                var current = reader.IsDBNull(1) ? null
                    : new StoredOutcome(seq - 1, reader.GetString(1), reader.GetInt64(2), reader.GetString(3));
                return new SpinAdvance(current, new StoredOutcome(seq, reader.GetString(4), reader.GetInt64(5), reader.GetString(6)));
            }
        }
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

}
