namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    public const string WithdrawalKind = "withdrawal";
    public const string BelowMinimum = "The amount is below the minimum withdrawal.";
    public const string OverBalance = "The amount is more than the balance.";
    public const string DailyLimitReached = "Today's withdrawal limit has been reached.";

    public async Task<WithdrawalResult> WithdrawAsync(WithdrawalRequest request, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Immediate: the balance is read under the write lock, so concurrent withdrawals cannot both spend it.
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        var wallet = await EnsureWalletAsync(connection, transaction, request.Uid, request.At, cancellationToken);
        long withdrawnToday;
        await using (var sum = Command(connection,
            "SELECT COALESCE(-SUM(amount), 0) FROM ledger WHERE uid = $uid AND kind = $kind AND created_at >= $since;",
            ("$uid", request.Uid), ("$kind", WithdrawalKind), ("$since", ToUnixMs(request.DayStart))))
        {
            sum.Transaction = transaction;
            withdrawnToday = (long)(await sum.ExecuteScalarAsync(cancellationToken))!;
        }
        var pay = Math.Min(request.Amount, request.DailyLimit - withdrawnToday);
        var refusal = request.Amount < request.Minimum ? BelowMinimum
            : request.Amount > wallet.Balance ? OverBalance
            : pay < Math.Max(1, request.Minimum) ? DailyLimitReached
            : null;
        if (refusal is not null)
        {
            await transaction.CommitAsync(cancellationToken);
            return new WithdrawalResult(0, wallet.Balance, refusal);
        }
        var reference = $"withdraw:{request.Uid}:{Guid.NewGuid():N}";
        await AppendEntryAsync(connection, transaction, new LedgerEntry(request.Uid, -pay, WithdrawalKind, reference, request.At),
            cancellationToken);
        await using (var payout = Command(connection,
            """
            INSERT INTO payouts (uid, amount, destination, reference, state, created_at)
            VALUES ($uid, $amount, $destination, $ref, 'pending', $at);
            """,
            ("$uid", request.Uid), ("$amount", pay), ("$destination", request.Destination), ("$ref", reference),
            ("$at", ToUnixMs(request.At))))
        {
            payout.Transaction = transaction;
            await payout.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return new WithdrawalResult(pay, wallet.Balance - pay, null);
    }
}
