/*
 * Checks what redeeming a friend's code brings the player who redeems it, in the two features that
 * take codes: bonus spins and the satoshi wallet. Tests join ReferralPlayers to one server, read a
 * code with CodeAsync and redeem it with RedeemSpinsAsync or WalletUseAsync, where a null
 * ErrorType means success. The effect is then read back from the spin allowance, the spin grants
 * and the ledger, not just from the answer. The features count separately, so a player may redeem
 * once in each.
 */
using Quizora.Server.Tests.Economy;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Referrals;

public sealed class RedemptionTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(contentFiles: QuizPlayer.Content);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public enum Refusal
    {
        UnknownCode,
        MalformedCode,
        OwnCode,
        PlayerUsedOneBefore,
        DeviceUsedOneBefore,
    }

    /// <summary>
    /// Gives ten cases, five refusals in each of two features. A malformed code is expected to get
    /// the same type and message as an unknown one.
    /// </summary>
    public static TheoryData<string, Refusal, string, string> Refusals()
    {
        var data = new TheoryData<string, Refusal, string, string>();
        foreach (var feature in new[] { "spins", "sats" })
        {
            data.Add(feature, Refusal.UnknownCode, "UnknownReferralCode", "This referral code does not belong to any player.");
            data.Add(feature, Refusal.MalformedCode, "UnknownReferralCode", "This referral code does not belong to any player.");
            data.Add(feature, Refusal.OwnCode, "OwnReferralCode", "You cannot use your own referral code.");
            data.Add(feature, Refusal.PlayerUsedOneBefore, "ReferralAlreadyUsed", "This player has already used a referral code.");
            data.Add(feature, Refusal.DeviceUsedOneBefore, "DeviceAlreadyReferred", "A referral code has already been used on this device.");
        }
        return data;
    }

    /// <summary>
    /// The switch sets up the reason for refusal and picks the code, then one more redemption is
    /// sent and the player's holdings are compared with those just before it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_code_says_why_and_grants_and_changes_nothing(string feature, Refusal refusal, string errorType,
        string message)
    {
        var friend = await ReferralPlayer.JoinAsync(_server);
        var other = await ReferralPlayer.JoinAsync(_server);
        var player = await ReferralPlayer.JoinAsync(_server);
        var friendCode = await friend.CodeAsync();
        // Setup and final redemption go through the same feature. Had they differed, the earlier
        // redemption would not block the later one for the player, since each feature allows its
        // own.
        Task<(System.Text.Json.JsonElement Body, string? ErrorType)> Redeem(ReferralPlayer who, string code) =>
            feature == "spins" ? who.RedeemSpinsAsync(code) : who.WalletUseAsync(code);
        string code;
        switch (refusal)
        {
            case Refusal.UnknownCode:
                code = "Q2W3E4";
                // Codes are handed out by the server, so this makes sure the fixed one has not
                // been issued to one of the three players.
                Assert.Null(await player.Store.FindReferralCodeOwnerAsync(code));
                break;
            case Refusal.MalformedCode:
                code = "O0I1<b>";
                break;
            case Refusal.OwnCode:
                code = await player.CodeAsync();
                break;
            case Refusal.PlayerUsedOneBefore:
                // The first redemption uses the other player's code, so the friend's list of
                // redemptions must still be empty at the end.
                Assert.Null((await Redeem(player, await other.CodeAsync())).ErrorType);
                code = friendCode;
                break;
            default:
                // A second player on the same device redeems first. The tested player has used no
                // code itself, so only the device rule can refuse it.
                var sameDevice = await ReferralPlayer.JoinAsync(_server, player.Device);
                Assert.Null((await Redeem(sameDevice, await other.CodeAsync())).ErrorType);
                code = friendCode;
                break;
        }
        // Taken after the setup, because in the PlayerUsedOneBefore case the player has by then
        // rightly received 3 spins or 10 satoshis.
        var (spins, grants, ledger) = (await player.BonusSpinsAsync(), await player.SpinGrantCountAsync(), await player.LedgerAsync());

        var (body, error) = await Redeem(player, code);

        Assert.Equal(errorType, error);
        Assert.Equal(message, body.GetProperty("errorMessage").GetString());
        Assert.Equal(spins, await player.BonusSpinsAsync());
        Assert.Equal(grants, await player.SpinGrantCountAsync());
        Assert.Equal(ledger, await player.LedgerAsync());
        // Redemptions are read by the owner of the code, not by the redeemer. The second check
        // covers the player's own code.
        Assert.Empty(await player.Store.ReadRedemptionsAsync(friend.Uid));
        Assert.Empty(await player.Store.ReadRedemptionsAsync(player.Uid));
    }

    [Fact]
    public async Task A_code_redeemed_in_the_spins_feature_grants_the_bonus_spins_once()
    {
        var friend = await ReferralPlayer.JoinAsync(_server);
        var player = await ReferralPlayer.JoinAsync(_server);
        var code = await friend.CodeAsync();
        var before = await player.BonusSpinsAsync();

        // Lower case is accepted, and the same code in its issued case is then refused as a second
        // use.
        var first = await player.RedeemSpinsAsync(code.ToLowerInvariant());
        var second = await player.RedeemSpinsAsync(code);

        Assert.Null(first.ErrorType);
        var reward = Assert.Single(first.Body.GetProperty("rewards").EnumerateArray());
        Assert.Equal("spins", reward.GetProperty("rewardType").GetString());
        Assert.Equal(3, reward.GetProperty("rewardAmount").GetInt32());
        Assert.Equal("ReferralAlreadyUsed", second.ErrorType);
        Assert.Equal(before + 3, await player.BonusSpinsAsync());
        Assert.Equal(1, await player.SpinGrantCountAsync());
        // The wallet feature is a separate one: its satoshis are still to be had with a code of its own redemption.
        Assert.Equal(0, await player.LedgerAsync());
    }

    [Fact]
    public async Task Redemptions_sent_side_by_side_grant_once_in_each_feature()
    {
        var friend = await ReferralPlayer.JoinAsync(_server);
        var player = await ReferralPlayer.JoinAsync(_server);
        var code = await friend.CodeAsync();
        var before = await player.BonusSpinsAsync();

        // Even numbers go to the spins feature and odd ones to the wallet, three each. WhenAll
        // starts all six before any is awaited, so they compete, and exactly one per feature may
        // succeed: 3 spins and 10 satoshis in total.
        var answers = await Task.WhenAll(Enumerable.Range(0, 6)
            .Select(i => i % 2 == 0 ? player.RedeemSpinsAsync(code) : player.WalletUseAsync(code)));

        Assert.Equal(2, answers.Count(a => a.ErrorType is null));
        Assert.Equal(before + 3, await player.BonusSpinsAsync());
        Assert.Equal(10, await player.LedgerAsync());
    }

    [Fact]
    public async Task A_wallet_redemption_credits_the_satoshis_at_once_in_the_wallet_answer()
    {
        var friend = await ReferralPlayer.JoinAsync(_server);
        var player = await ReferralPlayer.JoinAsync(_server);
        var friendCode = await friend.CodeAsync();

        var (body, error) = await player.WalletUseAsync(friendCode);

        Assert.Null(error);
        Assert.Equal(10, body.GetProperty("referralReward").GetInt32());
        Assert.Equal("sats", body.GetProperty("context").GetString());
        // The balance in the same answer already includes the reward, so the game needs no second
        // request to show it.
        Assert.Equal(10, body.GetProperty("currentAmount").GetDouble());
        Assert.True(body.GetProperty("active").GetBoolean());
        Assert.Equal(10, await player.LedgerAsync());
        // The player's own code, the one its own invitations carry, never the code it redeemed.
        var own = body.GetProperty("code").GetString();
        Assert.NotEqual(friendCode, own);
        Assert.Equal(own, await player.CodeAsync());
    }

    [Fact]
    public async Task Players_whose_devices_report_no_advertising_id_are_not_taken_for_one_device()
    {
        var friend = await ReferralPlayer.JoinAsync(_server);
        var code = await friend.CodeAsync();
        // Both players carry one identical id. With an ordinary id the second would be refused as
        // DeviceAlreadyReferred, as the refusal test shows, so this id must be left out of the
        // device rule.
        var first = await ReferralPlayer.JoinAsync(_server, "00000000-0000-0000-0000-000000000000");
        var second = await ReferralPlayer.JoinAsync(_server, "00000000-0000-0000-0000-000000000000");

        Assert.Null((await first.RedeemSpinsAsync(code)).ErrorType);
        Assert.Null((await second.RedeemSpinsAsync(code)).ErrorType);
    }

    [Fact]
    public async Task Every_player_has_one_code_of_six_characters_from_the_alphabet_kept_across_asks_and_features()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => ReferralPlayer.JoinAsync(_server)));
        var codes = new List<string>();
        foreach (var player in players)
        {
            var code = await player.CodeAsync();
            // The alphabet has no I, O, 0 or 1. The next two checks ask again, first through the
            // same function and then through the wallet, and expect the same code.
            Assert.Matches("^[ABCDEFGHJKLMNPQRSTUVWXYZ23456789]{6}$", code);
            Assert.Equal(code, await player.CodeAsync());
            Assert.Equal(code, (await player.WalletGetAsync()).Body.GetProperty("code").GetString());
            codes.Add(code);
        }
        // The players joined side by side, so this also checks that codes made at nearly the same
        // time do not collide.
        Assert.Equal(codes.Count, codes.Distinct().Count());
    }
}
