/*
 * Tests of claiming a message's reward against a running test server. A test normally adds a
 * message through MessageClient, claims it by guid, and then reads the server's store to see what
 * was really paid: the satoshi ledger sum and the spin grants of the player's uid. The claim's
 * answer alone is not enough, because a repeated claim answers like the first one and differs only
 * in paying nothing. Server and player are made anew for each test, so ledger sums can be compared
 * with plain numbers instead of differences.
 */
using System.Text.Json;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Messages;

public sealed class InstantRewardTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private MessageClient _player = null!;

    /// <summary>
    /// The server has to be up before the player, because creating the player asks that server for
    /// a new identity. xUnit awaits this before the test method runs, which is why the two fields
    /// can start as null!.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _player = await MessageClient.StartAsync(_server);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Reads the bonus spins through the wheel function, as a client would, and not from the store.
    /// The caller compares two readings, so the starting allowance does not matter.
    /// </summary>
    private async Task<int> BonusSpinsAsync()
    {
        var answer = await _server.Aws.InvokeJsonAsync(_player.Credentials, "Coinora_GetNextSpin", _player.Body(",\"op\":\"allowance\""));
        return answer.GetProperty("bonusSpinsLeft").GetInt32();
    }

    /// <summary>
    /// Asks the wallet itself with op "get"; the answer is the yardstick for what a claim must
    /// return.
    /// </summary>
    private async Task<JsonElement> WalletGetAsync()
    {
        var (status, body) = await _server.Aws.SendAsync(_player.Credentials, WalletBodies.Request(_player.Uid, "get"));
        Assert.Equal(200, status);
        return body;
    }

    [Fact]
    public async Task A_reward_message_pays_its_satoshis_and_spins_once_and_answers_the_wallet_as_get_does()
    {
        await _player.AddAsync("""
            {"guid":"gift","info":{"clickAction":{"type":"Reward"},"imageURL":"welcome"},"reward":{"satoshis":40,"spins":2}}
            """);
        // Must be read before the first claim, or the two granted spins would already be counted
        // in it.
        var spinsBefore = await BonusSpinsAsync();

        var first = await _player.ClaimAsync("gift");
        // The repeated claim must succeed and show a balance of 40, not 80.
        var second = await _player.ClaimAsync("gift");
        var get = await WalletGetAsync();

        Assert.False(first.FunctionError, first.Body);
        Assert.False(second.FunctionError, second.Body);
        using var firstWallet = JsonDocument.Parse(first.Body);
        using var secondWallet = JsonDocument.Parse(second.Body);
        Assert.Equal(40, firstWallet.RootElement.GetProperty("currentAmount").GetDouble());
        Assert.Equal(40, secondWallet.RootElement.GetProperty("currentAmount").GetDouble());
        // The same record as the wallet's own answer: every key of it, the same balance.
        Assert.Equal(get.EnumerateObject().Select(p => p.Name), firstWallet.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(get.GetProperty("currentAmount").GetDouble(), firstWallet.RootElement.GetProperty("currentAmount").GetDouble());
        // The ledger is the proof that the money moved once: a second payment would make the sum
        // 80 even if the answers looked right.
        Assert.Equal(40, await _player.Store.LedgerSumAsync(_player.Uid));
        Assert.Equal(spinsBefore + 2, await BonusSpinsAsync());
        Assert.Single(await _player.Store.ReadSpinGrantsAsync(_player.Uid));
        Assert.DoesNotContain("gift", await _player.PendingGuidsAsync());
    }

    [Fact]
    public async Task Claims_sent_side_by_side_pay_once()
    {
        await _player.AddAsync("""
            {"guid":"rush","info":{"clickAction":{"type":"Reward"},"imageURL":"welcome"},"reward":{"satoshis":25,"spins":1}}
            """);

        // The eight calls are started before any is awaited, so they can overlap inside the
        // server. A check for an earlier claim that is separate from the payment could let two
        // through; paying all eight would give 200 instead of 25.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => _player.ClaimAsync("rush")));

        Assert.All(answers, a => Assert.False(a.FunctionError, a.Body));
        Assert.Equal(25, await _player.Store.LedgerSumAsync(_player.Uid));
        Assert.Single(await _player.Store.ReadSpinGrantsAsync(_player.Uid));
    }

    [Fact]
    public async Task A_local_message_pays_its_own_rewards_list_through_the_server()
    {
        // A Local message carries its payment in clickAction.rewards and has no reward object.
        // Entries with the same prop add up: 5 + 7 = 12 satoshis, and 3 spins.
        await _player.AddAsync("""
            {"guid":"local","info":{"clickAction":{"type":"Local","rewards":[{"prop":"satoshis","amount":5},{"prop":"spins","amount":3},{"prop":"satoshis","amount":7}]},"imageURL":"welcome"}}
            """);

        await _player.ClaimAsync("local");
        await _player.ClaimAsync("local");

        Assert.Equal(12, await _player.Store.LedgerSumAsync(_player.Uid));
        // Single() also throws when there are two grants, so it covers the second claim as well as
        // the amount.
        Assert.Equal(3, (await _player.Store.ReadSpinGrantsAsync(_player.Uid)).Single().Spins);
    }

    /// <summary>
    /// Pairs of a guid and the JSON to append to a message with that guid. An empty second value
    /// means nothing is added: "unknown" then does not exist, and "rate-us-five-quizzes" is a
    /// shipped message that cannot be claimed. The space at the end of the "not-yet" text is there
    /// because a raw string cannot end in a quote directly before its closing quotes; JSON ignores
    /// it.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "unknown", "" },
        { "rate-us-five-quizzes", "" },
        { "not-yet", ""","startsAt":"2999-01-01T00:00:00Z" """ },
        { "for-others", ""","audience":{"players":["someone-else"]}""" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_claim_of_a_message_without_a_reward_not_live_or_not_for_the_player_is_refused_and_pays_nothing(string guid, string extra)
    {
        // The extra text follows the reward object at the top level of the message, so it has to
        // begin with a comma.
        if (extra.Length > 0)
            await _player.AddAsync($$"""{"guid":"{{guid}}","info":{"clickAction":{"type":"Reward"},"imageURL":"welcome"},"reward":{"satoshis":40}{{extra}}}""");

        var (error, body) = await _player.ClaimAsync(guid);

        Assert.True(error, body);
        Assert.Equal(0, await _player.Store.LedgerSumAsync(_player.Uid));
        Assert.Empty(await _player.Store.ReadSpinGrantsAsync(_player.Uid));
    }

    [Fact]
    public async Task Each_player_is_paid_their_own_claim_of_one_message()
    {
        // The second player shares the first one's credentials and differs only in uid. Claims
        // recorded per identity or per message, and not per uid, would leave this player with 0
        // instead of 10.
        var other = new MessageClient(_server, _player.Credentials, Payloads.NewUid());

        await _player.ClaimAsync("welcome-first-quiz");
        await other.ClaimAsync("welcome-first-quiz");

        Assert.Equal(10, await _player.Store.LedgerSumAsync(_player.Uid));
        Assert.Equal(10, await _player.Store.LedgerSumAsync(other.Uid));
    }
}
