using Microsoft.Data.Sqlite;
using Quizora.Server.Economy;
using Quizora.Server.Payouts;

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    public const string WithdrawalKind = "withdrawal";
    public const string BelowMinimum = "The amount is below the minimum withdrawal.";
    public const string OverBalance = "The amount is more than the balance.";
    public const string DailyLimitReached = "Today's withdrawal limit has been reached.";
    public const string DestinationLimitReached = "Today's withdrawal limit for this gamertag or e-mail address has been reached.";
    public const string AddressLimitReached = "Today's withdrawal limit for your network has been reached.";

    /// <summary>{0} the account age asked for, {1} the time still to wait.</summary>
    public const string AccountTooYoungFormat = "Your first withdrawal opens once your account is {0} old: try again in {1}.";

    /// <summary>{0} the quiz prizes still to win, {1} "prize" or "prizes".</summary>
    public const string TooFewQuizWinsFormat = "Win {0} more quiz {1} to make your first withdrawal.";

    public const string ReviewNewDestinationNote = "held for review: first payout to this destination";
    public const string ReviewAmountNote = "held for review: over the review threshold";

    public async Task<WithdrawalResult> WithdrawAsync(WithdrawalRequest request, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Immediate: the balance and the day's sums are read under the write lock, so concurrent withdrawals cannot
        // both spend them.
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        var wallet = await EnsureWalletAsync(connection, transaction, request.Uid, request.At, cancellationToken);
        var since = ToUnixMs(request.DayStart);
        var destinationKey = PayoutAddress.Key(request.Destination);
        async Task<long> ScalarAsync(string sql, params (string, object?)[] parameters)
        {
            await using var command = Command(connection, sql, parameters);
            command.Transaction = transaction;
            return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
        }

        // A keyed withdrawal is written under its key: sent again (after a failure past its commit), it answers the
        // payout it made rather than paying twice.
        var reference = request.RequestKey is null ? $"withdraw:{request.Uid}:{Guid.NewGuid():N}"
            : $"withdraw:{request.Uid}:key:{request.RequestKey}";
        if (request.RequestKey is not null)
        {
            await using var earlier = Command(connection, "SELECT id, amount, state FROM payouts WHERE reference = $ref;",
                ("$ref", reference));
            earlier.Transaction = transaction;
            await using var reader = await earlier.ExecuteReaderAsync(cancellationToken);
            if (await reader.ReadAsync(cancellationToken))
                return new WithdrawalResult(reader.GetInt64(1), wallet.Balance, null, reader.GetInt64(0), reader.GetString(2));
        }

        var withdrawnToday = await ScalarAsync(
            "SELECT COALESCE(-SUM(amount), 0) FROM ledger WHERE uid = $uid AND kind = $kind AND created_at >= $since;",
            ("$uid", request.Uid), ("$kind", WithdrawalKind), ("$since", since));
        var holds = request.Holds;
        var refusal = holds is null ? null : await FirstWithdrawalHoldAsync(request, holds, ScalarAsync);
        // What each of the day's caps leaves, with the words of its refusal. The destination's and the address's
        // count every player's payouts but the failed ones, which moved no money.
        var caps = new List<(long Left, string Refusal)> { (request.DailyLimit - withdrawnToday, DailyLimitReached) };
        if (holds is not null && refusal is null)
        {
            caps.Add((holds.DailyDestinationLimit - await ScalarAsync(
                "SELECT COALESCE(SUM(amount), 0) FROM payouts WHERE destination_key = $key AND created_at >= $since AND state <> 'failed';",
                ("$key", destinationKey), ("$since", since)), DestinationLimitReached));
            // 0 is no address cap: behind a reverse proxy every player has the proxy's address.
            if (request.NetworkAddress is not null && holds.DailyAddressLimit > 0)
                caps.Add((holds.DailyAddressLimit - await ScalarAsync(
                    "SELECT COALESCE(SUM(amount), 0) FROM payouts WHERE network_address = $address AND created_at >= $since AND state <> 'failed';",
                    ("$address", request.NetworkAddress), ("$since", since)), AddressLimitReached));
        }
        var tightest = caps.MinBy(static c => c.Left);
        var pay = Math.Min(request.Amount, tightest.Left);
        refusal ??= request.Amount < request.Minimum ? BelowMinimum
            : request.Amount > wallet.Balance ? OverBalance
            : pay < Math.Max(1, request.Minimum) ? tightest.Refusal
            : null;
        if (refusal is not null)
        {
            await transaction.CommitAsync(cancellationToken);
            return new WithdrawalResult(0, wallet.Balance, refusal);
        }

        string? reviewNote = null;
        if (holds is not null)
        {
            if (holds.ReviewNewDestinations && await ScalarAsync(
                    "SELECT COUNT(*) FROM payouts WHERE uid = $uid AND destination_key = $key AND state = 'settled';",
                    ("$uid", request.Uid), ("$key", destinationKey)) == 0)
                reviewNote = ReviewNewDestinationNote;
            else if (holds.OverReviewThreshold(pay))
                reviewNote = ReviewAmountNote;
        }
        var state = reviewNote is null ? PayoutStates.Pending : PayoutStates.Review;
        // The debit is written at once, held or not: the balance stays exact, and a fail credits it back.
        await AppendEntryAsync(connection, transaction, new LedgerEntry(request.Uid, -pay, WithdrawalKind, reference, request.At),
            cancellationToken);
        long payoutId;
        await using (var payout = Command(connection,
            """
            INSERT INTO payouts (uid, amount, destination, reference, state, created_at, updated_at, note, destination_key, network_address)
            VALUES ($uid, $amount, $destination, $ref, $state, $at, $at, $note, $key, $address)
            RETURNING id;
            """,
            ("$uid", request.Uid), ("$amount", pay), ("$destination", request.Destination), ("$ref", reference),
            ("$state", state), ("$at", ToUnixMs(request.At)), ("$note", reviewNote), ("$key", destinationKey),
            ("$address", request.NetworkAddress)))
        {
            payout.Transaction = transaction;
            payoutId = (long)(await payout.ExecuteScalarAsync(cancellationToken))!;
        }
        await transaction.CommitAsync(cancellationToken);
        return new WithdrawalResult(pay, wallet.Balance - pay, null, payoutId, state);
    }

    /// <summary>
    /// Why the player may not make a first withdrawal yet (too young an account, too few quiz prizes), or null. A
    /// player who has a payout that was not failed has withdrawn before and is not asked again.
    /// </summary>
    private static async Task<string?> FirstWithdrawalHoldAsync(WithdrawalRequest request, WithdrawalHolds holds,
        Func<string, (string, object?)[], Task<long>> scalar)
    {
        if (holds.MinAccountAge <= TimeSpan.Zero && holds.MinQuizWins <= 0)
            return null;
        if (await scalar("SELECT COUNT(*) FROM payouts WHERE uid = $uid AND state <> 'failed';", [("$uid", request.Uid)]) > 0)
            return null;
        if (holds.MinAccountAge > TimeSpan.Zero)
        {
            // A player never bound (a store used without the signed endpoint) is as young as can be.
            var firstSeen = await scalar("SELECT COALESCE(MIN(created_at), $now) FROM players WHERE uid = $uid;",
                [("$uid", request.Uid), ("$now", ToUnixMs(request.At))]);
            var wait = FromUnixMs(firstSeen) + holds.MinAccountAge - request.At;
            if (wait > TimeSpan.Zero)
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, AccountTooYoungFormat,
                    Duration(holds.MinAccountAge), Duration(wait));
        }
        if (holds.MinQuizWins > 0)
        {
            var wins = await scalar("SELECT COUNT(*) FROM ledger WHERE uid = $uid AND kind = $kind AND amount > 0;",
                [("$uid", request.Uid), ("$kind", request.QuizWinKind)]);
            if (wins < holds.MinQuizWins)
            {
                var missing = holds.MinQuizWins - wins;
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, TooFewQuizWinsFormat, missing,
                    missing == 1 ? "prize" : "prizes");
            }
        }
        return null;
    }

    /// <summary>A time span as a player reads it, rounded up: minutes below an hour, hours below two days, else days.</summary>
    internal static string Duration(TimeSpan span)
    {
        static string Count(long n, string unit) => n == 1 ? $"1 {unit}" : $"{n} {unit}s";
        const long Day = 24 * 60;
        var minutes = Math.Max(1, (long)Math.Ceiling(span.TotalMinutes));
        if (minutes % Day == 0)
            return Count(minutes / Day, "day");
        if (minutes < 60)
            return Count(minutes, "minute");
        var hours = (minutes + 59) / 60;
        return hours < 48 ? Count(hours, "hour") : Count((minutes + Day - 1) / Day, "day");
    }
}
