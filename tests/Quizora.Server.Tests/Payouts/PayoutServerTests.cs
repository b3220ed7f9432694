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
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Payouts:Provider"] = "zebedee", ["Payouts:Zebedee:ApiKey"] = FakeZebedee.ApiKey,
            ["Payouts:Zebedee:BaseUrl"] = fake.BaseAddress.ToString(),
            // Passes run by hand below; the background one only runs at start.
            ["Payouts:PollIntervalSeconds"] = "86400",
            ["Economy:WithdrawMin"] = "100", ["Economy:AmountPerWin"] = "0",
        });
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        Assert.Equal(200, (await server.Aws.SendAsync(credentials, WalletBodies.Request(uid, "get"))).Status);
        var store = server.Server.Services.GetStore();
        await store.AppendEntryAsync(new LedgerEntry(uid, 700, "test_credit", "test:" + uid, server.Clock.Now));

        var withdraw = await server.Aws.SendAsync(credentials,
            WalletBodies.Request(uid, "withdraw", ",\"amount\":500,\"gamertag\":\"player_one\""));
        var pending = Assert.Single(await store.ListPayoutsAsync(null, 10));
        var pass = await server.Server.Services.GetRequiredService<PayoutWorker>().RunOnceAsync();

        Assert.Equal(200, withdraw.Status);
        Assert.Equal(PayoutStates.Pending, pending.State);
        Assert.Equal(1, pass.Settled);
        Assert.Equal(("player_one", "500000"), (Assert.Single(fake.Payments).Destination, Assert.Single(fake.Payments).Amount));
        Assert.Equal(PayoutStates.Settled, (await store.FindPayoutAsync(pending.Id))!.State);
        Assert.Equal(200, await store.LedgerSumAsync(uid));
        Assert.DoesNotContain(FakeZebedee.ApiKey, string.Join('\n', server.Logs.Lines));
    }

    [Fact]
    public async Task A_payout_written_before_the_payout_columns_existed_is_kept_and_can_be_failed()
    {
        var directory = Directory.CreateTempSubdirectory("quizora-payouts-migration-").FullName;
        try
        {
            var at = new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero);
            var payoutsStep = Array.FindIndex(SqliteSchema.Migrations, m => m.Contains("CREATE TABLE payouts", StringComparison.Ordinal));
            await using (var connection = new SqliteConnection($"Data Source={Path.Combine(directory, SqliteServerStore.FileName)};Pooling=False"))
            {
                await connection.OpenAsync();
                for (var step = 0; step <= payoutsStep; step++)
                {
                    await using var command = connection.CreateCommand();
                    command.CommandText = SqliteSchema.Migrations[step] + $"PRAGMA user_version = {step + 1};";
                    await command.ExecuteNonQueryAsync();
                }
            }
            using var store = new SqliteServerStore(directory);
            await store.CreateIdentityAsync("eu-west-2:old", TestServer.PoolId, at);
            await store.BindPlayerAsync("uid-old", "eu-west-2:old", at);
            await store.AppendEntryAsync(new LedgerEntry("uid-old", 900, "test_credit", "test:old", at));
            await store.WithdrawAsync(new WithdrawalRequest("uid-old", 600, "player_one", 100, 10_000, at, at));

            await store.MigrateAsync();
            var payout = Assert.Single(await store.ListPayoutsAsync(PayoutStates.Pending, 10));
            var failed = await store.FailPayoutAsync(payout.Id, null, null, at);

            Assert.Equal((600L, "player_one", (string?)null, (string?)null), (payout.Amount, payout.Destination, payout.Provider, payout.ProviderPaymentId));
            Assert.Equal((PayoutChangeStatus.Applied, true), (failed.Status, failed.Credited));
            Assert.Equal(900, (await store.GetWalletAsync("uid-old", at)).Balance);
            Assert.Equal(900, await store.LedgerSumAsync("uid-old"));
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
