/*
 * Checks the lobby's invite line and the two referral popups in one continuous run, by captured
 * pixels, label texts and the wallet balance. The spins popup is instantiated from the
 * controller's prefab and filled by hand, while the sats popup comes from handing a made-up
 * response to the wallet's referral controller. The order matters: the spins are collected before
 * the sats popup is raised, and the balance is read before that so the later checks can compare
 * against it.
 */
using Quizora.Engine.Objects;
using Quizora.Game;
using Tolva;
using Tolva.Wallet;
using Tolva.Wallet.Responses;

namespace Quizora.Screen.Tests;

/// <summary>The invite button on the lobby, and both referral popups over it, drawn in the real window.</summary>
[Collection(ScreenCollection.Name)]
public sealed class ReferralPopupScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    [SkippableFact]
    public void The_bonus_spins_popup_and_the_sats_popup_show_over_the_dimmed_lobby_and_the_sats_fly_in_on_collect()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(ReturningPlayer);
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.5);
            var lobby = host.Scenes.FindFirst<LobbyUIController>()!;
            var invite = lobby.ReferralEntry!;
            Assert.True(invite.ActiveInHierarchy);
            var lobbyShot = Capture("referral-lobby-invite");
            var pill = invite.Transform.Position;
            var (textX, textY) = ToScreen(pill.X + 30, pill.Y);
            // Text has gaps between its strokes, so a single pixel could miss it. The scan covers
            // offsets -60 to 59 along one row and passes on the first gold pixel.
            Assert.True(Enumerable.Range(-60, 120).Any(dx => IsGold(lobbyShot[textX + dx, textY])), "the invite line should be written in gold on the lobby");

            // The spins popup as the controller makes it for a start-up check that brought 7 spins.
            // Controllers outlive their scenes: the window's earlier tests may have left theirs.
            var referrals = host.Scenes.FindAll<ReferralsController>()[^1];
            var spins = GameObject.Instantiate(referrals._claimReferralPopup!, lobby.Transform).GetComponent<ReferralPopup>()!;
            // The argument is the number of spins, not of friends: 7 must come out in the text as
            // 2 friends and 7 bonus spins.
            spins.SetUpOtherUsedReferralPopup(7);
            RunFor(0.4);
            var spinsShot = Capture("referral-spins-popup");
            Assert.Equal("2 friends joined Quizora with your invite!\nBonus spins for you: 7", spins._multipleReferralPopupText!.Text);
            // Sample points are measured from the card's edges, with y growing upwards from the
            // centre: -half.Y + 130 lies 130 above the bottom edge and half.Y - 360 lies 360 below
            // the top.
            var half = Scenes.Referrals.CardSize / 2f;
            var (cardX, cardY) = ToScreen(-half.X + 30, 0);
            AssertColour(spinsShot[cardX, cardY], p => p.R > 220 && p.G > 210 && p.B > 220, "the card should be light");
            var (collectX, collectY) = ToScreen(-200, -half.Y + 130);
            AssertColour(spinsShot[collectX, collectY], p => p.R > 200 && p.G < 120 && p.B > 80, "the collect button should be pink");
            var (wheelX, wheelY) = ToScreen(-140, half.Y - 360);
            AssertColour(spinsShot[wheelX, wheelY], p => p.R > 180 && p.G > 100 && p.B < 90, "the small wheel's rim should be gold");
            var (dimX, dimY) = ToScreen(-300, -700);
            AssertColour(spinsShot[dimX, dimY], p => p.R < 70 && p.G < 70 && p.B < 90, "the lobby beneath should be dimmed");
            spins.CollectSpins();
            RunFor(0.3);

            // The sats popup for three friends' 300 sats, answered after the wallet's latest balance.
            var wallet = host.Scenes.FindAll<TolvaWalletController>().Last(c => c.screenParent is { GameObject.ActiveInHierarchy: true });
            var before = wallet.CurrentWallet!.WalletAmount;
            var walletReferrals = host.Scenes.FindFirst<WalletReferralsController>()!;
            walletReferrals.ShowReferrerPopup(new GetReferralCodeResponse
            {
                active = true, currentAmount = before + 300, serverTime = (TolvaWalletController.LastResponse?.serverTime ?? 0) + 1,
                code = "K7QW2M", context = "sats", referralReward = 300, newReferralCount = 3,
            });
            RunUntil(() => host.Scenes.FindFirst<ReferralPopup_Crypto>() is not null);
            RunFor(0.4);
            var satsShot = Capture("referral-sats-popup");
            var sats = host.Scenes.FindFirst<ReferralPopup_Crypto>()!;
            Assert.Equal("3 people have used your referral link!\nHere are your 300 free sats!", sats._text!.Text);
            var (coinX, coinY) = ToScreen(0, Tolva.Wallet.Scenes.WalletReferralsBuilder.CardSize.Y / 2f - 340);
            AssertColour(satsShot[coinX, coinY], IsGold, "the coins should show in the middle of the card's top");
            // Showing the popup must not credit the wallet, even though the response carries the
            // higher amount; the balance may change only after Collect.
            Assert.Equal(before, wallet.CurrentWallet!.WalletAmount);

            sats.Collect();
            RunFor(0.35);
            // Captured partway through the collecting for the picture alone; the outcome is
            // checked by the balance wait that follows.
            Capture("referral-sats-collect");
            RunUntil(() => wallet.CurrentWallet!.WalletAmount == before + 300, 10);
        });
    }

    private static bool IsGold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 130 && p.B < 120;
}
