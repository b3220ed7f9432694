/*
 * Exercises wallet and prize calls against a running test server: claiming a timed jackpot,
 * telling other players of large wins, attaching NFT state to a wallet and storing the email of a
 * prize claim. Each test run starts its own server, so balances and claims do not carry over.
 * Replies are checked as JSON, and the store is read directly where a reply alone would not prove
 * what was written. OneNftVerifier answers NFT lookups with one fixed NFT and records the
 * addresses it was asked about.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quizora.Server.Economy;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Economy;

public sealed class JackpotTests
{
    /// <summary>
    /// The jackpot of 40 is below the big-win minimum of 300, so a jackpot claim alone is not
    /// announced. The interval of 600 seconds is the ten minutes by which the claim test moves the
    /// clock.
    /// </summary>
    private static readonly Dictionary<string, string?> Settings = new()
    {
        ["Economy:JackpotAmount"] = "40", ["Economy:JackpotIntervalSeconds"] = "600", ["Economy:BigWinMinimum"] = "300",
    };

    [Fact]
    public async Task A_due_jackpot_is_credited_once_even_when_claimed_many_times_at_once()
    {
        await using var server = await TestServer.StartAsync(settings: Settings);
        // The client takes its time from the server's clock, so the two stay together when the
        // test moves it.
        var aws = new AwsTestClient(server.Http, () => server.Clock.Now);
        var credentials = await aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        var claim = WalletBodies.Request(uid, "claimJackpot");

        // A new player's jackpot is due at once, so these ten claims race for the same one.
        var first = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => aws.SendAsync(credentials, claim)));
        var tooEarly = await aws.SendAsync(credentials, claim);
        // Taken after the claims, yet compared to the millisecond below; this relies on the clock
        // standing still until it is advanced.
        var claimedAt = server.Clock.Now;
        // Advances by exactly the interval, which shows that the jackpot is due at the boundary
        // and not only after it.
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        var next = await aws.SendAsync(credentials, claim);

        // Single fails if two of the racing claims succeeded as well as if none did.
        var paid = Assert.Single(first, r => r.Status == 200);
        Assert.Equal(40, paid.Body.GetProperty("currentAmount").GetDouble());
        Assert.Equal(40, paid.Body.GetProperty("nextWin_jackpotWheel").GetInt32());
        Assert.Equal((claimedAt + TimeSpan.FromMinutes(10)).ToUnixTimeMilliseconds(), paid.Body.GetProperty("nextWinTime_jackpotWheel").GetInt64());
        Assert.All(first.Where(r => r.Status != 200).Append(tooEarly), r =>
        {
            Assert.Equal(400, r.Status);
            Assert.Equal("There is no jackpot to claim yet.", r.Body.GetProperty("message").GetString());
        });
        Assert.Equal(80, next.Body.GetProperty("currentAmount").GetDouble());
        // The ledger must agree with the reply: two payments of 40 make 80, and a double credit in
        // the race would give more.
        Assert.Equal(80, await server.Server.Services.GetStore().LedgerSumAsync(uid));
    }

    [Fact]
    public async Task Other_players_hear_of_large_wins_by_display_name_only()
    {
        // A table with one prize makes the win certain to be 500, which is above the minimum of
        // 300.
        var content = new Dictionary<string, string> { ["PrizeTable.json"] = """{"prizes":[{"id":"sats_500","amount":500,"weight":1}]}""" };
        await using var server = await TestServer.StartAsync(settings: Settings, contentFiles: content);
        var winner = await QuizPlayer.JoinAsync(server);
        var other = await QuizPlayer.JoinAsync(server);

        // Reading the notices once before the win means that an outdated list kept from this read
        // would be caught below.
        var before = await other.WalletAsync(WalletBodies.Request(other.Uid, "get"));
        Assert.Equal(500, await winner.WinAsync());
        var small = await winner.WalletAsync(WalletBodies.Request(winner.Uid, "claimJackpot")); // 40: below the minimum
        var seen = await other.WalletAsync(WalletBodies.Request(other.Uid, "get"));
        var own = await winner.WalletAsync(WalletBodies.Request(winner.Uid, "get"));

        Assert.Equal(200, small.Status);
        Assert.Empty(before.Body.GetProperty("jackpotNotifications").EnumerateArray());
        // Single also proves that the winner's jackpot of 40, claimed after the prize, was not
        // announced.
        var toast = Assert.Single(seen.Body.GetProperty("jackpotNotifications").EnumerateArray());
        var name = DisplayNames.For(winner.Uid);
        Assert.Equal(500, toast.GetProperty("amount").GetInt32());
        Assert.Equal(name, toast.GetProperty("playerName").GetString());
        Assert.Equal(JackpotFeed.WheelJackpotName, toast.GetProperty("jackpotName").GetString());
        Assert.Contains(name, toast.GetProperty("body").GetString());
        Assert.False(toast.GetProperty("Seen").GetBoolean());
        // Searches the whole raw reply, so the uid cannot slip out through a field this test does
        // not name.
        Assert.DoesNotContain(winner.Uid, seen.Body.GetRawText());
        // The winner is not told of their own win.
        Assert.Empty(own.Body.GetProperty("jackpotNotifications").EnumerateArray());
    }

    /// <summary>
    /// In the first case the wallet holds the NFT it names. In the second the address is valid but
    /// the named NFT is not the one held, so the NFT is listed without being connected and the
    /// multiplier stays 1. In the third the address is malformed, so nothing is looked up or
    /// listed.
    /// </summary>
    [Theory]
    [InlineData("0x52908400098527886E0F7030069857D2E4169EE7", "nft-7", true)]
    [InlineData("0x52908400098527886E0F7030069857D2E4169EE7", "nft-other", false)]
    [InlineData("not-an-address", "nft-7", false)]
    public async Task A_named_wallet_gets_its_nft_state_from_the_verifier(string address, string nftId, bool connected)
    {
        var verifier = new OneNftVerifier();
        await using var server = await TestServer.StartAsync(services: s => s.AddSingleton<Quizora.Server.Nft.INftVerifier>(verifier));
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        // Replace leaves the text unchanged if it finds no match, so this depends on the exact
        // JSON the helper writes. The walletID check below would notice a miss.
        var body = WalletBodies.Request(uid, "get").Replace("\"walletAddress\":\"\",\"nftID\":\"\"",
            $"\"walletAddress\":\"{address}\",\"nftID\":\"{nftId}\"");

        var nft = (await server.Aws.SendAsync(credentials, body)).Body.GetProperty("nft");

        Assert.Equal(connected, nft.GetProperty("validNFTConnected").GetBoolean());
        Assert.Equal(address, nft.GetProperty("walletID").GetString());
        Assert.Equal(address.StartsWith("0x") ? 1 : 0, nft.GetProperty("validNFTs").GetArrayLength());
        Assert.Equal(connected ? 1.5 : 1, nft.GetProperty("earningsMultiplier").GetDouble());
        // A well-formed address is looked up exactly once, and a malformed one must not reach the
        // verifier.
        Assert.Equal(address.StartsWith("0x") ? [address] : [], verifier.Asked);
    }

    [Fact]
    public async Task Without_a_named_wallet_or_a_verifier_that_knows_nfts_there_is_no_nft()
    {
        await using var server = await TestServer.StartAsync();
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        var named = WalletBodies.Request(uid, "get").Replace("\"walletAddress\":\"\"",
            "\"walletAddress\":\"0x52908400098527886E0F7030069857D2E4169EE7\"");

        var plain = (await server.Aws.SendAsync(credentials, WalletBodies.Request(uid, "get"))).Body;
        var nft = (await server.Aws.SendAsync(credentials, named)).Body.GetProperty("nft");

        // With no wallet named the nft property is missing altogether; with one named it is there
        // but holds no NFT.
        Assert.False(plain.TryGetProperty("nft", out _));
        Assert.False(nft.GetProperty("validNFTConnected").GetBoolean());
        Assert.Equal(0, nft.GetProperty("validNFTs").GetArrayLength());
        Assert.Equal(0, nft.GetProperty("currentTotalAmount").GetDouble());
    }

    [Fact]
    public async Task A_prize_claim_is_stored_once_for_the_spin_in_progress_and_a_later_address_replaces_it()
    {
        await using var server = await TestServer.StartAsync(contentFiles: QuizPlayer.Content);
        var player = await QuizPlayer.JoinAsync(server);
        await player.SpinAsync();
        var spin = await player.SpinAsync();

        // Returns null when the claim was received, otherwise the error type, so one assertion
        // covers both outcomes.
        async Task<string?> Claim(string email)
        {
            var body = $$"""{"UID":"{{player.Uid}}","gameName":"Quizora","email":{{JsonSerializer.Serialize(email)}}}""";
            var (reply, error) = await player.InvokeAsync(CoinoraFunctions.PrizeRedemptionSubmission, body);
            return error ?? (reply.GetProperty("received").GetBoolean() ? null : "not received");
        }

        // This address is well formed though probably mistyped, so it is accepted and the next one
        // has to be able to replace it. Sending the same address twice is accepted too.
        Assert.Null(await Claim("typo@example.con"));
        Assert.Null(await Claim("Winner@Example.com"));
        Assert.Null(await Claim("Winner@Example.com"));
        Assert.Equal(CoinoraFunctions.InvalidEmail, await Claim("winner..example.com"));
        Assert.Equal(CoinoraFunctions.InvalidEmail, await Claim(""));
        // Any of the twenty may be written last, so below only the prefix of the stored address
        // can be checked.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Claim($"spam{i}@example.com")));

        // One row remains after all the submissions for this spin, and the two refused addresses
        // have left nothing behind.
        var stored = Assert.Single(await server.Server.Services.GetStore().ReadPrizeClaimsAsync(player.Uid));
        Assert.StartsWith("spam", stored.Email);
        Assert.Equal(spin.GetProperty("currentWinId").GetString(), stored.PrizeId);
        Assert.True(stored.Amount > 0);
        // A new spin opens a new claim: the earlier one is kept, which makes two, instead of being
        // overwritten.
        await player.SpinAsync();
        Assert.Null(await Claim("Winner@Example.com"));
        Assert.Equal(2, (await server.Server.Services.GetStore().ReadPrizeClaimsAsync(player.Uid)).Count);
    }

    private sealed class OneNftVerifier : Quizora.Server.Nft.INftVerifier
    {
        public List<string> Asked { get; } = [];

        /// <summary>
        /// Gives the same holding for every address, so a test decides by the NFT id it sends
        /// whether the wallet counts as connected. The 1.5 is the multiplier the connected case
        /// expects.
        /// </summary>
        public Task<Quizora.Server.Nft.NftHoldings> LookUpAsync(string walletAddress, CancellationToken cancellationToken = default)
        {
            // Requests can run on several threads, and List does not allow concurrent adds.
            lock (Asked)
                Asked.Add(walletAddress);
            return Task.FromResult(new Quizora.Server.Nft.NftHoldings(
                [new Quizora.Server.Nft.HeldNft("nft-7", "https://example.com/nft-7.png", 1.5)], "guild-1", "The Guild"));
        }
    }
}
