/*
 * Holds each player's coin balance in wallets and the entries behind it in ledger. The private
 * AppendEntryAsync changes both in one transaction, which keeps the stored balance equal to what
 * LedgerSumAsync adds up. It needs the wallet row to exist, so callers run EnsureWalletAsync
 * first, under the same write lock. Timed wins go through the same path and then move next_win_at
 * forward, and WithdrawAsync uses it for its debit.
 */
using Microsoft.Data.Sqlite;

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    public async Task<WalletState> GetWalletAsync(string uid, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // A player without a wallet gets a zero balance with both due times at now, and no row is
        // created by looking.
        return await ReadWalletAsync(connection, null, uid, cancellationToken) ?? new WalletState(0, now, now);
    }

    public async Task<(WalletState Wallet, long Credited)> CreditTimedWinAsync(string uid, long amount, DateTimeOffset now,
        TimeSpan interval, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        var wallet = await EnsureWalletAsync(connection, transaction, uid, now, cancellationToken);
        // A win is due from the exact moment of NextWinAt, and a new wallet starts with that set
        // to now, so its first win is due at once.
        if (now < wallet.NextWinAt || amount <= 0)
        {
            // Committed although nothing was credited, to keep the wallet row that
            // EnsureWalletAsync may just have inserted.
            await transaction.CommitAsync(cancellationToken);
            return (wallet, 0);
        }
        // The win's due time names the entry, so the same win cannot be written twice.
        var reference = $"win:{uid}:{ToUnixMs(wallet.NextWinAt)}";
        if (!await AppendEntryAsync(connection, transaction, new LedgerEntry(uid, amount, "timed_win", reference, now), cancellationToken))
        {
            await transaction.CommitAsync(cancellationToken);
            return (wallet, 0);
        }
        // Counted from now, not from the due time, so missed intervals do not pile up: due at
        // 10:00, claimed at 13:30 with a one-hour interval, one win is credited and the next is
        // due at 14:30.
        var nextWinAt = now + interval;
        await using (var move = Command(connection, "UPDATE wallets SET next_win_at = $at WHERE uid = $uid;",
            ("$at", ToUnixMs(nextWinAt)), ("$uid", uid)))
        {
            move.Transaction = transaction;
            await move.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        // Built in memory instead of read again; it matches the row because the write lock is held
        // from the read to the commit.
        return (wallet with { Balance = wallet.Balance + amount, NextWinAt = nextWinAt }, amount);
    }

    public async Task<bool> AppendEntryAsync(LedgerEntry entry, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        // Without this row the balance update would match nothing, and the ledger would hold an
        // amount the balance lacks.
        await EnsureWalletAsync(connection, transaction, entry.Uid, entry.At, cancellationToken);
        var written = await AppendEntryAsync(connection, transaction, entry, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return written;
    }

    public async Task<long> LedgerSumAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // SUM over no rows is null in SQL; COALESCE turns it into 0, so the cast to long holds for
        // a player without entries.
        await using var sum = Command(connection, "SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE uid = $uid;", ("$uid", uid));
        return (long)(await sum.ExecuteScalarAsync(cancellationToken))!;
    }

    /// <summary>
    /// Writes the entry and moves the balance by its amount inside the caller's transaction; false (and nothing
    /// written) when an entry with that reference already exists.
    /// </summary>
    private static async Task<bool> AppendEntryAsync(SqliteConnection connection, SqliteTransaction transaction,
        LedgerEntry entry, CancellationToken cancellationToken)
    {
        await using (var insert = Command(connection,
            """
            INSERT INTO ledger (uid, amount, kind, reference, created_at) VALUES ($uid, $amount, $kind, $ref, $at)
            ON CONFLICT(reference) DO NOTHING;
            """,
            ("$uid", entry.Uid), ("$amount", entry.Amount), ("$kind", entry.Kind), ("$ref", entry.Reference),
            ("$at", ToUnixMs(entry.At))))
        {
            insert.Transaction = transaction;
            // The insert comes first because its row count tells whether the reference is new; a
            // duplicate leaves before the balance moves.
            if (await insert.ExecuteNonQueryAsync(cancellationToken) == 0)
                return false;
        }
        // A negative amount lowers the balance, and no floor is applied here: WithdrawAsync
        // compares with the balance before it passes its debit.
        await using var update = Command(connection, "UPDATE wallets SET balance = balance + $amount WHERE uid = $uid;",
            ("$amount", entry.Amount), ("$uid", entry.Uid));
        update.Transaction = transaction;
        await update.ExecuteNonQueryAsync(cancellationToken);
        return true;
    }

    /// <summary>
    /// Inserts a zero wallet or leaves the existing one untouched, then reads it back; the row is
    /// therefore present and the result is not null.
    /// </summary>
    private static async Task<WalletState> EnsureWalletAsync(SqliteConnection connection, SqliteTransaction transaction,
        string uid, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using (var insert = Command(connection,
            "INSERT INTO wallets (uid, balance, next_win_at) VALUES ($uid, 0, $at) ON CONFLICT(uid) DO NOTHING;",
            ("$uid", uid), ("$at", ToUnixMs(now))))
        {
            insert.Transaction = transaction;
            await insert.ExecuteNonQueryAsync(cancellationToken);
        }
        return (await ReadWalletAsync(connection, transaction, uid, cancellationToken))!;
    }

    private static async Task<WalletState?> ReadWalletAsync(SqliteConnection connection, SqliteTransaction? transaction,
        string uid, CancellationToken cancellationToken)
    {
        // No jackpot row yet means the first jackpot is due.
        await using var read = Command(connection,
            """
            SELECT w.balance, w.next_win_at, COALESCE(j.next_at, 0)
            FROM wallets w LEFT JOIN jackpots j ON j.uid = w.uid WHERE w.uid = $uid;
            """, ("$uid", uid));
        read.Transaction = transaction;
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        // A missing jackpot row arrives as 0, the Unix epoch, which lies before any present time.
        return new WalletState(reader.GetInt64(0), FromUnixMs(reader.GetInt64(1)), FromUnixMs(reader.GetInt64(2)));
    }
}
