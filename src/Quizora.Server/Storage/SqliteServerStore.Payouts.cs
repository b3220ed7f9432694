/*
 * Moves payouts through their states, with each change made by an UPDATE that names the states it
 * may start from. Approval takes a payout from review to pending, a worker claims it into
 * processing, and it ends as settled or failed. A claimed payout can go back to pending only while
 * no provider payment id is recorded. FinishPayoutAsync serves both endings, and failing also
 * credits the amount back through the ledger in the same transaction.
 */
using Microsoft.Data.Sqlite;
using Quizora.Server.Payouts;

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    /// <summary>
    /// Ledger kind of the entry that returns a failed payout's amount to the player's wallet.
    /// </summary>
    public const string PayoutRefundKind = "payout_refund";

    /// <summary>
    /// The order is a contract with ReadPayout, which reads by position. A column added or moved
    /// here must be changed there too.
    /// </summary>
    private const string PayoutColumns =
        "id, uid, amount, destination, reference, state, created_at, provider, provider_payment_id, attempted_at, updated_at, note";

    /// <summary>The ledger reference of a failed payout's credit: one per payout, so it can never be credited twice.</summary>
    public static string PayoutRefundReference(long payoutId) => $"payout-refund:{payoutId}";

    /// <summary>
    /// A null state lists payouts in all states. Rows come in ascending id order, so a limit keeps
    /// those with the lowest ids.
    /// </summary>
    public async Task<IReadOnlyList<PayoutRecord>> ListPayoutsAsync(string? state, int limit,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection,
            $"SELECT {PayoutColumns} FROM payouts WHERE ($state IS NULL OR state = $state) ORDER BY id LIMIT $limit;",
            ("$state", state), ("$limit", limit));
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        var payouts = new List<PayoutRecord>();
        while (await reader.ReadAsync(cancellationToken))
            payouts.Add(ReadPayout(reader));
        return payouts;
    }

    public async Task<PayoutRecord?> FindPayoutAsync(long id, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await FindPayoutAsync(connection, null, id, cancellationToken);
    }

    /// <summary>
    /// Takes the pending payout with the lowest id and returns it as it stands after the update, or
    /// null when none is pending. The note of an earlier attempt is cleared.
    /// </summary>
    public async Task<PayoutRecord?> ClaimPendingPayoutAsync(string provider, DateTimeOffset at,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        // One statement: two workers (or two instances) can never claim the same payout.
        await using var claim = Command(connection,
            $"""
            UPDATE payouts SET state = 'processing', provider = $provider, attempted_at = $at, updated_at = $at, note = NULL
            WHERE id = (SELECT id FROM payouts WHERE state = 'pending' ORDER BY id LIMIT 1) AND state = 'pending'
            RETURNING {PayoutColumns};
            """,
            ("$provider", provider), ("$at", ToUnixMs(at)));
        claim.Transaction = transaction;
        PayoutRecord? claimed;
        // The reader has its own block so that it is closed before the commit; otherwise the
        // UPDATE statement would still be open when the transaction ends.
        await using (var reader = await claim.ExecuteReaderAsync(cancellationToken))
            claimed = await reader.ReadAsync(cancellationToken) ? ReadPayout(reader) : null;
        await transaction.CommitAsync(cancellationToken);
        return claimed;
    }

    /// <summary>
    /// Records the provider's payment id once. A second call returns false, even with the same id,
    /// because the column is no longer NULL. From then on ReleasePayoutAsync refuses the payout,
    /// which keeps it from being queued and paid a second time.
    /// </summary>
    public async Task<bool> RecordPayoutPaymentAsync(long id, string providerPaymentId, DateTimeOffset at,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var write = Command(connection,
            """
            UPDATE payouts SET provider_payment_id = $payment, updated_at = $at
            WHERE id = $id AND state = 'processing' AND provider_payment_id IS NULL;
            """,
            ("$payment", providerPaymentId), ("$at", ToUnixMs(at)), ("$id", id));
        return await WriteOneAsync(connection, write, cancellationToken);
    }

    /// <summary>
    /// Puts a claimed payout back in the queue, provided that no payment id was recorded. It keeps
    /// its id and so its place: if payout 7 is released while 8 and 9 are pending, 7 is claimed
    /// next. Returns false when the payout is missing or not in that condition.
    /// </summary>
    public async Task<bool> ReleasePayoutAsync(long id, string note, DateTimeOffset at, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var write = Command(connection,
            """
            UPDATE payouts SET state = 'pending', provider = NULL, attempted_at = NULL, updated_at = $at, note = $note
            WHERE id = $id AND state = 'processing' AND provider_payment_id IS NULL;
            """,
            ("$at", ToUnixMs(at)), ("$note", note), ("$id", id));
        return await WriteOneAsync(connection, write, cancellationToken);
    }

    /// <summary>
    /// A pending payout can be settled directly, without having been claimed. One under review
    /// yields WrongState and one already finished does too, both without any change.
    /// </summary>
    public async Task<PayoutChange> SettlePayoutAsync(long id, string? providerPaymentId, string? note, DateTimeOffset at,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        var change = await FinishPayoutAsync(connection, transaction, id, PayoutStates.Settled, providerPaymentId, note, at,
            cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return change;
    }

    /// <summary>
    /// Fails the payout and returns its amount to the wallet. Failing payout 42 of 500 adds a
    /// ledger entry of 500 under "payout-refund:42". A second call finds the payout already failed,
    /// gets WrongState and credits nothing.
    /// </summary>
    public async Task<PayoutChange> FailPayoutAsync(long id, string? providerPaymentId, string? note, DateTimeOffset at,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Immediate: the state change and the credit back are one write, and no other writer sees half of it.
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        var change = await FinishPayoutAsync(connection, transaction, id, PayoutStates.Failed, providerPaymentId, note, at,
            cancellationToken);
        // Only the call that made the state change may credit; NotFound and WrongState pass
        // through untouched.
        if (change.Status == PayoutChangeStatus.Applied)
        {
            var payout = change.Payout!;
            await EnsureWalletAsync(connection, transaction, payout.Uid, at, cancellationToken);
            var credited = await AppendEntryAsync(connection, transaction,
                new LedgerEntry(payout.Uid, payout.Amount, PayoutRefundKind, PayoutRefundReference(payout.Id), at), cancellationToken);
            // Credited is false when the ledger did not add the entry; the payout is still
            // committed as failed.
            change = change with { Credited = credited };
        }
        await transaction.CommitAsync(cancellationToken);
        return change;
    }

    /// <summary>
    /// Lets a payout under review join the queue for ClaimPendingPayoutAsync. A null note keeps the
    /// one already stored.
    /// </summary>
    public async Task<PayoutChange> ApprovePayoutAsync(long id, string? note, DateTimeOffset at,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        PayoutChange change;
        await using (var write = Command(connection,
            """
            UPDATE payouts SET state = 'pending', updated_at = $at, note = COALESCE($note, note)
            WHERE id = $id AND state = 'review';
            """,
            ("$at", ToUnixMs(at)), ("$note", note), ("$id", id)))
        {
            write.Transaction = transaction;
            var changed = await write.ExecuteNonQueryAsync(cancellationToken) == 1;
            // Read after the update and within the same transaction, so the result shows the new
            // state on success and the state that stood in the way on WrongState. It also tells a
            // missing payout from one that was not under review, since both change no row.
            var payout = await FindPayoutAsync(connection, transaction, id, cancellationToken);
            change = payout is null ? new PayoutChange(PayoutChangeStatus.NotFound, null, false)
                : new PayoutChange(changed ? PayoutChangeStatus.Applied : PayoutChangeStatus.WrongState, payout, false);
        }
        await transaction.CommitAsync(cancellationToken);
        return change;
    }

    /// <summary>Runs one conditional update as a write of its own; true when it changed a row.</summary>
    private async Task<bool> WriteOneAsync(SqliteConnection connection, SqliteCommand write, CancellationToken cancellationToken)
    {
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        write.Transaction = transaction;
        var changed = await write.ExecuteNonQueryAsync(cancellationToken) == 1;
        await transaction.CommitAsync(cancellationToken);
        return changed;
    }

    /// <summary>
    /// Moves a pending or processing payout to a final state inside the caller's transaction; one under review may
    /// only be failed, never settled before it is approved.
    /// </summary>
    private static async Task<PayoutChange> FinishPayoutAsync(SqliteConnection connection, SqliteTransaction transaction,
        long id, string finalState, string? providerPaymentId, string? note, DateTimeOffset at, CancellationToken cancellationToken)
    {
        // The two COALESCE calls favour opposite sides. A new note replaces the old one, but a
        // payment id already recorded wins over the one passed in: with "p1" stored and "p2"
        // given, "p1" stays.
        await using (var write = Command(connection,
            """
            UPDATE payouts SET state = $state, updated_at = $at, note = COALESCE($note, note),
                provider_payment_id = COALESCE(provider_payment_id, $payment)
            WHERE id = $id AND (state IN ('pending', 'processing') OR (state = 'review' AND $state = 'failed'));
            """,
            ("$state", finalState), ("$at", ToUnixMs(at)), ("$note", note), ("$payment", providerPaymentId), ("$id", id)))
        {
            write.Transaction = transaction;
            var changed = await write.ExecuteNonQueryAsync(cancellationToken) == 1;
            var payout = await FindPayoutAsync(connection, transaction, id, cancellationToken);
            if (payout is null)
                return new PayoutChange(PayoutChangeStatus.NotFound, null, false);
            return new PayoutChange(changed ? PayoutChangeStatus.Applied : PayoutChangeStatus.WrongState, payout, false);
        }
    }

    /// <summary>
    /// The transaction is null for a read of its own. Inside a write the caller must pass its open
    /// transaction, or the command is refused.
    /// </summary>
    private static async Task<PayoutRecord?> FindPayoutAsync(SqliteConnection connection, SqliteTransaction? transaction,
        long id, CancellationToken cancellationToken)
    {
        await using var read = Command(connection, $"SELECT {PayoutColumns} FROM payouts WHERE id = $id;", ("$id", id));
        read.Transaction = transaction;
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? ReadPayout(reader) : null;
    }

    /// <summary>
    /// Positions follow PayoutColumns: 0 to 6 must hold a value, while 7 to 11, from provider to
    /// note, may be NULL. ClaimPendingPayoutAsync relies on the same order for its RETURNING
    /// clause.
    /// </summary>
    private static PayoutRecord ReadPayout(SqliteDataReader reader)
    {
        string? Text(int i) => reader.IsDBNull(i) ? null : reader.GetString(i);
        DateTimeOffset? Time(int i) => reader.IsDBNull(i) ? null : FromUnixMs(reader.GetInt64(i));
        return new PayoutRecord(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3),
            reader.GetString(4), reader.GetString(5), FromUnixMs(reader.GetInt64(6)), Text(7), Text(8), Time(9), Time(10),
            Text(11));
    }
}
