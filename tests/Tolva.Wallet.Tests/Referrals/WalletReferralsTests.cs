/*
 * Drives the referral controller frame by frame against a scripted server function and a real
 * wallet controller. A test sets a starting balance, queues the referral answers, starts the
 * controller and marks loading complete, which sends the "get" request. Referral links raise "use"
 * requests through the static OnReferralDetected hook. Answers must be queued before the request
 * that takes them, because the fake dequeues at the moment of the call. Wallet requests go through
 * a separate transport, so the tests can tell a reward taken from the referral answer from one the
 * wallet had to ask for again.
 */
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Tolva.Wallet.Scenes;
using Tolva.Wallet.Tests.Support;

namespace Tolva.Wallet.Tests.Referrals;

/// <summary>The wallet's referrals: the rewards asked for once loaded, codes redeemed from links, and the popup's collect.</summary>
public sealed class WalletReferralsTests : WalletTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the answers and recorded
    /// calls start out empty every time.
    /// </summary>
    private readonly ReferralFunction _function = new();

    /// <summary>
    /// The base class's constructor has already run at this point, so the referral function is
    /// registered on top of the set-up it made.
    /// </summary>
    public WalletReferralsTests() => TolvaCommon.SetServerInterface(_function);

    public static TheoryData<int, int, string?, string> ReferrerRewards => new()
    {
        // satoshis, referrals they are for → the popup's text (null: no popup), its icon
        { 300, 1, "Someone has used your referral link!\nHere are your 300 free sats!", "single" },
        { 300, 3, "3 people have used your referral link!\nHere are your 300 free sats!", "multi" },
        { 0, 0, null, "" },
    };

    [Theory]
    [MemberData(nameof(ReferrerRewards))]
    public void Once_loaded_the_rewards_friends_brought_show_in_the_single_or_multi_text(int reward, int count, string? text, string icon)
    {
        // The wallet starts at 100 while the referral answer already reports 100 plus the reward.
        // The final balance check relies on this gap: showing the popup must not apply the answer.
        StartWithBalance(Answer(100));
        _function.Answers.Enqueue((null, Referral(reward, count, balance: 100 + reward)));
        var controller = StartReferrals();
        Host.Step(2);
        // Two frames pass with loading unfinished, which proves that the controller waits for
        // LoadingComplete before it asks.
        Assert.Empty(_function.Calls);

        TolvaCommon.LoadingComplete = true;
        Host.Step(3);

        Assert.Equal([("get", (string?)null)], _function.Calls);
        Assert.Equal("K7QW2M", WalletReferralsController.ReferralCode);
        var popup = Host.Scenes.FindFirst<ReferralPopup_Crypto>();
        // For the row without a reward the popup is null, so the left side is null as well and
        // matches the expected text. One assertion therefore covers both "right text" and "no
        // popup".
        Assert.Equal(text, popup?._text!.Text);
        // The icon is compared by reference, so the popup must use the shared sprite instance and
        // not an equal copy.
        if (popup is not null)
            Assert.Same(icon == "multi" ? WalletReferralsBuilder.CoinStack : UI.Juice.SatoshiCoinArt.Coin, popup._icon!.Sprite);
        Assert.Equal(100f, Balance);
        GC.KeepAlive(controller);
    }

    [Fact]
    public void A_redeemed_link_shows_its_reward_and_one_worth_nothing_shows_nothing_and_changes_nothing()
    {
        StartWithBalance(Answer(100));
        StartReferrals();
        // The request sent at the end of loading gets a zero reward, so any popup seen later comes
        // from a redeemed link.
        _function.Answers.Enqueue((null, Referral(0, 0, balance: 100)));
        TolvaCommon.LoadingComplete = true;
        Host.Step(3);

        _function.Answers.Enqueue((null, Referral(0, 0, balance: 100)));
        TolvaCommon.OnReferralDetected!("NOTHING");
        Host.Step(3);
        Assert.Null(Host.Scenes.FindFirst<ReferralPopup_Crypto>());

        _function.Answers.Enqueue((null, Referral(50, 0, balance: 150)));
        // The same link is reported twice before a frame runs, as one answer waits in the queue.
        // The second report must not lead to another call: the fake would throw on its empty
        // queue, and the call list below expects a single "use" for this code.
        TolvaCommon.OnReferralDetected!("K7QW2M");
        TolvaCommon.OnReferralDetected!("K7QW2M");
        Host.Step(3);

        Assert.Equal([("get", null), ("use", "NOTHING"), ("use", "K7QW2M")], _function.Calls);
        Assert.Equal("That referral link worked!\nHere are your 50 free sats!", Host.Scenes.FindFirst<ReferralPopup_Crypto>()!._text!.Text);
        // The answer said 150, but nobody has collected, so the wallet still shows 100.
        Assert.Equal(100f, Balance);
    }

    [Fact]
    public void The_reward_reaches_the_wallet_only_when_the_player_collects_and_flies_in_from_the_popup()
    {
        StartWithBalance(Answer(100));
        StartReferrals();
        _function.Answers.Enqueue((null, Referral(300, 1, balance: 400, serverTime: 2_000)));
        var added = 0;
        WalletReferralsController.ReferralRewardAdded += () => added++;
        var started = new List<(float From, float To)>();
        // Records every credit animation with its start and end amounts, which shows both that
        // none starts early and that just one runs.
        Event.OnWalletSetJuiceStart += (from, to) => started.Add((from, to));
        TolvaCommon.LoadingComplete = true;
        Host.Step(3);
        var popup = Host.Scenes.FindFirst<ReferralPopup_Crypto>()!;
        // Another 120 frames pass without a click, so a popup that credited by itself after a
        // while would be caught below.
        Host.Step(120);
        Assert.Equal(100f, Balance);
        Assert.Empty(started);

        // The position is read once the popup has been laid out, then clicked through simulated
        // input, so the button has to be reachable and not merely present.
        var at = popup._collectButton!.Transform.Position;
        new InputSimulator(Host, Canvas).Click(new System.Numerics.Vector2(at.X, at.Y));
        RunUntil(() => Balance == 400f);

        Assert.Equal([(100f, 400f)], started);
        Assert.Equal(1, added);
        Assert.Equal(1, Count("Sat_Collected"));
        RunUntil(() => Host.Scenes.FindFirst<ReferralPopup_Crypto>() is null);
        // The one wallet request is that of the start. The 400 came from the stored referral
        // answer, without a second round trip.
        Assert.Equal(1, Transport.Calls.Count);
    }

    [Fact]
    public void Sats_the_wallet_already_showed_at_start_step_back_and_fly_in_on_collect()
    {
        // The server credited the friend's 300 sats before this start: the first wallet answer holds them.
        StartWithBalance(Answer(400));
        StartReferrals();
        _function.Answers.Enqueue((null, Referral(300, 1, balance: 400)));
        TolvaCommon.LoadingComplete = true;
        Host.Step(3);
        // The wallet held 400, of which 300 are the uncollected reward, so it steps back to 400 -
        // 300 = 100. Without the step back, collecting would have nothing to animate.
        Assert.Equal(100f, Balance);

        var at = Host.Scenes.FindFirst<ReferralPopup_Crypto>()!._collectButton!.Transform.Position;
        new InputSimulator(Host, Canvas).Click(new System.Numerics.Vector2(at.X, at.Y));
        RunUntil(() => Balance == 400f);

        Assert.Equal(1, Count("Sat_Collected"));
    }

    [Fact]
    public void An_answer_older_than_the_wallets_latest_is_not_applied_the_wallet_is_asked_again()
    {
        StartWithBalance(Answer(400, serverTime: 5_000));
        StartReferrals();
        // This answer carries server time 2,000 against the wallet's 5,000 and a balance of 100,
        // so applying it would overwrite a newer amount with an older one.
        _function.Answers.Enqueue((null, Referral(300, 1, balance: 100, serverTime: 2_000)));
        TolvaCommon.LoadingComplete = true;
        Host.Step(3);
        var popup = Host.Scenes.FindFirst<ReferralPopup_Crypto>()!;

        var at = popup._collectButton!.Transform.Position;
        new InputSimulator(Host, Canvas).Click(new System.Numerics.Vector2(at.X, at.Y));
        Host.Step(2);

        Assert.Equal(400f, Balance);
        // The first "get" is from the start and the second follows the collect, in place of
        // applying the outdated balance.
        Assert.Equal(["get", "get"], Transport.Calls.Select(c => c.RequestType));
    }

    [Fact]
    public void A_refused_code_is_logged_and_shows_nothing()
    {
        StartWithBalance(Answer(100));
        StartReferrals();
        // Both requests are refused, the one at the end of loading and the redeemed code. Each
        // refusal is queued ahead of its own request.
        _function.Answers.Enqueue(("Referral rewards are not available.", null));
        TolvaCommon.LoadingComplete = true;
        Host.Step(3);
        _function.Answers.Enqueue(("This device has already used a referral code.", null));

        TolvaCommon.OnReferralDetected!("K7QW2M");
        Host.Step(3);

        Assert.Null(Host.Scenes.FindFirst<ReferralPopup_Crypto>());
        Assert.True(Logged("Referral code not redeemed: This device has already used a referral code."));
        Assert.Equal(100f, Balance);
    }

    /// <summary>
    /// Adds the controller to a new object and fills in its popup and parent before the caller
    /// steps a frame. The popup's parent is the test canvas, which is also what the simulated
    /// clicks go to.
    /// </summary>
    private WalletReferralsController StartReferrals()
    {
        var holder = new GameObject("WalletReferralsController");
        var controller = holder.AddComponent<WalletReferralsController>();
        controller._claimReferralPopup = WalletReferralsBuilder.Popup();
        controller._popupParent = Canvas.Transform;
        return controller;
    }

    /// <summary>
    /// Builds the server's referral answer. The balance is formatted with the invariant culture,
    /// since a decimal comma would break the JSON.
    /// </summary>
    private static string Referral(int reward, int count, float balance, long serverTime = 1_500) =>
        $"{{\"active\":true,\"currentAmount\":{balance.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"serverTime\":{serverTime},"
        + $"\"code\":\"K7QW2M\",\"context\":\"sats\",\"referralReward\":{reward},\"newReferralCount\":{count}}}";

    /// <summary>"Framework-Wallet" over the AWS transport: each referral call answered on the next frame from <see cref="Answers"/>.</summary>
    private sealed class ReferralFunction : IServerFunctions
    {
        private readonly Queue<Action> _due = new();

        /// <summary>
        /// Taken in the order of the calls, one entry per call. A call without a queued entry
        /// throws, which exposes unexpected requests.
        /// </summary>
        public Queue<(string? Error, string? Json)> Answers { get; } = new();

        /// <summary>(referral request type, code) of each call.</summary>
        public List<(string Type, string? Code)> Calls { get; } = [];

        public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

        public string? Qualifier { get; set; }

        /// <summary>
        /// Checks the endpoint, records the call and takes its answer at once, but posts the
        /// callback instead of running it inline. The controller therefore has to cope with a reply
        /// that arrives after Call has returned.
        /// </summary>
        public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class
        {
            Assert.Equal("Framework-Wallet", endpoint);
            Calls.Add(payload switch
            {
                Requests.GetReferralCodePayload get => (get.referralRequestType, null),
                Requests.UseReferralCodePayload use => (use.referralRequestType, use.code),
                _ => throw new InvalidOperationException("not a referral request: " + payload.GetType().Name),
            });
            var (error, json) = Answers.Dequeue();
            // A refusal has null JSON, so the callback receives the error with a null result and
            // nothing is parsed.
            ServerCompletion.Post(() => callback(error, json is null ? null : TolvaJson.Deserialize<T>(json)));
        }

        /// <summary>
        /// The remaining overloads throw, so a controller that took another route to the server
        /// would fail the test instead of going unnoticed.
        /// </summary>
        public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, BasePayload payload, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
        public void Call(string endpoint, BasePayload payload, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, object untypedObject, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, string? qualifier = null) => throw new NotSupportedException();
        public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
    }
}
