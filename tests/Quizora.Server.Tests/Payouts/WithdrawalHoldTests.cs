/*
 * Runs withdrawals against a test server whose clock the tests move by hand, from the wallet
 * request through to the operator's commands and the payout worker. JoinAsync gives a player
 * credit, ReadyAsync also takes players past the first-withdrawal holds, and Withdraw writes the
 * request body. CommandAsync then approves, fails or settles payouts in the same data directory
 * the server uses. Many tests finish by comparing the player's balance with the sum of the ledger,
 * so a debit or refund that reached one and not the other would show.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quizora.Server.Payouts;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Economy;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Payouts;

/// <summary>
/// Withdrawals over the wallet endpoint with the holds on: a first withdrawal waits for an account old enough with a
/// quiz won, a payout to a new destination or a large one waits for the operator's approve or fail, and one
/// destination and one network address are capped per day across players.
/// </summary>
public sealed class WithdrawalHoldTests : IAsyncLifetime
{
    /// <summary>
    /// The 1,800 seconds are the 30 minutes that the refusal messages name.
    /// </summary>
    private const int AccountAgeSeconds = 1800;
    /// <summary>
    /// The limit is inclusive: a payout of 600 to a known destination passes and one of 601 is
    /// held.
    /// </summary>
    private const int Threshold = 600;

    private TestServer _server = null!;

    private IServerStore Store => _server.Server.Services.GetStore();

    /// <summary>
    /// Entries in more are written last and so replace the defaults under the same key. Review of
    /// new destinations stays on in the cap tests: a first payout there is accepted with status 200
    /// though it is held, and its amount still uses up the cap.
    /// </summary>
    private static Dictionary<string, string?> Settings(IDictionary<string, string?>? more = null)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Economy:WithdrawMin"] = "100", ["Economy:AmountPerWin"] = "0", ["Economy:DailyWithdrawLimit"] = "5000",
            ["Economy:WithdrawMinAccountAgeSeconds"] = AccountAgeSeconds.ToString(CultureInfo.InvariantCulture),
            ["Economy:WithdrawMinQuizWins"] = "1", ["Economy:DailyDestinationLimit"] = "1500",
            ["Economy:DailyAddressLimit"] = "2500", ["Economy:ReviewThreshold"] = Threshold.ToString(CultureInfo.InvariantCulture),
            ["Economy:ReviewNewDestinations"] = "true",
        };
        foreach (var (key, value) in more ?? new Dictionary<string, string?>())
            settings[key] = value;
        return settings;
    }

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(settings: Settings(), contentFiles: QuizPlayer.Content);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The fresh idempotency key makes two otherwise equal withdrawals separate requests, not a
    /// repeat of one. The destination goes into the JSON unescaped, so it must hold no quotes or
    /// backslashes; e-mail addresses travel in the gamertag field as well.
    /// </summary>
    private static string Withdraw(string uid, long amount, string destination) =>
        WalletBodies.Request(uid, "withdraw", $",\"amount\":{amount},\"gamertag\":\"{destination}\",\"idempotencyKey\":\"{Guid.NewGuid():N}\"");

    /// <summary>A player the server has seen, with <paramref name="credit"/> satoshis from outside any quiz.</summary>
    private async Task<QuizPlayer> JoinAsync(long credit)
    {
        var player = await QuizPlayer.JoinAsync(_server);
        Assert.Equal(200, (await player.WalletAsync(WalletBodies.Request(player.Uid, "get"))).Status);
        // The reference carries the uid, which keeps the credits of different players apart, and
        // the assertion stops the test here if the entry was not recorded.
        Assert.True(await Store.AppendEntryAsync(new LedgerEntry(player.Uid, credit, "test_credit", "test:" + player.Uid, _server.Clock.Now)));
        return player;
    }

    /// <summary>Players past the first-withdrawal holds: old enough, with one quiz won each.</summary>
    private async Task<QuizPlayer[]> ReadyAsync(int count, long credit)
    {
        var players = new QuizPlayer[count];
        for (var i = 0; i < count; i++)
        {
            players[i] = await JoinAsync(credit);
            await players[i].WinAsync();
        }
        // The clock moves once, after the last player has joined, so even the youngest account is
        // 1,801 seconds old, one past the minimum.
        _server.Clock.Advance(TimeSpan.FromSeconds(AccountAgeSeconds + 1));
        return players;
    }

    /// <summary>
    /// Runs an operator command inside the test process, with the running server's data directory
    /// and clock, so its changes meet the same payouts the wallet endpoint made. Callers read
    /// successes from Output with code 0, and refusals from Error with code 1.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> CommandAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await PayoutCommands.RunAsync([.. args, "--data-dir", _server.DataDirectory], output, error, _server.Clock);
        return (code, output.ToString(), error.ToString());
    }

    private static string Message(JsonElement body) => body.GetProperty("message").GetString()!;

    [Fact]
    public async Task A_first_withdrawal_waits_for_an_account_old_enough_and_a_quiz_won_and_debits_nothing_until_then()
    {
        // The account passes through ages 0, 1,200 and 1,801 seconds. With 1,800 required, the
        // first two tries have 30 and 10 minutes left, and the third is stopped by the missing
        // quiz win instead. At the first try both conditions fail and the message names the age,
        // so age is reported first.
        var player = await JoinAsync(1000);

        var young = await player.WalletAsync(Withdraw(player.Uid, 500, "player_one"));
        _server.Clock.Advance(TimeSpan.FromSeconds(AccountAgeSeconds - 600));
        var stillYoung = await player.WalletAsync(Withdraw(player.Uid, 500, "player_one"));
        _server.Clock.Advance(TimeSpan.FromSeconds(601));
        var noQuiz = await player.WalletAsync(Withdraw(player.Uid, 500, "player_one"));
        var refusedBalance = await player.BalanceAsync();
        // The win returns the prize it paid, which the expected balance must include: 1000 + prize
        // - 500.
        var prize = await player.WinAsync();
        var allowed = await player.WalletAsync(Withdraw(player.Uid, 500, "player_one"));

        Assert.Equal((400, "Your first withdrawal opens once your account is 30 minutes old: try again in 30 minutes."),
            (young.Status, Message(young.Body)));
        Assert.Equal((400, "Your first withdrawal opens once your account is 30 minutes old: try again in 10 minutes."),
            (stillYoung.Status, Message(stillYoung.Body)));
        Assert.Equal((400, "Win 1 more quiz prize to make your first withdrawal."), (noQuiz.Status, Message(noQuiz.Body)));
        Assert.Equal(1000, refusedBalance);
        Assert.Equal(200, allowed.Status);
        Assert.Equal(500, allowed.Body.GetProperty("withdrawalAmount").GetInt32());
        Assert.Equal(500 + prize, await player.BalanceAsync());
        Assert.Equal(await Store.LedgerSumAsync(player.Uid), await player.BalanceAsync());
        // One payout after four requests shows that the three refusals left no payout behind.
        Assert.Single(await Store.ListPayoutsAsync(null, 10));
    }

    [Fact]
    public async Task A_held_payout_is_debited_at_once_sent_by_no_one_and_paid_only_once_approved()
    {
        var player = (await ReadyAsync(1, 2000))[0];
        // Read after ReadyAsync, because the quiz won there may have changed the credited 2,000.
        var before = await player.BalanceAsync();

        var held = await player.WalletAsync(Withdraw(player.Uid, 500, "player_one"));
        var payout = Assert.Single(await Store.ListPayoutsAsync(PayoutStates.Review, 10));
        var listed = await CommandAsync("list", "--state", "review");
        // Settling is tried before approval on purpose: a payout under review must refuse it and
        // stay where it is, or the approval that follows would fail.
        var settleFirst = await CommandAsync("settle", payout.Id.ToString(CultureInfo.InvariantCulture));
        var approved = await CommandAsync("approve", payout.Id.ToString(CultureInfo.InvariantCulture));
        var approvedAgain = await CommandAsync("approve", payout.Id.ToString(CultureInfo.InvariantCulture));
        var pending = (await Store.FindPayoutAsync(payout.Id))!.State;
        var settled = await CommandAsync("settle", payout.Id.ToString(CultureInfo.InvariantCulture));

        Assert.Equal(200, held.Status);
        Assert.Equal(("review", 500, before - 500), (held.Body.GetProperty("payoutState").GetString(),
            held.Body.GetProperty("withdrawalAmount").GetInt32(), (long)held.Body.GetProperty("currentAmount").GetDouble()));
        // The 500 left the balance when the withdrawal was accepted. Approval and settlement
        // change the state alone, so the same figure is expected again at the end.
        Assert.Equal(before - 500, await player.BalanceAsync());
        Assert.Equal((player.Uid, 500L, "player_one", SqliteServerStore.ReviewNewDestinationNote),
            (payout.Uid, payout.Amount, payout.Destination, payout.Note));
        Assert.Equal(0, listed.Code);
        // Matches the payout's whole row: id, player, amount, destination and state in that order,
        // with the reason for the hold further along the same line.
        Assert.Matches($@"\n\s*{payout.Id}\s+{player.Uid}\s+500\s+player_one\s+review\s.*held for review: first payout to this destination", listed.Output);
        Assert.Equal((1, $"Payout {payout.Id} is under review; approve it first (payouts approve {payout.Id}), or fail it."),
            (settleFirst.Code, settleFirst.Error.Trim()));
        Assert.Equal((0, $"Payout {payout.Id} approved: 500 sats to player_one are pending and paid as any other."),
            (approved.Code, approved.Output.Trim()));
        Assert.Equal((1, $"Payout {payout.Id} is pending; only a payout under review can be approved."),
            (approvedAgain.Code, approvedAgain.Error.Trim()));
        // This state was read between the approval and the settlement; approval leads to pending,
        // not straight to settled.
        Assert.Equal(PayoutStates.Pending, pending);
        Assert.Equal(0, settled.Code);
        Assert.Equal(PayoutStates.Settled, (await Store.FindPayoutAsync(payout.Id))!.State);
        Assert.Equal(before - 500, await player.BalanceAsync());
        Assert.Equal(await Store.LedgerSumAsync(player.Uid), await player.BalanceAsync());
    }

    [Fact]
    public async Task Once_paid_at_a_destination_the_next_withdrawal_there_is_not_held_unless_it_is_over_the_threshold()
    {
        // The amounts are chosen to stay under the other limits: 150 + 100 + 600 + 601 = 1,451 at
        // player_one, below its 1,500 a day, and 1,551 in all, below both the 2,500 for the
        // address and the player's credit. What is held here is therefore held by review and not
        // cut by a cap.
        var player = (await ReadyAsync(1, 2000))[0];
        var before = await player.BalanceAsync();
        var first = await player.WalletAsync(Withdraw(player.Uid, 150, "player_one"));
        var heldAgain = await player.WalletAsync(Withdraw(player.Uid, 100, "player_one"));
        // The list starts with the oldest payout, as the amounts compared further down confirm, so
        // index 0 is the withdrawal of 150.
        var firstPayout = (await Store.ListPayoutsAsync(null, 10))[0];
        // Both steps are needed: approval makes the payout pending, and it is the settlement that
        // makes the destination a known one for the requests below.
        Assert.Equal(0, (await CommandAsync("approve", firstPayout.Id.ToString(CultureInfo.InvariantCulture))).Code);
        Assert.Equal(0, (await CommandAsync("settle", firstPayout.Id.ToString(CultureInfo.InvariantCulture))).Code);

        // The same gamertag, written otherwise.
        var known = await player.WalletAsync(Withdraw(player.Uid, Threshold, "Player_One"));
        var large = await player.WalletAsync(Withdraw(player.Uid, Threshold + 1, "player_one"));
        var elsewhere = await player.WalletAsync(Withdraw(player.Uid, 100, "player_two"));

        string State((int Status, JsonElement Body) reply)
        {
            Assert.Equal(200, reply.Status);
            return reply.Body.GetProperty("payoutState").GetString()!;
        }
        // A payout still held proves nothing about its destination: only a settled one does.
        Assert.Equal(["review", "review", "pending", "review", "review"], new[] { first, heldAgain, known, large, elsewhere }.Select(State));
        var payouts = await Store.ListPayoutsAsync(null, 10);
        Assert.Equal([150L, 100, Threshold, Threshold + 1, 100], payouts.Select(p => p.Amount));
        // The notes tell the two reasons apart: 601 sats to a known gamertag are held for their
        // amount, 100 sats to player_two for the new destination.
        Assert.Equal(SqliteServerStore.ReviewAmountNote, payouts[3].Note);
        Assert.Equal(SqliteServerStore.ReviewNewDestinationNote, payouts[4].Note);
        Assert.Equal(before - payouts.Sum(p => p.Amount), await player.BalanceAsync());
    }

    [Fact]
    public async Task Failing_a_held_payout_credits_the_player_back_once_and_ends_it()
    {
        var player = (await ReadyAsync(1, 2000))[0];
        var before = await player.BalanceAsync();
        // At 700 sats to an unused gamertag, this payout meets both reasons for review, its size
        // and its destination.
        Assert.Equal(200, (await player.WalletAsync(Withdraw(player.Uid, 700, "player_one"))).Status);
        var payout = Assert.Single(await Store.ListPayoutsAsync(PayoutStates.Review, 10));
        var id = payout.Id.ToString(CultureInfo.InvariantCulture);

        var failed = await CommandAsync("fail", id);
        // A second fail must change nothing. If it credited again, the balance would end 700 above
        // where it began.
        var failedAgain = await CommandAsync("fail", id);
        // Approval after the refund must be refused too, or the player could keep the credit and
        // be paid as well.
        var approvedAfter = await CommandAsync("approve", id);

        Assert.Equal((0, $"Payout {id} failed: 700 sats credited back to {player.Uid}."), (failed.Code, failed.Output.Trim()));
        Assert.Equal((1, $"Payout {id} is failed already; nothing was changed."), (failedAgain.Code, failedAgain.Error.Trim()));
        Assert.Equal((1, $"Payout {id} is failed; only a payout under review can be approved."), (approvedAfter.Code, approvedAfter.Error.Trim()));
        Assert.Equal(before, await player.BalanceAsync());
        Assert.Equal(await Store.LedgerSumAsync(player.Uid), await player.BalanceAsync());
        Assert.Equal(PayoutStates.Failed, (await Store.FindPayoutAsync(payout.Id))!.State);
    }

    // The server's refusals, word for word as the player reads them.
    private const string DestinationCapText = "Today's withdrawal limit for this gamertag or e-mail address has been reached.";
    private const string AddressCapText = "Today's withdrawal limit for your network has been reached.";

    /// <summary>
    /// Gamertags differing in letter case count as one destination, and so do e-mail addresses
    /// differing in case or in the part from the plus sign to the @. The last value of each row is
    /// used for the requests made after the cap is full.
    /// </summary>
    public static TheoryData<string, string[], string> SharedCaps => new()
    {
        // Three players, one destination however it is written: 1,500 a day between them.
        { DestinationCapText, ["shared_tag", "Shared_Tag", "SHARED_TAG"], "shared_tag" },
        { DestinationCapText, ["me+one@example.com", "Me+Two@Example.com", "me@example.com"], "me+three@example.com" },
        // Three players behind one address, three destinations: 2,500 a day between them.
        { AddressCapText, ["tag_one", "tag_two", "tag_three"], "tag_four" },
    };

    [Theory]
    [MemberData(nameof(SharedCaps))]
    public async Task A_daily_cap_shared_by_players_pays_what_is_left_then_refuses_and_a_failed_payout_frees_its_share(
        string refusal, string[] destinations, string lastDestination)
    {
        var players = await ReadyAsync(3, 3000);
        // The amounts let one cap bind at a time. Three times 600 passes the 1,500 for a
        // destination but not the 2,500 for an address; three times 1,000 to separate gamertags
        // passes 2,500 while each gamertag stays under 1,500.
        var perPlayer = refusal == AddressCapText ? 1000 : 600;

        var paid = new List<int>();
        // The withdrawals go one after another, so it is known that the third player receives the
        // remainder.
        for (var i = 0; i < 3; i++)
        {
            var reply = await players[i].WalletAsync(Withdraw(players[i].Uid, perPlayer, destinations[i]));
            Assert.Equal(200, reply.Status);
            paid.Add(reply.Body.GetProperty("withdrawalAmount").GetInt32());
        }
        var balances = await Task.WhenAll(players.Select(p => p.BalanceAsync()));
        var refused = await players[2].WalletAsync(Withdraw(players[2].Uid, 100, lastDestination));
        var afterRefusal = await players[2].BalanceAsync();
        var first = (await Store.ListPayoutsAsync(null, 10))[0];
        // The failed payout is the first player's, yet the room it frees is used by the third
        // player: the cap counts payouts across players, and a failed one stops counting.
        Assert.Equal(0, (await CommandAsync("fail", first.Id.ToString(CultureInfo.InvariantCulture))).Code);
        var freed = await players[2].WalletAsync(Withdraw(players[2].Uid, 100, lastDestination));

        var cap = refusal == AddressCapText ? 2500 : 1500;
        // The third request is cut down to what is left and not refused: 1500 - 2 * 600 = 300 for
        // a destination, 2500 - 2 * 1000 = 500 for an address.
        Assert.Equal([perPlayer, perPlayer, cap - 2 * perPlayer], paid);
        Assert.Equal((400, refusal), (refused.Status, Message(refused.Body)));
        // The balance taken before the refused request must still hold after it, so a refusal
        // debits nothing.
        Assert.Equal(balances[2], afterRefusal);
        Assert.Equal(200, freed.Status);
        Assert.Equal(100, freed.Body.GetProperty("withdrawalAmount").GetInt32());
        foreach (var player in players)
            Assert.Equal(await Store.LedgerSumAsync(player.Uid), await player.BalanceAsync());
    }

    [Fact]
    public async Task An_address_cap_of_zero_caps_nothing_so_players_behind_one_proxy_are_paid_past_it()
    {
        // The server started by InitializeAsync has the address cap on, so it is replaced.
        // Assigning the field lets the helpers and DisposeAsync work on the new one.
        await _server.DisposeAsync();
        _server = await TestServer.StartAsync(settings: Settings(new Dictionary<string, string?> { ["Economy:DailyAddressLimit"] = "0" }),
            contentFiles: QuizPlayer.Content);
        var players = await ReadyAsync(3, 3000);

        var replies = new List<(int Status, JsonElement Body)>();
        for (var i = 0; i < 3; i++)
            replies.Add(await players[i].WalletAsync(Withdraw(players[i].Uid, 1000, "tag_" + i)));

        // 3,000 from one address, past the 2,500 the address cap would have left; each destination's own cap still holds.
        Assert.All(replies, r => Assert.Equal((200, 1000), (r.Status, r.Body.GetProperty("withdrawalAmount").GetInt32())));
        // This gamertag has had 1,000 of its 1,500, so a further request for 1,000 pays 500.
        var again = await players[0].WalletAsync(Withdraw(players[0].Uid, 1000, "tag_0"));
        Assert.Equal((200, 500), (again.Status, again.Body.GetProperty("withdrawalAmount").GetInt32()));
    }

    [Fact]
    public async Task Players_racing_to_one_destination_are_paid_its_daily_cap_and_not_a_satoshi_more()
    {
        // Six requests of 400 ask for 2,400, over the destination's 1,500 but under the 2,500 for
        // the address, so the destination cap is the one that decides.
        var players = await ReadyAsync(6, 1000);

        var replies = await Task.WhenAll(players.Select(p => p.WalletAsync(Withdraw(p.Uid, 400, "shared_tag"))));

        // Which player gets the remainder depends on the race, hence the sort. The cap divides
        // into 3 * 400 + 300, and the other two requests are refused.
        var paid = replies.Where(r => r.Status == 200).Select(r => r.Body.GetProperty("withdrawalAmount").GetInt32()).Order().ToArray();
        Assert.Equal([300, 400, 400, 400], paid);
        Assert.All(replies.Where(r => r.Status != 200), r => Assert.Equal(DestinationCapText, Message(r.Body)));
        // The stored payouts are added up as well as the replies, so a payout recorded beyond the
        // cap would show even if no reply mentioned it.
        Assert.Equal(1500, (await Store.ListPayoutsAsync(null, 10)).Sum(p => p.Amount));
        foreach (var player in players)
            Assert.Equal(await Store.LedgerSumAsync(player.Uid), await player.BalanceAsync());
    }

    [Fact]
    public async Task A_held_payout_is_never_sent_by_the_worker_and_is_paid_by_it_once_approved()
    {
        await using var fake = await FakeZebedee.StartAsync();
        fake.NextSend = FakeSend.Settled;
        // A server of its own is needed for a provider that pays. The poll interval of one day
        // keeps the worker's timed passes away from those the test runs by hand, and the age and
        // quiz conditions are zero because this player is new and has won nothing.
        await using var server = await TestServer.StartAsync(settings: Settings(new Dictionary<string, string?>
        {
            ["Payouts:Provider"] = "zebedee", ["Payouts:Zebedee:ApiKey"] = FakeZebedee.ApiKey,
            ["Payouts:Zebedee:BaseUrl"] = fake.BaseAddress.ToString(), ["Payouts:PollIntervalSeconds"] = "86400",
            ["Economy:WithdrawMinAccountAgeSeconds"] = "0", ["Economy:WithdrawMinQuizWins"] = "0",
        }));
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        Assert.Equal(200, (await server.Aws.SendAsync(credentials, WalletBodies.Request(uid, "get"))).Status);
        var store = server.Server.Services.GetStore();
        await store.AppendEntryAsync(new LedgerEntry(uid, 700, "test_credit", "test:" + uid, server.Clock.Now));
        var worker = server.Server.Services.GetRequiredService<PayoutWorker>();

        var withdraw = await server.Aws.SendAsync(credentials, Withdraw(uid, 500, "player_one"));
        var payout = Assert.Single(await store.ListPayoutsAsync(null, 10));
        // This pass runs while the payout is under review, and the count of payments is read
        // straight after it, before approval can add one.
        var whileHeld = await worker.RunOnceAsync();
        var paymentsWhileHeld = fake.Payments.Count;
        var approved = await store.ApprovePayoutAsync(payout.Id, null, server.Clock.Now);
        var afterApproval = await worker.RunOnceAsync();

        Assert.Equal(("review", 200L), (withdraw.Body.GetProperty("payoutState").GetString(), await store.LedgerSumAsync(uid)));
        Assert.Equal((0, 0), (whileHeld.Sent, paymentsWhileHeld));
        Assert.Equal(PayoutChangeStatus.Applied, approved.Status);
        // The fake answers the send as settled, so one pass both sends and settles the payout.
        Assert.Equal((1, 1), (afterApproval.Sent, afterApproval.Settled));
        // The amount sent is in millisatoshis: 500 sats * 1,000 = 500000, as a string.
        Assert.Equal(("player_one", "500000"), (Assert.Single(fake.Payments).Destination, Assert.Single(fake.Payments).Amount));
        Assert.Equal(PayoutStates.Settled, (await store.FindPayoutAsync(payout.Id))!.State);
        // The 200 left from 700 - 500 is the same as while the payout was held; paying it debits
        // nothing more.
        Assert.Equal(200, await store.LedgerSumAsync(uid));
    }
}
