/*
 * Checks when the owner of a code is paid for a friend who redeemed it. A redemption waits until
 * the friend has won the number of quizzes the settings ask for, then pays 3 spins or 25 satoshis,
 * depending on the feature. Settling happens at the friend's win and is made up when the referrer
 * next opens the wallet, if it failed or was lost. Each test starts its own server, because
 * settings, clock or store differ between them.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Economy;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Referrals;

public sealed class ReferrerRewardTests
{
    /// <summary>
    /// The friend redeems in both features, so a single won quiz has to pay the referrer twice:
    /// once in spins and once in satoshis.
    /// </summary>
    [Fact]
    public async Task The_referrer_is_paid_only_after_the_friends_first_won_quiz_and_each_reward_is_reported_once()
    {
        await using var server = await TestServer.StartAsync(contentFiles: QuizPlayer.Content);
        var referrer = await ReferralPlayer.JoinAsync(server);
        var friend = await ReferralPlayer.JoinAsync(server);
        var code = await referrer.CodeAsync();
        Assert.Null((await friend.RedeemSpinsAsync(code)).ErrorType);
        Assert.Null((await friend.WalletUseAsync(code)).ErrorType);
        var spinsBefore = await referrer.BonusSpinsAsync();

        // A lost quiz is no win.
        await friend.Quiz.SpinAsync();
        await friend.Quiz.SpinAsync();
        var question = await friend.Quiz.TryStartAsync();
        Assert.NotNull(question);
        Assert.Null((await friend.Quiz.AnswerAsync(friend.Quiz.WrongAnswer(question.Value))).ErrorType);
        // Looking can itself settle what is due, so zeros in these answers show that a lost quiz
        // leaves nothing to pay, not merely that payment is late.
        var beforeWin = await referrer.GetCodesAsync();
        var walletBeforeWin = await referrer.WalletGetAsync();
        Assert.Equal(0, beforeWin.Body.GetProperty("referralReward").GetInt32());
        Assert.Equal(10, beforeWin.Body.GetProperty("totalReferralsRemaining").GetInt32());
        Assert.Equal(0, walletBeforeWin.Body.GetProperty("referralReward").GetInt32());
        Assert.Equal(spinsBefore, await referrer.BonusSpinsAsync());
        Assert.Equal(0, await referrer.LedgerAsync());

        Assert.True(await friend.Quiz.WinAsync() > 0);

        // Spins and ledger are read before the referrer asks for codes or wallet, which shows that
        // the win itself paid them.
        Assert.Equal(spinsBefore + 3, await referrer.BonusSpinsAsync());
        Assert.Equal(25, await referrer.LedgerAsync());
        // The first look reports the 3 new spins and the next one reports 0: a reward is news only
        // once. The daily allowance drops from 10 to 9.
        var codes = await referrer.GetCodesAsync();
        Assert.Equal(3, codes.Body.GetProperty("referralReward").GetInt32());
        Assert.Equal(9, codes.Body.GetProperty("totalReferralsRemaining").GetInt32());
        Assert.Equal(code, codes.Body.GetProperty("code").GetString());
        Assert.Equal(0, (await referrer.GetCodesAsync()).Body.GetProperty("referralReward").GetInt32());
        var wallet = await referrer.WalletGetAsync();
        Assert.Equal(25, wallet.Body.GetProperty("referralReward").GetInt32());
        Assert.Equal(1, wallet.Body.GetProperty("newReferralCount").GetInt32());
        Assert.Equal("sats", wallet.Body.GetProperty("context").GetString());
        Assert.Equal(25, wallet.Body.GetProperty("currentAmount").GetDouble());
        var again = await referrer.WalletGetAsync();
        Assert.Equal(0, again.Body.GetProperty("referralReward").GetInt32());
        Assert.Equal(0, again.Body.GetProperty("newReferralCount").GetInt32());
        // referralReward and newReferralCount fall back to 0 after being reported, while
        // currentAmount is the balance and stays at 25.
        Assert.Equal(25, again.Body.GetProperty("currentAmount").GetDouble());

        // A second win pays nobody again.
        await friend.Quiz.WinAsync();
        Assert.Equal(spinsBefore + 3, await referrer.BonusSpinsAsync());
        Assert.Equal(25, await referrer.LedgerAsync());
    }

    [Fact]
    public async Task A_settlement_that_fails_after_a_win_keeps_the_won_answer_and_is_made_up_at_the_referrers_next_look()
    {
        // Filled in by the services callback while the server starts, so it is null until
        // StartAsync has run.
        FailingSettlement? store = null;
        await using var server = await TestServer.StartAsync(contentFiles: QuizPlayer.Content, services: services =>
        {
            // Relies on the store being registered exactly once and as a ready instance. Single
            // throws on any other count, and a registration by type or factory would leave the
            // instance null.
            var inner = (IServerStore)services.Single(d => d.ServiceType == typeof(IServerStore)).ImplementationInstance!;
            store = FailingSettlement.Around(inner);
            // The cast holds at run time because the generated proxy both derives from
            // FailingSettlement and implements IServerStore.
            services.Replace(ServiceDescriptor.Singleton((IServerStore)(object)store));
        });
        var referrer = await ReferralPlayer.JoinAsync(server);
        var friend = await ReferralPlayer.JoinAsync(server);
        Assert.Null((await friend.WalletUseAsync(await referrer.CodeAsync())).ErrorType);

        // Switched on only after the redemption is stored, so the failure hits the settlement that
        // follows the win. The win must still return its prize.
        store!.Failing = true;
        Assert.True(await friend.Quiz.WinAsync() > 0);
        Assert.Equal(0, await referrer.LedgerAsync());

        store.Failing = false;
        // The wallet look retries the settlement before it answers, so the 25 satoshis are paid
        // and reported in one call.
        Assert.Equal(25, (await referrer.WalletGetAsync()).Body.GetProperty("referralReward").GetInt32());
        Assert.Equal(25, await referrer.LedgerAsync());
    }

    /// <summary>The real store, except that settling referrals throws while <see cref="Failing"/> is set.</summary>
    public class FailingSettlement : System.Reflection.DispatchProxy
    {
        private IServerStore _inner = null!;

        /// <summary>
        /// Set by the test while server requests may read it on other threads, so it is volatile.
        /// </summary>
        public volatile bool Failing;

        /// <summary>
        /// DispatchProxy creates the object through a parameterless constructor, so the inner store
        /// is set afterwards. The class must stay unsealed, as the proxy type derives from it.
        /// </summary>
        public static FailingSettlement Around(IServerStore inner)
        {
            var store = (FailingSettlement)(object)Create<IServerStore, FailingSettlement>();
            store._inner = inner;
            return store;
        }

        protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args)
        {
            // Gives back a failed task, as an async store method would, instead of throwing at the
            // call. This fits only while SettleReferralsAsync returns a plain Task; a Task with a
            // result would need the generic FromException.
            if (Failing && targetMethod!.Name == nameof(IServerStore.SettleReferralsAsync))
                return Task.FromException(new InvalidOperationException("database is locked"));
            try
            {
                return targetMethod!.Invoke(_inner, args);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
            {
                // Reflection wraps what the target throws. Unwrapping it lets the server's catch
                // clauses see the exception type they would see without the proxy.
                throw e.InnerException;
            }
        }
    }

    [Fact]
    public async Task Over_the_daily_cap_a_referral_is_kept_as_capped_and_never_paid_while_the_next_day_pays_again()
    {
        await using var server = await TestServer.StartAsync(contentFiles: QuizPlayer.Content,
            settings: new Dictionary<string, string?> { ["Referrals:MaxRewardedPerDay"] = "2" });
        // Shortly before a UTC midnight, so that the next day comes while the players' credentials still hold.
        server.Clock.Now = new DateTimeOffset(server.Clock.Now.UtcDateTime.Date, TimeSpan.Zero).AddDays(1).AddMinutes(-20);
        var referrer = await ReferralPlayer.JoinAsync(server);
        var code = await referrer.CodeAsync();
        var friends = new List<ReferralPlayer>();
        for (var i = 0; i < 4; i++)
        {
            var friend = await ReferralPlayer.JoinAsync(server);
            Assert.Null((await friend.WalletUseAsync(code)).ErrorType);
            friends.Add(friend);
        }

        // With a cap of 2, the first two wins pay 2 × 25 = 50 satoshis and the third is marked as
        // capped.
        foreach (var friend in friends.Take(3))
            await friend.Quiz.WinAsync();
        var today = await referrer.WalletGetAsync();
        // From 20 minutes before midnight UTC to 10 minutes after it, which opens a new daily
        // allowance.
        server.Clock.Advance(TimeSpan.FromMinutes(30));
        // The capped friend wins again on the new day and still pays nothing. Only the fourth
        // friend's win adds 25, for 75 in all.
        await friends[2].Quiz.WinAsync();
        await friends[3].Quiz.WinAsync();
        var tomorrow = await referrer.WalletGetAsync();

        Assert.Equal(50, today.Body.GetProperty("referralReward").GetInt32());
        Assert.Equal(2, today.Body.GetProperty("newReferralCount").GetInt32());
        Assert.Equal(25, tomorrow.Body.GetProperty("referralReward").GetInt32());
        Assert.Equal(75, await referrer.LedgerAsync());
        Assert.Equal(
            [ReferralStates.Rewarded, ReferralStates.Rewarded, ReferralStates.Capped, ReferralStates.Rewarded],
            (await referrer.Store.ReadRedemptionsAsync(referrer.Uid)).Select(r => r.State));
        // The spins feature has a cap of its own, untouched by the wallet's rewards.
        Assert.Equal(2, (await referrer.GetCodesAsync()).Body.GetProperty("totalReferralsRemaining").GetInt32());
    }

    [Fact]
    public async Task With_no_quiz_to_win_first_the_referrer_is_paid_at_the_redemption()
    {
        // With zero wins required nothing is left to wait for, so the redemption request itself
        // settles the referral.
        await using var server = await TestServer.StartAsync(contentFiles: QuizPlayer.Content,
            settings: new Dictionary<string, string?> { ["Referrals:QuizzesWonBeforeReward"] = "0" });
        var referrer = await ReferralPlayer.JoinAsync(server);
        var friend = await ReferralPlayer.JoinAsync(server);
        var spinsBefore = await referrer.BonusSpinsAsync();

        Assert.Null((await friend.RedeemSpinsAsync(await referrer.CodeAsync())).ErrorType);

        Assert.Equal(spinsBefore + 3, await referrer.BonusSpinsAsync());
        Assert.Equal(3, (await referrer.GetCodesAsync()).Body.GetProperty("referralReward").GetInt32());
    }

    [Fact]
    public async Task A_win_whose_settlement_was_lost_is_settled_when_the_referrer_next_looks()
    {
        await using var server = await TestServer.StartAsync(contentFiles: QuizPlayer.Content);
        var referrer = await ReferralPlayer.JoinAsync(server);
        var friend = await ReferralPlayer.JoinAsync(server);
        Assert.Null((await friend.WalletUseAsync(await referrer.CodeAsync())).ErrorType);
        // A quiz prize written as the quiz writes it, with the server gone before the referrer was settled.
        await friend.Store.AppendEntryAsync(new LedgerEntry(friend.Uid, 10, "quiz_prize", $"quiz:{friend.Uid}:1", server.Clock.Now));

        // The prize went straight into the ledger, so no win has triggered a settlement. This look
        // has to find the win from the ledger entry alone.
        var wallet = await referrer.WalletGetAsync();

        Assert.Equal(25, wallet.Body.GetProperty("referralReward").GetInt32());
        Assert.Equal(25, wallet.Body.GetProperty("currentAmount").GetDouble());
        Assert.Equal(25, await referrer.LedgerAsync());
    }
}
