using Microsoft.Extensions.DependencyInjection;
using Quizora.Engine.Devices;
using Quizora.Engine.Devices.Testing;
using Quizora.Game;
using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;
using Quizora.Testing.Backend;
using Quizora.Testing.Game;
using Quizora.Tests.Lobby;
using Quizora.Tests.Quiz;
using Tolva;
using Tolva.Wallet;
using ServerSettings = Quizora.Game.ServerSettings;

namespace Quizora.Tests.Referrals;

/// <summary>
/// Players on one backend with its own referral rule: one invites, friends start the game with the link, and the
/// inviter is paid once a friend has won a quiz. Every quiz is played through the game's own buttons.
/// </summary>
[Collection(LobbyCollection.Name)]
public sealed class ReferralEndToEndTests : IDisposable
{
    private const string InviterDevice = "00000000-0000-4000-8000-00000000a001";
    private const string FriendDevice = "00000000-0000-4000-8000-00000000b002";
    private const string LosingFriendDevice = "00000000-0000-4000-8000-00000000c003";

    private readonly string _backendData = Directory.CreateTempSubdirectory("quizora-referrals-").FullName;
    private readonly string _inviterData = Directory.CreateTempSubdirectory("quizora-referrals-inviter-").FullName;
    private readonly string _friendData = Directory.CreateTempSubdirectory("quizora-referrals-friend-").FullName;
    private readonly QuizoraServer _server;
    private readonly Dictionary<string, string> _right = [];

    public ReferralEndToEndTests()
    {
        _server = GameUnderTest.StartBackend(_backendData);
        foreach (var q in _server.Services.GetRequiredService<ContentStore>().Questions.Questions)
            _right[q.Text] = q.Correct;
    }

    private IServerStore Store => _server.Services.GetRequiredService<IServerStore>();

    private static string Link(string code) => "quizora://open?utm_source=referral&utm_content=" + code;

    [Fact]
    public async Task The_inviter_is_paid_in_spins_and_sats_on_its_next_start_after_its_friend_has_won_a_quiz_and_not_before()
    {
        // The backend's shipped rule, not one set for the test: the inviter waits for one won quiz.
        Assert.Equal(1, _server.Services.GetRequiredService<Quizora.Server.Hosting.ServerSettings>().Referrals.QuizzesWonBeforeReward);

        string code, inviter;
        using (var a = Start(InviterDevice, _inviterData))
        {
            a.Host.RunUntil(() => ReferralsController.ReferralCode is not null && WalletReferralsController.ReferralCode is not null, 20);
            code = ReferralsController.ReferralCode!;
            inviter = Account.UID;
            Assert.Matches("^[ABCDEFGHJKLMNPQRSTUVWXYZ23456789]{6}$", code);
            Assert.Equal(code, WalletReferralsController.ReferralCode);
            Assert.Equal("https://quizora.app/quizora?ref=" + code, ShareInviteCode.InviteLink);
        }

        // The friend started with the link is rewarded at once.
        string friend;
        using (var b = Start(FriendDevice, _friendData, Link(code)))
        {
            var host = b.Host;
            friend = Account.UID;
            host.RunUntil(() => host.Scenes.FindFirst<ReferralPopup>() is not null && host.Scenes.FindFirst<ReferralPopup_Crypto>() is not null, 20);
            Assert.Equal("Your friend's invite worked!\nBonus spins for you: 3", host.Scenes.FindFirst<ReferralPopup>()!._referralLinkUsedPopupText!.Text);
            var sats = host.Scenes.FindFirst<ReferralPopup_Crypto>()!;
            Assert.Equal("That referral link worked!\nHere are your 10 free sats!", sats._text!.Text);
            // The spins are the server's: its allowance, three a day and the three the link brought.
            host.RunUntil(() => Spinner.TotalSpinsLeft == 6, 10);
            Assert.Equal(6, ServerSettings.Allowance!.SpinsLeft + ServerSettings.Allowance.BonusSpinsLeft);
            var wallet = host.Scenes.FindFirst<TolvaWalletController>()!;
            Assert.Equal(0f, wallet.CurrentWallet!.WalletAmount);
            b.Click(sats._collectButton!);
            host.RunUntil(() => wallet.CurrentWallet!.WalletAmount == 10f, 20);
        }
        Assert.Equal(10, await Store.LedgerSumAsync(friend));

        // The friend has won nothing yet: the inviter's next start brings no reward, and its own link is refused.
        using (var a = Start(InviterDevice, _inviterData, Link(code)))
        {
            AssertNoReferralPopup(a);
            Assert.Equal(3, Spinner.TotalSpinsLeft);
            Assert.Equal(0f, a.Host.Scenes.FindFirst<TolvaWalletController>()!.CurrentWallet!.WalletAmount);
        }
        Assert.Equal(0, await Store.LedgerSumAsync(inviter));
        var waiting = await Store.ReadRedemptionsAsync(inviter);
        Assert.Equal([ReferralFeatures.Satoshis, ReferralFeatures.Spins], waiting.Select(r => r.Feature).Order());
        Assert.All(waiting, r => Assert.Equal((friend, ReferralStates.Pending), (r.ReferredUid, r.State)));

        // A second friend joins with the link and loses its quiz: that pays the inviter nothing.
        string loser;
        using (var c = Start(LosingFriendDevice, null, Link(code)))
        {
            var host = c.Host;
            loser = Account.UID;
            host.RunUntil(() => host.Scenes.FindFirst<ReferralPopup>() is not null && host.Scenes.FindFirst<ReferralPopup_Crypto>() is not null, 20);
            // Collected one at a time, as a player would: the card on top first.
            c.Click(host.Scenes.FindFirst<ReferralPopup_Crypto>()!._collectButton!);
            host.RunUntil(() => host.Scenes.FindFirst<ReferralPopup_Crypto>() is null, 10);
            c.Click(host.Scenes.FindFirst<ReferralPopup>()!._collectButton!);
            host.RunUntil(() => host.Scenes.FindFirst<ReferralPopup>() is null, 10);
            c.SpinToPrize(GrantSpins);
            c.Click(c.Lobby._goToQuizButton!);
            c.Answer(question => c.Quiz!._quizScreen!._answers.Select(a => a.publicAnswer).First(a => a != _right[question]));
            host.RunUntil(() => Store.FindQuizAsync(loser).GetAwaiter().GetResult()?.State == QuizStates.Failed, 20);
        }
        Assert.Equal(10, await Store.LedgerSumAsync(loser));

        // The friend starts again with the same link: the second redemption is refused. Then it wins a quiz.
        using (var b = Start(FriendDevice, _friendData, Link(code)))
        {
            Assert.Equal(friend, Account.UID);
            AssertNoReferralPopup(b);
            Assert.Equal(6, Spinner.TotalSpinsLeft);
            Assert.Equal(10, await Store.LedgerSumAsync(friend));

            var amount = b.SpinToPrize(GrantSpins);
            b.Click(b.Lobby._goToQuizButton!);
            var quiz = b.Quiz!;
            b.Host.RunUntil(() => quiz.TotalQuestions > 0, 20);
            for (var round = 0; round < quiz.TotalQuestions; round++)
                b.Answer(question => _right[question]);
            b.Host.RunUntil(() => quiz._successScreen!.ActiveSelf, 60);
            Assert.Equal(10 + amount, await Store.LedgerSumAsync(friend));
        }
        var settled = await Store.ReadRedemptionsAsync(inviter);
        Assert.Equal(4, settled.Count);
        Assert.All(settled, r => Assert.Equal(r.ReferredUid == friend ? ReferralStates.Rewarded : ReferralStates.Pending, r.State));
        Assert.Equal(2, settled.Count(r => r.ReferredUid == loser));

        // The inviter's next start shows the one won referral's rewards, and collect flies the sats into its wallet.
        using (var a = Start(InviterDevice, _inviterData))
        {
            var host = a.Host;
            host.RunUntil(() => host.Scenes.FindFirst<ReferralPopup>() is not null && host.Scenes.FindFirst<ReferralPopup_Crypto>() is not null, 20);
            Assert.Equal("A friend joined Quizora with your invite!\nBonus spins for you: 3", host.Scenes.FindFirst<ReferralPopup>()!._singleReferralPopupText!.Text);
            var sats = host.Scenes.FindFirst<ReferralPopup_Crypto>()!;
            Assert.Equal("Someone has used your referral link!\nHere are your 25 free sats!", sats._text!.Text);
            host.RunUntil(() => Spinner.TotalSpinsLeft == 6, 10);
            host.RunUntilIdle();
            Assert.Single(host.Scenes.FindAll<ReferralPopup>());
            Assert.Single(host.Scenes.FindAll<ReferralPopup_Crypto>());
            // The server credited the 25 sats when the friend won; the wallet shows them once they are collected.
            Assert.Equal(25, await Store.LedgerSumAsync(inviter));
            var wallet = host.Scenes.FindFirst<TolvaWalletController>()!;
            Assert.Equal(0f, wallet.CurrentWallet!.WalletAmount);
            var flying = false;
            Event.OnWalletSetJuiceStart += (_, _) => flying = true;
            a.Click(sats._collectButton!);
            host.RunUntil(() => wallet.CurrentWallet!.WalletAmount == 25f, 20);
            Assert.True(flying);
        }
        Assert.Equal(25, await Store.LedgerSumAsync(inviter));
    }

    [Fact]
    public void A_fresh_install_after_a_click_on_the_invitations_page_is_attributed_the_code_and_redeems_it()
    {
        string code;
        using (var inviter = Start(InviterDevice, _inviterData))
        {
            inviter.Host.RunUntil(() => ReferralsController.ReferralCode is not null, 20);
            code = ReferralsController.ReferralCode!;
        }

        // The friend opens the invitation in a browser on this machine, then installs and starts the game.
        using var friend = Start(FriendDevice, null, arrange: () => OpenLandingPage(code));
        var host = friend.Host;
        host.RunUntil(() => host.Scenes.FindFirst<ReferralPopup>() is not null && host.Scenes.FindFirst<ReferralPopup_Crypto>() is not null, 20);
        host.RunUntilIdle();

        Assert.Equal("Your friend's invite worked!\nBonus spins for you: 3", host.Scenes.FindFirst<ReferralPopup>()!._referralLinkUsedPopupText!.Text);
        Assert.Equal("That referral link worked!\nHere are your 10 free sats!", host.Scenes.FindFirst<ReferralPopup_Crypto>()!._text!.Text);
        Assert.Single(host.Scenes.FindAll<ReferralPopup>());
        Assert.True(Prefs.GetBool("hasBeenAttributed"));
        Assert.Equal(6, Spinner.TotalSpinsLeft);
    }

    /// <summary>
    /// Both start-up checks and any link have answered and the popups' turn has come (where a reward's popups
    /// appear), yet none is there.
    /// </summary>
    private static void AssertNoReferralPopup(GameSession game)
    {
        var host = game.Host;
        host.RunUntil(() => ReferralsController.ReferralCode is not null && WalletReferralsController.ReferralCode is not null
            && (ReferralPopupGate.Parent(host) is not null || host.Scenes.FindFirst<ReferralPopup>() is not null), 20);
        host.RunUntilIdle();
        host.Step(1.0);
        Assert.Empty(host.Scenes.FindAll<ReferralPopup>());
        Assert.Empty(host.Scenes.FindAll<ReferralPopup_Crypto>());
    }

    private void GrantSpins() => ServerSpins.Grant(_server, Account.UID);

    private static void OpenLandingPage(string code)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, TolvaEndpoints.FrameworkApiBaseUrl + "/quizora?ref=" + code);
        request.Headers.UserAgent.ParseAdd("Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/131.0 Safari/537.36");
        using var response = client.Send(request);
        Assert.True(response.IsSuccessStatusCode, "the landing page answered " + (int)response.StatusCode);
    }

    private GameSession Start(string device, string? data, string? launchUrl = null, Action? arrange = null) => new(new GameUnderTestOptions
    {
        Backend = _server.BaseAddress,
        DataDirectory = data,
        ReturningPlayer = true,
        Arrange = () =>
        {
            var devices = TolvaPlatform.Devices!;
            var identity = (TestDeviceIdentity)devices.Identity;
            identity.DeviceId = device;
            // Each player's machine has an advertising id of its own; the server binds a redemption to it.
            identity.AdvertisingId = device.Replace("-8000-", "-9000-", StringComparison.Ordinal);
            if (launchUrl is not null)
                devices.DeepLinks = new LaunchLink(launchUrl);
            arrange?.Invoke();
        },
    });

    public void Dispose()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_backendData, recursive: true);
        Directory.Delete(_inviterData, recursive: true);
        Directory.Delete(_friendData, recursive: true);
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
