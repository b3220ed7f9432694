/*
 * Checks how ReferralsController turns server replies and incoming codes into popups, spin counts
 * and events, inside a loaded lobby. A test creates the lobby, attaches a ReferralServer with
 * Serve, prepares its replies, subscribes to what it wants to observe and only then calls Start,
 * which sends the start-up check. Replies arrive while the host is stepped, so assertions follow a
 * Step. Codes are brought in with Announce, and ShownPanel and ShownText read what the player
 * would see. Two servers are involved: the lobby's own holds the spin allowance, the referral one
 * the codes and rewards.
 */
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Monetisation;
using Quizora.Tests.Lobby;
using Tolva;
using DeepLinkProcessor = Quizora.Game.DeepLinkProcessor;

namespace Quizora.Tests.Referrals;

/// <summary>The game's referral codes over the real lobby: the start-up check, submitted codes, the popup and the spin count.</summary>
[Collection(LobbyCollection.Name)]
public sealed class ReferralsControllerTests
{
    /// <summary>
    /// The singular and plural texts have a panel each: 7 spins are expected to read as 2 friends,
    /// 3 or 1 as a single friend, and 0 must open nothing.
    /// </summary>
    public static TheoryData<int, string?, string?> StartupRewards => new()
    {
        // bonus spins friends earned → the panel shown and its text (null: no popup)
        { 7, "Multiple Referrals", "2 friends joined Quizora with your invite!\nBonus spins for you: 7" },
        { 3, "Single Referral", "A friend joined Quizora with your invite!\nBonus spins for you: 3" },
        { 1, "Single Referral", "A friend joined Quizora with your invite!\nBonus spins for you: 1" },
        { 0, null, null },
    };

    [Theory]
    [MemberData(nameof(StartupRewards))]
    public void The_start_up_check_learns_the_code_and_shows_the_spins_friends_earned(int reward, string? panel, string? text)
    {
        using var lobby = new LobbyHarness();
        var server = Serve(lobby);
        // Doubled braces are literal ones in an interpolated string; only the reward is filled in.
        server.CodesAnswer = (null, $"{{\"totalReferralsRemaining\":4,\"referralReward\":{reward},\"code\":\"K7QW2M\"}}");
        // What the server holds once it has granted them: three regular spins and the bonus.
        lobby.Server.Allowance = (3, reward, 3);
        // Subscribed before Start, so an award announced by the start-up check cannot be missed.
        var awarded = Awards();
        var controller = Start(lobby);
        // Still initializing, because the reply is only scheduled and the host has not stepped
        // yet.
        Assert.Equal(ControllerStatus.Initializing, controller.Status);

        lobby.Host.Step(3);

        Assert.Equal(ControllerStatus.Initialized, controller.Status);
        Assert.Equal("K7QW2M", ReferralsController.ReferralCode);
        Assert.Equal([("Framework-GetCodes", "coinora", (string?)null)], server.Calls);
        // A reward of 0 must raise no event at all, rather than one carrying 0.
        Assert.Equal(reward > 0 ? [reward] : [], awarded);
        Assert.Equal(panel, ShownPanel(lobby)?.Name);
        Assert.Equal(text, ShownText(lobby));
        // Regular and bonus spins are shown as one number: with a reward of 7 the label reads 10.
        Assert.Equal((3 + reward).ToString(System.Globalization.CultureInfo.InvariantCulture), lobby.Ui._spinText!.Text);
    }

    /// <summary>
    /// Several rewards in one answer are added up: 3 and 2 give a single announcement of 5 and one
    /// popup. An empty list gives neither.
    /// </summary>
    public static TheoryData<string, int[], string?> Submissions => new()
    {
        // the server's answer to a submitted code → spins announced, the popup's text
        { "{\"message\":\"ok\",\"rewards\":[]}", [], null },
        { "{\"message\":\"ok\",\"rewards\":[{\"rewardType\":\"spins\",\"rewardAmount\":3},{\"rewardType\":\"spins\",\"rewardAmount\":2}]}", [5],
            "Your friend's invite worked!\nBonus spins for you: 5" },
        { "{\"message\":\"ok\",\"rewards\":[{\"rewardType\":\"spins\",\"rewardAmount\":3}]}", [3], "Your friend's invite worked!\nBonus spins for you: 3" },
    };

    [Theory]
    [MemberData(nameof(Submissions))]
    public void A_code_from_a_link_is_submitted_and_its_rewards_shown_in_one_popup(string answer, int[] announced, string? text)
    {
        using var lobby = new LobbyHarness();
        var server = Serve(lobby);
        server.SubmissionAnswers.Enqueue((null, answer));
        var awarded = Awards();
        Start(lobby);
        // Lets the start-up check finish first; its default reward of 0 leaves no popup or award
        // to confuse with the submission's.
        lobby.Host.Step(3);
        // Drops the operations recorded during start-up, so the assertion on Ops below sees only
        // what the submission caused.
        lobby.Server.Ops.Clear();
        // Set before the code is announced, because the controller asks for the allowance again
        // once spins are awarded. For rewards of 3 and 2 it holds 3 regular and 5 bonus spins.
        lobby.Server.Allowance = (3, announced.Sum(), 3);

        Announce(lobby, DeepLinkSource.Link, "K7QW2M");
        lobby.Host.Step(3);

        Assert.Equal(("Framework-Codes", "coinora", "K7QW2M"), server.Calls[^1]);
        Assert.Equal(announced, awarded);
        Assert.Equal(text, ShownText(lobby));
        // The allowance is fetched once when spins were won and not at all otherwise.
        Assert.Equal(announced.Length > 0 ? ["allowance"] : [], lobby.Server.Ops);
        Assert.Equal(announced.Length > 0 ? 1 : 0, lobby.Host.Scenes.FindAll<ReferralPopup>().Count);
    }

    [Fact]
    public void The_same_code_from_the_link_the_install_referrer_and_attribution_is_submitted_once()
    {
        using var lobby = new LobbyHarness();
        var server = Serve(lobby);
        // Two answers are queued for three announcements, so submitting the repeated code would
        // also run the queue dry.
        server.SubmissionAnswers.Enqueue((null, "{\"rewards\":[{\"rewardType\":\"spins\",\"rewardAmount\":3}]}"));
        server.SubmissionAnswers.Enqueue((null, "{\"rewards\":[]}"));
        Start(lobby);
        lobby.Host.Step(3);

        Announce(lobby, DeepLinkSource.Link, "K7QW2M");
        Announce(lobby, DeepLinkSource.Attribution, "K7QW2M");
        // A different code must still go through, which shows that the check is per code and not a
        // limit of one submission.
        Announce(lobby, DeepLinkSource.Link, "OTHER2");
        lobby.Host.Step(3);

        Assert.Equal(["K7QW2M", "OTHER2"], server.Calls.Where(c => c.Function == "Framework-Codes").Select(c => c.Code));
    }

    [Fact]
    public void A_refused_code_or_a_failed_check_shows_nothing_and_still_completes_loading()
    {
        using var lobby = new LobbyHarness();
        var server = Serve(lobby);
        // The check fails without any JSON, whereas the refusal below comes with both an error and
        // a body.
        server.CodesAnswer = ("Framework-GetCodes could not be reached: Connection refused", null);
        server.SubmissionAnswers.Enqueue(("You cannot use your own referral code.", "{\"errorMessage\":\"You cannot use your own referral code.\"}"));
        var awarded = Awards();
        var controller = Start(lobby);
        lobby.Host.Step(3);
        Announce(lobby, DeepLinkSource.Link, "K7QW2M");
        lobby.Host.Step(3);

        // Loading must complete even though the check failed, or whatever waits for this
        // controller would be held up.
        Assert.Equal(ControllerStatus.Initialized, controller.Status);
        Assert.Null(ReferralsController.ReferralCode);
        Assert.Empty(awarded);
        Assert.Null(lobby.Host.Scenes.FindFirst<ReferralPopup>());
        // With no code learned, the link is still built and simply ends after the equals sign.
        Assert.Equal("https://quizora.app/quizora?ref=", ShareInviteCode.InviteLink);
    }

    [Fact]
    public void The_popup_waits_while_a_prize_is_in_play_and_collecting_it_changes_no_count()
    {
        using var lobby = new LobbyHarness();
        var server = Serve(lobby);
        server.CodesAnswer = (null, "{\"referralReward\":3,\"code\":\"K7QW2M\"}");
        // The server already counts the bonus: 2 regular and 3 bonus spins, hence the 5 expected
        // before and after collecting.
        lobby.Server.Allowance = (2, 3, 3);
        var collected = 0;
        ReferralsController.ReferralRewardAdded += () => collected++;
        // The prize screen is up, as after a win on the wheel.
        lobby.Ui._infoScreen!.SetActive(true);
        Start(lobby);
        // The reply has arrived by now; only the open prize screen holds the popup back.
        lobby.Host.Step(3);
        Assert.Null(lobby.Host.Scenes.FindFirst<ReferralPopup>());

        lobby.Ui._infoScreen.SetActive(false);
        lobby.Host.Step(2);
        var popup = lobby.Host.Scenes.FindFirst<ReferralPopup>()!;
        Assert.NotNull(popup);
        Assert.Equal("5", lobby.Ui._spinText!.Text);

        lobby.Click(popup._collectButton!);
        lobby.Host.Step(2);

        Assert.Null(lobby.Host.Scenes.FindFirst<ReferralPopup>());
        // Collecting raises the event once, but the label stays at 5 and the stored bonus at 3,
        // since the spins were counted when the reward arrived.
        Assert.Equal(1, collected);
        Assert.Equal("5", lobby.Ui._spinText!.Text);
        Assert.Equal(3, Prefs.GetInt(Spinner.BonusSpinsKey));
    }

    [Fact]
    public void Bonus_spins_on_top_of_unspent_ones_show_the_servers_sum_and_a_server_keeping_none_adds_them_here()
    {
        // Two bonus spins are stored before the lobby loads, as left over from an earlier session.
        using (var lobby = new LobbyHarness(beforeLoad: () => Prefs.SetInt(Spinner.BonusSpinsKey, 2)))
        {
            var server = Serve(lobby);
            server.CodesAnswer = (null, "{\"referralReward\":3,\"code\":\"K7QW2M\"}");
            // The server's 5 already includes the 2 old spins and the 3 new ones, so its figure
            // must replace the stored one; adding the reward on top would give 8.
            lobby.Server.Allowance = (0, 5, 3);
            Start(lobby);
            lobby.Host.Step(3);
            Assert.Equal("5", lobby.Ui._spinText!.Text);
            Assert.Equal(5, Prefs.GetInt(Spinner.BonusSpinsKey));
        }
        using (var lobby = new LobbyHarness(beforeLoad: () => Prefs.SetInt(Spinner.BonusSpinsKey, 2)))
        {
            var server = Serve(lobby);
            server.CodesAnswer = (null, "{\"referralReward\":3,\"code\":\"K7QW2M\"}");
            // Without an allowance there is no server figure to take over, so the game adds the
            // reward itself: 2 + 3 = 5.
            lobby.Server.Allowance = null;
            Start(lobby);
            lobby.Host.Step(3);
            Assert.Equal(5, Prefs.GetInt(Spinner.BonusSpinsKey));
        }
    }

    [Fact]
    public void The_invite_button_shares_the_invitation_with_the_link_to_the_players_code()
    {
        var share = new RecordingShare();
        // The share service is passed in through the harness, so the lobby uses the recording one
        // when the button is clicked.
        using var lobby = new LobbyHarness(services: host => host.Services.Set<IShareService>(share));
        var events = new List<EventData>();
        TolvaEvents.Subscribe(events.Add);
        var server = Serve(lobby);
        // A recognisable base shows that the shared link is put together from this setting, the
        // game's path and the player's code.
        ShareInviteCode.ReferralLinkBase = "https://invite.example.com/";
        Start(lobby);
        // The code comes with the start-up reply, so the button is clicked only after stepping;
        // earlier the link would have no code.
        lobby.Host.Step(3);
        var invite = lobby.Ui.ReferralEntry!;
        Assert.True(invite.ActiveInHierarchy);
        Assert.Equal("Invite friends and earn bonus spins", invite.GetComponentInChildren<TextLabel>()!.Text);

        lobby.Click(invite.GetComponent<Button>()!);

        Assert.Equal(["I'm playing Quizora! Join the action and start winning real prizes today! https://invite.example.com/quizora?ref=K7QW2M"], share.Texts);
        Assert.Contains(events, e => e.eventDescription == "InviteFriend_Start");
    }

    private enum DeepLinkSource { Link, Attribution }

    /// <summary>Announces <paramref name="code"/> as the game's deep-link processor or the attribution controller would.</summary>
    private static void Announce(LobbyHarness lobby, DeepLinkSource source, string code)
    {
        // The two ways in take different forms: the processor gets just the parameters, while the
        // attribution callback gets a dictionary holding a whole deep link, in which the code
        // appears twice, as utm_content and as referrer.
        if (source == DeepLinkSource.Link)
            DeepLinkProcessor.Instance!.ProcessDeepLinkParamString("utm_source=referral&utm_content=" + code);
        else
            lobby.Host.Scenes.FindFirst<AttributionController>()!.DeferredDeeplinkCallback(new Dictionary<string, string>
            {
                [AttributionController.DEEPLINK_URL] = "quizora://open?utm_source=referral&utm_content=" + code + "&referrer=" + code,
            });
    }

    /// <summary>
    /// Hands the lobby server's other calls to a new ReferralServer. It has to come before Start,
    /// which sends the first referral call.
    /// </summary>
    private static ReferralServer Serve(LobbyHarness lobby)
    {
        var server = new ReferralServer(lobby.Host);
        lobby.Server.Others = server;
        return server;
    }

    /// <summary>
    /// Adds the deep-link processor, the attribution controller and the referrals controller to the
    /// lobby's scene, then starts the check. The first two must exist before Announce, which looks
    /// them up.
    /// </summary>
    private static ReferralsController Start(LobbyHarness lobby)
    {
        var scene = lobby.Canvas.GameObject.Scene!;
        new GameObject("DeepLinkProcessor", scene).AddComponent<DeepLinkProcessor>();
        var attribution = new GameObject("AttributionController", scene);
        // Kept inactive while the component is added, so the silent service is in place before the
        // controller becomes active.
        attribution.SetActive(false);
        attribution.AddComponent<AttributionController>().instance = new SilentAttribution();
        attribution.SetActive(true);
        var holder = new GameObject("ReferralsController", scene);
        holder.SetActive(false);
        var controller = holder.AddComponent<ReferralsController>();
        // Manual initialization leaves the start to the explicit call below, once the popup is
        // assigned and the object is active.
        controller.InitializationTime = InitializationTime.ManualInitialization;
        controller._claimReferralPopup = Scenes.Referrals.SpinsPopup();
        holder.SetActive(true);
        controller.InitializeController();
        return controller;
    }

    /// <summary>
    /// The returned list is live: it goes on filling as events arrive, so a test can take it before
    /// Start and read it after stepping.
    /// </summary>
    private static List<int> Awards()
    {
        var awarded = new List<int>();
        ReferralsController.OnBonusSpinsAwarded += awarded.Add;
        return awarded;
    }

    private static GameObject? ShownPanel(LobbyHarness lobby) => lobby.Host.Scenes.FindFirst<ReferralPopup>()?.ShownPanel;

    /// <summary>
    /// Null when there is no popup, no shown panel or no label, which is how the cases without a
    /// reward are checked.
    /// </summary>
    private static string? ShownText(LobbyHarness lobby) => ShownPanel(lobby)?.GetComponentInChildren<TextLabel>()?.Text;

    private sealed class RecordingShare : IShareService
    {
        /// <summary>
        /// Keeps only the texts; the image path is ignored, as an invitation is judged by its
        /// wording and link.
        /// </summary>
        public List<string?> Texts { get; } = [];

        public void Share(string? text, string? imagePath) => Texts.Add(text);
    }

    /// <summary>An attribution service that never answers: these tests bring their codes themselves.</summary>
    private sealed class SilentAttribution : Quizora.Monetisation.Sdk.IAttributionSdk
    {
        public void Connect(string apiKey)
        {
        }

        public void GetDeferredDeepLink(Action<IReadOnlyDictionary<string, string>> callback)
        {
        }
    }
}
