/*
 * Pays out timed jackpots, lists recent large wins and keeps the contact address given for a won
 * prize. A jackpot claim reads the wallet, appends a ledger entry and moves the due time within
 * one write transaction. The win feed reads the same ledger, picking entries by kind, amount and
 * age. Prize claims live in a table of their own and do not touch the wallet or the ledger here.
 */
namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    /// <summary>
    /// Stored in the ledger rows that ClaimJackpotAsync writes; ReadBigWinsAsync finds those rows
    /// only when given this same text as a kind.
    /// </summary>
    public const string JackpotKind = "jackpot";

    /// <summary>
    /// Credited is the amount paid, or 0 when nothing was paid; in that case the wallet is returned
    /// as it was read. A claim made exactly at NextJackpotAt pays.
    /// </summary>
    public async Task<(WalletState Wallet, long Credited)> ClaimJackpotAsync(string uid, long amount, DateTimeOffset now,
        TimeSpan interval, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Immediate: two claims at once read the due time under the write lock, so only one of them pays.
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        var wallet = await EnsureWalletAsync(connection, transaction, uid, now, cancellationToken);
        if (now < wallet.NextJackpotAt || amount <= 0)
        {
            // Committed although nothing is paid, so that whatever EnsureWalletAsync wrote for
            // this player is kept.
            await transaction.CommitAsync(cancellationToken);
            return (wallet, 0);
        }
        // The jackpot's due time names the entry, so the same jackpot cannot be written twice.
        var reference = $"jackpot:{uid}:{ToUnixMs(wallet.NextJackpotAt)}";
        // False means that no entry was added under this reference. The due time is then left
        // alone and the unchanged wallet is returned.
        if (!await AppendEntryAsync(connection, transaction, new LedgerEntry(uid, amount, JackpotKind, reference, now), cancellationToken))
        {
            await transaction.CommitAsync(cancellationToken);
            return (wallet, 0);
        }
        // The next due time counts from the claim, not from the old due time. With an interval of
        // one hour, a jackpot due at 12:00 and claimed at 12:45 is next due at 13:45, so missed
        // intervals do not pile up.
        var nextAt = now + interval;
        await using (var move = Command(connection,
            "INSERT INTO jackpots (uid, next_at) VALUES ($uid, $at) ON CONFLICT(uid) DO UPDATE SET next_at = excluded.next_at;",
            ("$uid", uid), ("$at", ToUnixMs(nextAt))))
        {
            move.Transaction = transaction;
            await move.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        // The returned wallet is computed from the earlier read and not fetched again; it matches
        // the database because the write lock was held in between.
        return (wallet with { Balance = wallet.Balance + amount, NextJackpotAt = nextAt }, amount);
    }

    /// <summary>
    /// Gathers up to limit wins for each kind, then merges and cuts them. The limit per kind is
    /// enough, since the newest entries overall cannot include more than limit of one kind: three
    /// kinds with a limit of 10 read at most 30 rows and return at most 10. A kind listed twice
    /// would yield its wins twice.
    /// </summary>
    public async Task<IReadOnlyList<BigWin>> ReadBigWinsAsync(IReadOnlyList<string> kinds, long minimumAmount,
        DateTimeOffset since, int limit, CancellationToken cancellationToken = default)
    {
        var wins = new List<BigWin>();
        await using var connection = await OpenAsync(cancellationToken);
        // One walk per kind down the (kind, time) index, newest first and never older than the feed reaches.
        foreach (var kind in kinds)
        {
            await using var read = Command(connection,
                """
                SELECT uid, amount, created_at FROM ledger
                WHERE kind = $kind AND created_at >= $since AND amount >= $min
                ORDER BY created_at DESC LIMIT $limit;
                """,
                ("$kind", kind), ("$min", minimumAmount), ("$since", ToUnixMs(since)), ("$limit", limit));
            await using var reader = await read.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                wins.Add(new BigWin(reader.GetString(0), reader.GetInt64(1), kind, FromUnixMs(reader.GetInt64(2))));
        }
        // Each kind arrives sorted, but the joined list is not, so it must be sorted by time
        // before the tail is cut off. Wins with equal times come out in no fixed order.
        wins.Sort(static (a, b) => b.At.CompareTo(a.At));
        if (wins.Count > limit)
            wins.RemoveRange(limit, wins.Count - limit);
        return wins;
    }

    /// <summary>
    /// Returns true for a new claim or a changed address. Sending the same address again fails the
    /// WHERE of the upsert, changes no row and returns false. A changed address also renews
    /// created_at, while prize_id and amount keep their first values.
    /// </summary>
    public async Task<bool> SavePrizeClaimAsync(PrizeClaim claim, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        // One claim per spin: a second address replaces the first, so the table cannot be grown by resending.
        await using var upsert = Command(connection,
            """
            INSERT INTO prize_claims (uid, email, spin_seq, prize_id, amount, created_at)
            VALUES ($uid, $email, $seq, $prize, $amount, $at)
            ON CONFLICT(uid, spin_seq) DO UPDATE SET email = excluded.email, created_at = excluded.created_at
            WHERE prize_claims.email <> excluded.email;
            """,
            ("$uid", claim.Uid), ("$email", claim.Email), ("$seq", claim.SpinSeq), ("$prize", claim.PrizeId),
            ("$amount", claim.Amount), ("$at", ToUnixMs(claim.At)));
        upsert.Transaction = transaction;
        var changed = await upsert.ExecuteNonQueryAsync(cancellationToken) > 0;
        await transaction.CommitAsync(cancellationToken);
        return changed;
    }

    /// <summary>
    /// Ordered by row id, so a claim whose address was replaced keeps its place even though its
    /// created_at is newer.
    /// </summary>
    public async Task<IReadOnlyList<PrizeClaim>> ReadPrizeClaimsAsync(string uid, CancellationToken cancellationToken = default)
    {
        var claims = new List<PrizeClaim>();
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection,
            "SELECT email, spin_seq, prize_id, amount, created_at FROM prize_claims WHERE uid = $uid ORDER BY id;", ("$uid", uid));
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            claims.Add(new PrizeClaim(uid, reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3),
                FromUnixMs(reader.GetInt64(4))));
        return claims;
    }
}
