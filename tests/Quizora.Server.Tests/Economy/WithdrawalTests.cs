/*
 * Checks withdrawals against a wallet holding exactly 700, with a minimum of 100 and a daily limit
 * of 800. InitializeAsync builds that state on a new server for each test case, and Withdraw
 * writes the request body. The tests compare the reply with the stored balance or the ledger sum,
 * so a payout that was answered but not booked, or booked twice, would show.
 */
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Economy;

public sealed class WithdrawalTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private TestCredentials _credentials = null!;
    private readonly string _uid = Payloads.NewUid();

    public async Task InitializeAsync()
    {
        // AmountPerWin is 0 so that wins add nothing and the balance is known exactly.
        _server = await TestServer.StartAsync(settings: HoldsOff.With(new Dictionary<string, string?>
        {
            ["Economy:WithdrawMin"] = "100", ["Economy:DailyWithdrawLimit"] = "800", ["Economy:AmountPerWin"] = "0",
        }));
        _credentials = await _server.Aws.NewIdentityAsync();
        Assert.Equal(200, (await _server.Aws.SendAsync(_credentials, WalletBodies.Request(_uid, "get"))).Status);
        // Credits the 700 straight into the ledger, as no request could bring it with wins at 0.
        Assert.True(await _server.Server.Services.GetStore().AppendEntryAsync(
            new LedgerEntry(_uid, 700, "test_credit", "test:" + _uid, _server.Clock.Now)));
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The amount is written with the invariant culture, because a decimal comma would break the
    /// JSON. The gamertag is inserted unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    private static string Withdraw(string uid, double amount, string gamertag = "player_one") =>
        WalletBodies.Request(uid, "withdraw",
            $",\"amount\":{amount.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"gamertag\":\"{gamertag}\"");

    /// <summary>
    /// Each request asks for the full 700, so a second success would mean the balance was checked
    /// and debited in separate steps. One reply is 200, and the other 99 must be 400.
    /// </summary>
    [Fact]
    public async Task A_hundred_concurrent_withdrawals_of_one_balance_pay_it_once()
    {
        var replies = await Task.WhenAll(Enumerable.Range(0, 100)
            .Select(_ => _server.Aws.SendAsync(_credentials, Withdraw(_uid, 700))));

        var paid = Assert.Single(replies, r => r.Status == 200);
        Assert.Equal(700, paid.Body.GetProperty("withdrawalAmount").GetInt32());
        Assert.Equal("pending", paid.Body.GetProperty("payoutState").GetString());
        Assert.Equal(0, paid.Body.GetProperty("currentAmount").GetDouble());
        Assert.All(replies.Where(r => r.Status != 200), r => Assert.Equal(400, r.Status));
        var store = _server.Server.Services.GetStore();
        Assert.Equal(0, (await store.GetWalletAsync(_uid, _server.Clock.Now)).Balance);
        // 700 - 700 = 0 in the ledger too, so one debit was booked and not several.
        Assert.Equal(0, await store.LedgerSumAsync(_uid));
    }

    /// <summary>
    /// A request above the daily limit is cut down to it and not refused: of 1000 asked for, 800 is
    /// paid and 200 stays.
    /// </summary>
    [Fact]
    public async Task A_withdrawal_above_the_daily_limit_pays_the_limit_and_leaves_the_rest()
    {
        var store = _server.Server.Services.GetStore();
        // Raises the balance to 700 + 300 = 1000, above the limit of 800. Its reference differs
        // from the one used in the setup.
        await store.AppendEntryAsync(new LedgerEntry(_uid, 300, "test_credit", "test2:" + _uid, _server.Clock.Now));

        var first = await _server.Aws.SendAsync(_credentials, Withdraw(_uid, 1000, "someone@example.com"));
        // 200 is covered by the balance and above the minimum, so only the used-up daily limit can
        // refuse it.
        var again = await _server.Aws.SendAsync(_credentials, Withdraw(_uid, 200));

        Assert.Equal(200, first.Status);
        Assert.Equal(800, first.Body.GetProperty("withdrawalAmount").GetInt32());
        Assert.Equal(200, first.Body.GetProperty("currentAmount").GetDouble());
        Assert.Equal("someone@example.com", first.Body.GetProperty("gamertag").GetString());
        Assert.Equal(400, again.Status);
        Assert.Equal("Today's withdrawal limit has been reached.", again.Body.GetProperty("message").GetString());
        Assert.Equal(200, await store.LedgerSumAsync(_uid));
    }

    /// <summary>
    /// Each row breaks one rule: 50 is under the minimum of 100, and 701 is one more than the
    /// balance. The gamertag rows use 200, an amount that would pass, so the message must come from
    /// the name.
    /// </summary>
    [Theory]
    [InlineData(50, "player_one", "The amount is below the minimum withdrawal.")]
    [InlineData(701, "player_one", "The amount is more than the balance.")]
    [InlineData(200, "x", "The gamertag or e-mail address is not valid.")]
    [InlineData(200, "a b@example.com", "The gamertag or e-mail address is not valid.")]
    [InlineData(-5, "player_one", "The amount is not valid.")]
    public async Task Refused_withdrawals_leave_the_balance_alone(double amount, string gamertag, string message)
    {
        var reply = await _server.Aws.SendAsync(_credentials, Withdraw(_uid, amount, gamertag));

        Assert.Equal(400, reply.Status);
        Assert.Equal(message, reply.Body.GetProperty("message").GetString());
        Assert.Equal(700, (await _server.Server.Services.GetStore().GetWalletAsync(_uid, _server.Clock.Now)).Balance);
    }
}
