/*
 * Gives the payout tests a database with one funded player and short ways to withdraw and read
 * back. CreateAsync is the only way in: it migrates the schema, creates an identity, binds the
 * player to it and books the credit, in that order. The withdrawal and balance helpers assert as
 * they go, so a broken setup fails at its cause and not in a later comparison.
 */
using Quizora.Server.Payouts;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Payouts;

/// <summary>A real SQLite store in a temporary folder, with a player whose balance comes from a ledger credit.</summary>
public sealed class PayoutLedger : IDisposable
{
    private PayoutLedger(string dataDirectory, SqliteServerStore store, string uid)
    {
        DataDirectory = dataDirectory;
        Store = store;
        Uid = uid;
    }

    public string DataDirectory { get; }

    public SqliteServerStore Store { get; }

    /// <summary>
    /// A fixed start, so tests can expect exact times in printed output.
    /// </summary>
    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero));

    public string Uid { get; }

    public static async Task<PayoutLedger> CreateAsync(long credit, string? uid = null)
    {
        var directory = Directory.CreateTempSubdirectory("quizora-payouts-test-").FullName;
        var store = new SqliteServerStore(directory);
        await store.MigrateAsync();
        var ledger = new PayoutLedger(directory, store, uid ?? Payloads.NewUid());
        var identity = TestServer.Region + ":" + Guid.NewGuid();
        await store.CreateIdentityAsync(identity, TestServer.PoolId, ledger.Clock.Now);
        await store.BindPlayerAsync(ledger.Uid, identity, ledger.Clock.Now);
        Assert.True(await store.AppendEntryAsync(new LedgerEntry(ledger.Uid, credit, "test_credit", "test:" + ledger.Uid, ledger.Clock.Now)));
        return ledger;
    }

    /// <summary>Withdraws through the store as the wallet endpoint does, and returns the new payout.</summary>
    public async Task<PayoutRecord> WithdrawAsync(long amount, string destination)
    {
        // Midnight UTC of the clock's day: 09:30 on 14 March gives 00:00 on 14 March.
        var day = new DateTimeOffset(Clock.Now.UtcDateTime.Date, TimeSpan.Zero);
        var result = await Store.WithdrawAsync(new WithdrawalRequest(Uid, amount, destination, 100, 100_000, day, Clock.Now));
        Assert.Null(result.Refusal);
        // Takes the last row as the new payout, which relies on the store listing the oldest
        // first. The limit is the largest possible so that the newest row is not cut off.
        return (await Store.ListPayoutsAsync(null, int.MaxValue))[^1];
    }

    public async Task<PayoutRecord> PayoutAsync(long id) => (await Store.FindPayoutAsync(id))!;

    /// <summary>The player's balance, checked against the ledger's sum, which it must always equal.</summary>
    public async Task<long> BalanceAsync()
    {
        var balance = (await Store.GetWalletAsync(Uid, Clock.Now)).Balance;
        Assert.Equal(balance, await Store.LedgerSumAsync(Uid));
        return balance;
    }

    public void Dispose()
    {
        // The store goes first, because an open database file can keep the folder from being
        // deleted.
        Store.Dispose();
        Directory.Delete(DataDirectory, recursive: true);
    }
}
