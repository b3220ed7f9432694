using Quizora.Engine.Devices;
using Quizora.Engine.Devices.Testing;
using Quizora.Engine.Input;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Testing.Game;
using Quizora.Tests.Lobby;
using Tolva;
using Tolva.Wallet;

namespace Quizora.Tests.Referrals;

/// <summary>Two players on one backend: one invites, the other starts the game with the link.</summary>
[Collection(LobbyCollection.Name)]
public sealed class ReferralEndToEndTests : IDisposable
{
    private const string InviterDevice = "00000000-0000-4000-8000-00000000a001";
    private const string FriendDevice = "00000000-0000-4000-8000-00000000b002";

    private readonly string _backendData = Directory.CreateTempSubdirectory("quizora-referrals-").FullName;
    private readonly string _inviterData = Directory.CreateTempSubdirectory("quizora-referrals-inviter-").FullName;

    // The inviter is rewarded as soon as the friend joins, so both sides show in one test.
    private static readonly Dictionary<string, string?> RewardAtOnce = new() { ["Referrals:QuizzesWonBeforeReward"] = "0" };

    [Fact]
    public void A_friend_started_with_the_link_gets_spins_and_sats_and_the_inviter_sees_its_rewards_on_the_next_start()
    {
        string code;
        using (var inviter = Start(InviterDevice, _inviterData))
        {
            inviter.RunUntilLobby();
            inviter.Headless.RunUntil(() => ReferralsController.ReferralCode is not null && WalletReferralsController.ReferralCode is not null, 20);
            code = ReferralsController.ReferralCode!;
            Assert.Matches("^[ABCDEFGHJKLMNPQRSTUVWXYZ23456789]{6}$", code);
            Assert.Equal(code, WalletReferralsController.ReferralCode);
            Assert.Equal("https://quizora.app/quizora?ref=" + code, ShareInviteCode.InviteLink);
        }

        using (var friend = Start(FriendDevice, null, "quizora://open?utm_source=referral&utm_content=" + code))
        {
            friend.RunUntilLobby();
            var host = friend.Headless;
            host.RunUntil(() => host.Scenes.FindFirst<ReferralPopup>() is not null && host.Scenes.FindFirst<ReferralPopup_Crypto>() is not null, 20);
            Assert.Equal("Your friend's invite worked!\nBonus spins for you: 3", host.Scenes.FindFirst<ReferralPopup>()!._referralLinkUsedPopupText!.Text);
            var sats = host.Scenes.FindFirst<ReferralPopup_Crypto>()!;
            Assert.Equal("That referral link worked!\nHere are your 10 free sats!", sats._text!.Text);
            // The spins are the server's: its allowance, three a day and the three the link brought.
            host.RunUntil(() => Spinner.TotalSpinsLeft == 6, 10);
            Assert.Equal(6, ServerSettings.Allowance!.SpinsLeft + ServerSettings.Allowance.BonusSpinsLeft);
            var wallet = host.Scenes.FindFirst<TolvaWalletController>()!;
            Assert.Equal(0f, wallet.CurrentWallet!.WalletAmount);

            Press(host, sats._collectButton!);
            host.RunUntil(() => wallet.CurrentWallet!.WalletAmount == 10f, 20);
        }

        using (var inviter = Start(InviterDevice, _inviterData, "quizora://open?utm_source=referral&utm_content=" + code))
        {
            inviter.RunUntilLobby();
            var host = inviter.Headless;
            host.RunUntil(() => host.Scenes.FindFirst<ReferralPopup>() is not null && host.Scenes.FindFirst<ReferralPopup_Crypto>() is not null, 20);
            Assert.Equal("A friend joined Quizora with your invite!\nBonus spins for you: 3", host.Scenes.FindFirst<ReferralPopup>()!._singleReferralPopupText!.Text);
            Assert.Equal("Someone has used your referral link!\nHere are your 25 free sats!", host.Scenes.FindFirst<ReferralPopup_Crypto>()!._text!.Text);
            host.RunUntil(() => Spinner.TotalSpinsLeft == 6, 10);
            // Its own link, opened by itself, is refused and brings nothing more.
            host.RunUntilIdle();
            Assert.Single(host.Scenes.FindAll<ReferralPopup>());
            Assert.Single(host.Scenes.FindAll<ReferralPopup_Crypto>());
            Assert.Equal(6, Spinner.TotalSpinsLeft);
            // The server credited the 25 sats when the friend joined; they fly in when the inviter collects them.
            var wallet = host.Scenes.FindFirst<TolvaWalletController>()!;
            Assert.Equal(0f, wallet.CurrentWallet!.WalletAmount);
            var flying = false;
            Event.OnWalletSetJuiceStart += (_, _) => flying = true;
            Press(host, host.Scenes.FindFirst<ReferralPopup_Crypto>()!._collectButton!);
            host.RunUntil(() => wallet.CurrentWallet!.WalletAmount == 25f, 20);
            Assert.True(flying);
        }
    }

    [Fact]
    public void A_fresh_install_after_a_click_on_the_invitations_page_is_attributed_the_code_and_redeems_it()
    {
        string code;
        using (var inviter = Start(InviterDevice, _inviterData))
        {
            inviter.RunUntilLobby();
            inviter.Headless.RunUntil(() => ReferralsController.ReferralCode is not null, 20);
            code = ReferralsController.ReferralCode!;
        }

        // The friend opens the invitation in a browser on this machine, then installs and starts the game.
        using var friend = Start(FriendDevice, null, arrange: () => OpenLandingPage(code));
        friend.RunUntilLobby();
        var host = friend.Headless;
        host.RunUntil(() => host.Scenes.FindFirst<ReferralPopup>() is not null && host.Scenes.FindFirst<ReferralPopup_Crypto>() is not null, 20);
        host.RunUntilIdle();

        Assert.Equal("Your friend's invite worked!\nBonus spins for you: 3", host.Scenes.FindFirst<ReferralPopup>()!._referralLinkUsedPopupText!.Text);
        Assert.Equal("That referral link worked!\nHere are your 10 free sats!", host.Scenes.FindFirst<ReferralPopup_Crypto>()!._text!.Text);
        Assert.Single(host.Scenes.FindAll<ReferralPopup>());
        Assert.True(Prefs.GetBool("hasBeenAttributed"));
        Assert.Equal(6, Spinner.TotalSpinsLeft);
    }

    private static void OpenLandingPage(string code)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, TolvaEndpoints.FrameworkApiBaseUrl + "/quizora?ref=" + code);
        request.Headers.UserAgent.ParseAdd("Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/131.0 Safari/537.36");
        using var response = client.Send(request);
        Assert.True(response.IsSuccessStatusCode, "the landing page answered " + (int)response.StatusCode);
    }

    private GameUnderTest Start(string device, string? data, string? launchUrl = null, Action? arrange = null) => GameUnderTest.Start(new GameUnderTestOptions
    {
        BackendDataDirectory = _backendData,
        BackendSettings = RewardAtOnce,
        DataDirectory = data,
        ReturningPlayer = true,
        Arrange = () =>
        {
            var devices = TolvaPlatform.Devices!;
            ((TestDeviceIdentity)devices.Identity).DeviceId = device;
            if (launchUrl is not null)
                devices.DeepLinks = new LaunchLink(launchUrl);
            arrange?.Invoke();
        },
    });

    private static void Press(Engine.Hosting.HeadlessGameHost host, Button button)
    {
        var canvas = host.Scenes.FindFirst<Canvas>()!;
        var at = button.Transform.Position;
        new InputSimulator(host, canvas).Click(new System.Numerics.Vector2(at.X, at.Y));
        host.Step(2);
    }

    public void Dispose()
    {
        Directory.Delete(_backendData, recursive: true);
        Directory.Delete(_inviterData, recursive: true);
    }

    private sealed class LaunchLink(string url) : IDeepLinks
    {
        public string? LaunchUrl => url;

        public event Action<string>? LinkActivated
        {
            add { }
            remove { }
        }
    }
}
