/*
 * Tests payouts on both sides of the server: one withdrawal from the wallet endpoint through the
 * payout worker to the fake provider, and two databases of older schemas brought up to date. The
 * migration tests build the old file by running only the first steps of SqliteSchema.Migrations
 * and inserting rows by hand, then open it with SqliteServerStore, call MigrateAsync and use the
 * payout as the current code would. Where money moves, wallet and ledger have to end on the sum
 * worked out from the inserted rows.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Quizora.Server.Payouts;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Payouts;

public sealed class PayoutServerTests
{
    [Fact]
    public async Task A_withdrawal_over_the_wallet_endpoint_is_paid_by_the_configured_provider()
    {
        await using var fake = await FakeZebedee.StartAsync();
        fake.NextSend = FakeSend.Settled;
        await using var server = await TestServer.StartAsync(settings: HoldsOff.With(new Dictionary<string, string?>
        {
            ["Payouts:Provider"] = "zebedee", ["Payouts:Zebedee:ApiKey"] = FakeZebedee.ApiKey,
            ["Payouts:Zebedee:BaseUrl"] = fake.BaseAddress.ToString(),
            // The pass runs by hand below; the background one waits a whole interval first.
            ["Payouts:PollIntervalSeconds"] = "86400",
            ["Economy:WithdrawMin"] = "100", ["Economy:AmountPerWin"] = "0",
        }));
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        Assert.Equal(200, (await server.Aws.SendAsync(credentials, WalletBodies.Request(uid, "get"))).Status);
        var store = server.Server.Services.GetStore();
        await store.AppendEntryAsync(new LedgerEntry(uid, 700, "test_credit", "test:" + uid, server.Clock.Now));

        var withdraw = await server.Aws.SendAsync(credentials,
            WalletBodies.Request(uid, "withdraw", ",\"amount\":500,\"gamertag\":\"player_one\""));
        // Read before the pass runs, so this copy shows the state the endpoint left behind; the
        // state after payment is fetched again below.
        var pending = Assert.Single(await store.ListPayoutsAsync(null, 10));
        // The fake answers settled to the send itself, so one pass takes the payout from pending
        // to settled without a later lookup.
        var pass = await server.Server.Services.GetRequiredService<PayoutWorker>().RunOnceAsync();

        Assert.Equal(200, withdraw.Status);
        Assert.Equal(PayoutStates.Pending, pending.State);
        Assert.Equal(1, pass.Settled);
        // The provider is paid in millisatoshis, sent as text: 500 sats × 1,000 = "500000". Single
        // also proves that only one payment went out.
        Assert.Equal(("player_one", "500000"), (Assert.Single(fake.Payments).Destination, Assert.Single(fake.Payments).Amount));
        Assert.Equal(PayoutStates.Settled, (await store.FindPayoutAsync(pending.Id))!.State);
        // 700 credited − 500 withdrawn = 200, so the pass did not debit the player a second time.
        Assert.Equal(200, await store.LedgerSumAsync(uid));
        // The key was sent with the payment, so this checks that no log line of the request or its
        // outcome repeats it.
        Assert.DoesNotContain(FakeZebedee.ApiKey, string.Join('\n', server.Logs.Lines));
    }

    [Fact]
    public async Task A_payout_written_before_the_payout_columns_existed_is_kept_and_can_be_failed()
    {
        var directory = Directory.CreateTempSubdirectory("quizora-payouts-migration-").FullName;
        try
        {
            var at = new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero);
            // Found by its text and not by a fixed index, so steps added later do not move the
            // test to another schema.
            var payoutsStep = Array.FindIndex(SqliteSchema.Migrations, m => m.Contains("CREATE TABLE payouts", StringComparison.Ordinal));
            var path = Path.Combine(directory, SqliteServerStore.FileName);
            // Without pooling the file is released as soon as the connection is disposed, which
            // lets the store open it next and the folder be deleted at the end.
            await using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                await connection.OpenAsync();
                // The + 1 includes the step that creates the table: at index 4, five steps would
                // run and user_version would be 5.
                var steps = string.Concat(SqliteSchema.Migrations.Take(payoutsStep + 1));
                // A withdrawal as the server of that schema wrote it: the debit, the wallet and a pending payout.
                await using var command = connection.CreateCommand();
                // user_version has to match the number of steps run, because it marks where
                // migration resumes. The wallet's 300 equals the ledger's 900 − 600, so the old
                // data is consistent before the migration.
                command.CommandText = steps + $"""
                    PRAGMA user_version = {payoutsStep + 1};
                    INSERT INTO identities VALUES ('eu-west-2:old', 'pool', 0);
                    INSERT INTO players (uid, identity_id, dbid, created_at) VALUES ('uid-old', 'eu-west-2:old', 'dbid-old', 0);
                    INSERT INTO wallets VALUES ('uid-old', 300, 0);
                    INSERT INTO ledger (uid, amount, kind, reference, created_at) VALUES
                        ('uid-old', 900, 'test_credit', 'test:old', 0), ('uid-old', -600, 'withdrawal', 'withdraw:old', 0);
                    INSERT INTO payouts (uid, amount, destination, reference, state, created_at)
                    VALUES ('uid-old', 600, 'player_one', 'withdraw:old', 'pending', 0);
                    """;
                await command.ExecuteNonQueryAsync();
            }
            using var store = new SqliteServerStore(directory);

            await store.MigrateAsync();
            var payout = Assert.Single(await store.ListPayoutsAsync(PayoutStates.Pending, 10));
            var failed = await store.FailPayoutAsync(payout.Id, null, null, at);

            // The old row never had a provider or a payment id, so both must read as null after
            // the migration while amount and destination are kept.
            Assert.Equal((600L, "player_one", (string?)null, (string?)null), (payout.Amount, payout.Destination, payout.Provider, payout.ProviderPaymentId));
            Assert.Equal((PayoutChangeStatus.Applied, true), (failed.Status, failed.Credited));
            // Failing the payout gives the 600 back: 300 + 600 = 900, in the wallet and in the
            // ledger's sum.
            Assert.Equal(900, (await store.GetWalletAsync("uid-old", at)).Balance);
            Assert.Equal(900, await store.LedgerSumAsync("uid-old"));
        }
        finally
        {
            // The store is declared inside the try block, so it is already disposed and its file
            // closed when the folder is deleted here.
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task Payouts_written_before_the_caps_existed_count_as_known_destinations_and_against_the_day()
    {
        var directory = Directory.CreateTempSubdirectory("quizora-payouts-caps-migration-").FullName;
        try
        {
            var at = new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero);
            // Here the steps stop just before this index, so the inserted payout has no
            // destination_key and the migration has to supply what the caps need.
            var capsStep = Array.FindIndex(SqliteSchema.Migrations, m => m.Contains("destination_key", StringComparison.Ordinal));
            var path = Path.Combine(directory, SqliteServerStore.FileName);
            await using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                await connection.OpenAsync();
                await using var command = connection.CreateCommand();
                // The payout and its debit are stamped with the test's own day so that they count
                // towards today's limit; the other rows can stay at time 0.
                var ms = at.ToUnixTimeMilliseconds();
                // A settled payout this morning to an e-mail address written with case and a sub-address.
                command.CommandText = string.Concat(SqliteSchema.Migrations.Take(capsStep)) + $"""
                    PRAGMA user_version = {capsStep};
                    INSERT INTO identities VALUES ('eu-west-2:old', 'pool', 0);
                    INSERT INTO players (uid, identity_id, dbid, created_at) VALUES ('uid-old', 'eu-west-2:old', 'dbid-old', 0);
                    INSERT INTO wallets VALUES ('uid-old', 1000, 0);
                    INSERT INTO ledger (uid, amount, kind, reference, created_at) VALUES
                        ('uid-old', 1900, 'test_credit', 'test:old', 0), ('uid-old', -900, 'withdrawal', 'withdraw:old', {ms});
                    INSERT INTO payouts (uid, amount, destination, reference, state, created_at)
                    VALUES ('uid-old', 900, 'Ana+Sats@Example.com', 'withdraw:old', 'settled', {ms});
                    """;
                await command.ExecuteNonQueryAsync();
            }
            using var store = new SqliteServerStore(directory);
            await store.MigrateAsync();
            // The zero minimums keep account age and quiz wins from holding the withdrawal, which
            // leaves the daily limit per destination to decide the amount.
            var holds = new WithdrawalHolds
            {
                MinAccountAge = TimeSpan.Zero, MinQuizWins = 0, DailyDestinationLimit = 1000, ReviewThreshold = 0,
            };
            // Start of the UTC day; the old payout at 09:30 falls after it and so counts as
            // today's.
            var day = new DateTimeOffset(at.UtcDateTime.Date, TimeSpan.Zero);

            // The address is the stored one without its capitals and its +Sats part. Both have to
            // count as one destination, or the 900 already paid would be missed and the full 500
            // granted.
            var result = await store.WithdrawAsync(new WithdrawalRequest("uid-old", 500, "ana@example.com", 100, 10_000, day,
                at.AddMinutes(5), "203.0.113.7", holds));

            // Known, so not held; and only 100 of the destination's 1,000 were left today.
            Assert.Equal((100L, PayoutStates.Pending, (string?)null), (result.Paid, result.PayoutState, result.Refusal));
            // The wallet goes from 1,000 to 900, and the ledger sums to 1,900 − 900 − 100 = 900:
            // only the 100 actually paid is debited, not the 500 asked for.
            Assert.Equal(900, (await store.GetWalletAsync("uid-old", at)).Balance);
            Assert.Equal(900, await store.LedgerSumAsync("uid-old"));
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
