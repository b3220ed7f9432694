/*
 * Drives the wallet controller from outside, through the static buses and a transport that the
 * test answers, and checks what it sends, shows, raises and records. Assigning
 * TolvaCommon.GameSettings sets off the first "get" call, and its answer decides whether the
 * wallet is on; StartWithBalance leaves a test just past that point. Events such as RefreshWallet,
 * TryAddToWallet and AttemptWithdraw then start further calls, and Transport.Answer replies to
 * them. A listener that should see the first answer has to be added before the start, and one that
 * should count only later effects after it.
 */
using System.Numerics;
using System.Text.Json;
using Quizora.Engine.Devices.Testing;
using Quizora.Engine.Objects;
using Tolva.Wallet.Responses;
using Tolva.Wallet.Tests.Support;

namespace Tolva.Wallet.Tests.Controller;

/// <summary>The wallet controller: settings, fetching, applying answers, adding, withdrawing, screens and links.</summary>
public sealed class WalletControllerTests : WalletTest
{
    [Fact]
    public void The_first_answer_completes_loading_starts_the_balance_and_later_answers_do_not_count_again()
    {
        StartController();
        // Starting the controller alone sends nothing. It waits for the settings, and an empty
        // object is enough to let it go on.
        Assert.Empty(Transport.Calls);

        TolvaCommon.GameSettings = "{}";
        Assert.Equal("get", Transport.Last.RequestType);
        // The "{0}" is still in the address at this point, because the qualifier travels to the
        // transport as a separate argument.
        Assert.Equal("https://api.example.com/{0}/wallet", Transport.Last.Endpoint);
        Transport.Answer(null, Answer(100));
        Event.RefreshWallet.Raise();
        Transport.Answer(null, Answer(100));

        Assert.Equal(ControllerStatus.Initialized, Controller.Status);
        // Two answers have come, yet loading counts one step: only the first answer may complete
        // it, or the progress would run ahead.
        Assert.Equal(1, TolvaLoading.StepsCompleted);
        Assert.Equal(100f, Balance);
        Assert.Equal(100f, Event.GetWalletAmount!());
        Assert.True(TolvaWalletController.WalletEnabled);
    }

    /// <summary>
    /// The rows are a transport error, a readable answer that says the wallet is inactive, and an
    /// empty body without an error. All three have to end in the same state.
    /// </summary>
    [Theory]
    [InlineData("Service Unavailable", "")]
    [InlineData(null, "{\"active\":false,\"currentAmount\":5}")]
    [InlineData(null, "")]
    public void A_failed_or_inactive_first_answer_switches_the_wallet_off_and_still_completes_loading(string? error, string text)
    {
        var changes = new List<bool>();
        TolvaWalletController.OnWalletEnabled += changes.Add;
        // The template is supplied so that a missing display below means the controller chose not
        // to create it, and not that it had nothing to create it from.
        StartController(configure: c => c.walletDisplayTemplate = GameObject.CreateTemplate("Display", rect: true));
        TolvaCommon.GameSettings = "{}";

        Transport.Answer(error, text);

        Assert.False(TolvaWalletController.WalletEnabled);
        Assert.Equal([false], changes);
        Assert.Null(Controller.GetScreen(WalletScreenType.WalletDisplay));
        // The inactive answer does name an amount of 5, but it must not be kept as the current
        // wallet.
        Assert.Null(Controller.CurrentWallet);
        Assert.Equal(ControllerStatus.Initialized, Controller.Status);
    }

    [Fact]
    public void An_answer_that_cannot_be_read_changes_nothing_but_loading_still_completes()
    {
        StartWithBalance(Answer(100));
        Event.RefreshWallet.Raise();

        // The amount is a word and the closing brace is missing. After a good first answer such a
        // reply leaves the balance and the enabled state alone, whereas a failed first answer
        // switches the wallet off.
        Transport.Answer(null, "{\"active\":true,\"currentAmount\":\"lots\"");

        Assert.Equal(100f, Balance);
        Assert.True(TolvaWalletController.WalletEnabled);
        Assert.Contains(Lines, l => l.Text.StartsWith("Wallet answer not read: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_successful_refresh_turns_the_wallet_on_and_creates_the_display()
    {
        StartController(configure: c => c.walletDisplayTemplate = GameObject.CreateTemplate("Display", rect: true));
        TolvaCommon.GameSettings = "{}";
        // The first answer fails and leaves the wallet off, so the display seen below can only
        // come from the refresh.
        Transport.Answer("timeout", "");

        Event.RefreshWallet.Raise();
        Transport.Answer(null, Answer(10));

        Assert.True(TolvaWalletController.WalletEnabled);
        Assert.True(Controller.GetScreen(WalletScreenType.WalletDisplay)!.ActiveInHierarchy);
        Assert.Equal(10f, Balance);
    }

    [Fact]
    public void A_first_nft_total_above_the_balance_is_credited_by_the_next_answer_with_coins()
    {
        var changes = new List<(float Old, float New)>();
        Event.OnWalletValueChanged += (a, b) => changes.Add((a, b));
        // The first answer shows the plain 100 although its NFT total is 120. The difference of 20
        // stays open until the next answer, which is the same one again.
        StartWithBalance(Answer(100, nftTotal: 120));
        Assert.Equal(100f, Balance);

        Event.SetWalletJuiceStartPosition.Raise(Rect("Quiz", Vector2.Zero), -1f);
        Event.RefreshWallet.Raise();
        Transport.Answer(null, Answer(100, nftTotal: 120));
        Assert.True(Controller.DoingJuice);
        RunUntil(() => !Controller.DoingJuice);

        Assert.Equal(120f, Balance);
        var collected = Assert.Single(Events, e => e.eventDescription == "Sat_Collected");
        // numberInfo carries the credited 20, not the new total of 120.
        Assert.Equal((20f, 100f), (collected.numberInfo, collected.numberInfo2));
        // One change from 0 to 100 at the start, then 20 coins worth 1 each, makes 21.
        Assert.Equal(21, changes.Count);
        Assert.Equal((0f, 100f), changes[0]);
        Assert.Equal((119f, 120f), changes[^1]);
    }

    [Fact]
    public void A_smaller_total_shows_at_once_without_coins_or_a_credit_event()
    {
        var juice = 0;
        Event.OnWalletSetJuiceStart += (_, _) => juice++;
        StartWithBalance(Answer(100));
        Event.SetWalletJuiceStartPosition.Raise(Rect("Quiz", Vector2.Zero), -1f);

        Event.RefreshWallet.Raise();
        Transport.Answer(null, Answer(90));

        Assert.Equal(90f, Balance);
        Assert.Equal(0, juice);
        Assert.Equal(0, Count("Sat_Collected"));
        // A falling total uses up no start point, so this one remains for the next real credit.
        Assert.Single(Controller.JuiceStartPositions);
    }

    /// <summary>
    /// In the first row the answer is written by hand without any win fields, so there is no win to
    /// be due and nextWinTime is not used. In the second the win is due at 5,000 while the server's
    /// clock stands at 1,000.
    /// </summary>
    [Theory]
    [InlineData(false, 0L)]
    [InlineData(true, 5_000L)]
    public void Adding_before_the_win_is_due_sends_nothing_and_answers_win_not_ready(bool withConfig, long nextWinTime)
    {
        StartWithBalance(withConfig ? Answer(100, nextWinTime: nextWinTime, serverTime: 1_000) : "{\"active\":true,\"currentAmount\":100}");
        var calls = Transport.Calls.Count;
        var replayed = new List<BaseResponse?>();
        // Added after the start, so the first answer is not in the list and only the replay caused
        // by the refused add is counted.
        Event.OnServerResponse += (r, _) => replayed.Add(r);
        (BaseResponse? Response, string? Error)? heard = null;
        var juiceDone = 0;

        Event.TryAddToWallet.Raise(5f, (r, e) => heard = (r, e), () => juiceDone++);
        // Answered like any server call: never inside the call that asked.
        Assert.Null(heard);
        RunUntil(() => heard is not null, maxSeconds: 5);

        Assert.Equal(calls, Transport.Calls.Count);
        Assert.Equal(((BaseResponse?)null, TolvaWalletController.WinNotReady), heard);
        // No coins fly, but the second callback still comes once, so that a caller waiting for the
        // animation can go on.
        Assert.Equal(1, juiceDone);
        // The bus gets the last answer again, as the same object, while the caller's own callback
        // gets null and WinNotReady.
        Assert.Same(TolvaWalletController.LastResponse, Assert.Single(replayed));
    }

    [Fact]
    public void A_due_win_is_added_and_its_coins_call_back_once_they_have_landed()
    {
        // The win was due at 500 and the server's clock says 1,000, so the request may go out.
        StartWithBalance(Answer(100, nextWinTime: 500, serverTime: 1_000));
        Event.SetWalletJuiceStartPosition.Raise(Rect("Quiz", Vector2.Zero), -1f);
        BaseResponse? answer = null;
        var juiceDone = 0;

        // No amount is passed here; the controller itself fills in amountToAdd, which is checked
        // as 5 below.
        Event.TryAddNextWinToWallet.Raise((r, _) => answer = r, () => juiceDone++);
        var body = JsonDocument.Parse(Transport.Last.Body).RootElement;
        Transport.Answer(null, Answer(105, nextWinTime: 9_000));
        // The answer has been handled but its coins are still in the air, so the second callback
        // must not have come yet.
        Assert.Equal(0, juiceDone);
        RunUntil(() => juiceDone > 0);

        Assert.Equal("add", body.GetProperty("requestType").GetString());
        Assert.Equal(5f, body.GetProperty("amountToAdd").GetSingle());
        Assert.Equal(105f, answer!.currentAmount);
        Assert.Equal(105f, Balance);
        Assert.Equal(1, juiceDone);
        // The answer to an add also brings the time of the next win, and the controller has to
        // take it over, or it would judge the next add by the old time.
        Assert.Equal(9_000, Controller.Config!.nextWinTime);

        // The one-shot listener has gone: a later credit does not call it again.
        Event.SetWalletJuiceStartPosition.Raise(Rect("Quiz 2", Vector2.Zero), -1f);
        Event.RefreshWallet.Raise();
        Transport.Answer(null, Answer(110));
        RunUntil(() => !Controller.DoingJuice);
        Assert.Equal(1, juiceDone);
    }

    [Theory]
    [InlineData("Service Unavailable", "")]
    [InlineData(null, "not json")]
    public void A_failed_add_tells_both_callbacks_and_changes_nothing(string? error, string text)
    {
        // A next win time of 0 makes the win due, so the add really reaches the transport and
        // fails there, not in the check before it.
        StartWithBalance(Answer(100, nextWinTime: 0));
        (BaseResponse? Response, string? Error)? heard = null;
        var juiceDone = 0;

        Event.TryAddToWallet.Raise(5f, (r, e) => heard = (r, e), () => juiceDone++);
        Transport.Answer(error, text);

        Assert.Null(heard!.Value.Response);
        // In the "not json" row the transport reports no error, so the controller has to supply a
        // text of its own. A caller can therefore rely on a non-empty error whenever the response
        // is null.
        Assert.False(string.IsNullOrEmpty(heard.Value.Error));
        Assert.Equal(1, juiceDone);
        Assert.Equal(100f, Balance);
    }

    [Fact]
    public void A_withdrawal_that_fails_reports_the_error_with_the_last_balance_and_redraws_nothing()
    {
        StartWithBalance(Answer(800));
        var changes = 0;
        // Added after the starting balance was shown, so a count of 0 means that the failed
        // withdrawal redrew nothing.
        Event.OnWalletValueChanged += (_, _) => changes++;
        (bool Success, string? Error, float Balance)? heard = null;
        Event.OnWithdrawResponse += (s, e, b) => heard = (s, e, b);
        var loading = new List<string>();
        TolvaCommon.ShowLoading = () => loading.Add("show");
        TolvaCommon.HideLoading = () => loading.Add("hide");

        Event.AttemptWithdraw.Raise(600f, "ana@example.com");
        var body = JsonDocument.Parse(Transport.Last.Body).RootElement;
        Transport.Answer("The amount is not valid.", "");

        Assert.Equal((false, "The amount is not valid.", 800f), heard);
        Assert.Equal(0, changes);
        // The loading cover has to come down after a failure too, or the player would be stuck
        // behind it.
        Assert.Equal(["show", "hide"], loading);
        Assert.Equal(("withdraw", 600f, "ana@example.com"), (body.GetProperty("requestType").GetString(), body.GetProperty("amount").GetSingle(), body.GetProperty("gamertag").GetString()));
        var failed = Assert.Single(Events, e => e.eventDescription == "Sat_Redemption_Failed");
        // numberInfo of the failure event is the balance of 800, not the 600 asked for; for a
        // success it is the amount paid out.
        Assert.Equal((800f, "The amount is not valid."), (failed.numberInfo, failed.eventDescription2));
    }

    [Fact]
    public void A_withdrawal_that_succeeds_records_it_and_shows_the_balance_left()
    {
        StartWithBalance(Answer(800));
        var changes = new List<(float, float)>();
        Event.OnWalletValueChanged += (a, b) => changes.Add((a, b));
        (bool Success, string? Error, float Balance)? heard = null;
        Event.OnWithdrawResponse += (s, e, b) => heard = (s, e, b);

        Event.AttemptWithdraw.Raise(600f, "ana");
        Transport.Answer(null, "{\"active\":true,\"currentAmount\":200,\"gamertag\":\"ana\",\"withdrawalAmount\":600}");

        Assert.Equal((true, (string?)null, 200f), heard);
        Assert.Equal(200f, Balance);
        // The change is raised twice, the second time with the same old and new value. A listener
        // has to cope with a change of zero.
        Assert.Equal([(800f, 200f), (200f, 200f)], changes);
        var redeemed = Assert.Single(Events, e => e.eventDescription == "Sat_Redemption");
        Assert.Equal((600f, "ana"), (redeemed.numberInfo, redeemed.eventDescription2));
    }

    /// <summary>
    /// The first string only names the row in the runner's list; the second is the body, delivered
    /// without a transport error. "null" and "[600]" are valid JSON but no wallet object, so
    /// checking for a parse error alone would not catch them.
    /// </summary>
    public static TheoryData<string, string> UnreadableWithdrawAnswers => new()
    {
        { "an empty body", "" },
        { "a proxy's page", "<html><body>Bad Gateway</body></html>" },
        { "cut short", "{\"active\":true,\"currentAmount\":2" },
        { "JSON null", "null" },
        { "an array", "[600]" },
        // The wallet's shape, but no word of a payout: nothing says what the server did.
        { "a get's answer", "{\"active\":true,\"currentAmount\":0}" },
    };

    [Theory]
    [MemberData(nameof(UnreadableWithdrawAnswers))]
    public void A_withdrawal_answered_with_a_200_that_cannot_be_read_is_an_error_and_the_balance_stays(string _, string text)
    {
        StartWithBalance(Answer(800));
        var changes = 0;
        Event.OnWalletValueChanged += (_, _) => changes++;
        var outcomes = new List<WithdrawOutcome>();
        Event.OnWithdrawOutcome += outcomes.Add;
        (bool Success, string? Error, float Balance)? heard = null;
        Event.OnWithdrawResponse += (s, e, b) => heard = (s, e, b);

        Event.AttemptWithdraw.Raise(600f, "ana");
        Transport.Answer(null, text);

        // Exactly one outcome is raised, and its Answer is null, so a listener must not read the
        // answer when the result is Failed.
        var outcome = Assert.Single(outcomes);
        Assert.Equal(WithdrawResult.Failed, outcome.Result);
        Assert.Null(outcome.Answer);
        // The sentence is written out because the bus and the failure event both carry it word for
        // word; changing it in the controller means changing it here.
        const string Told = "The server's answer could not be read. Check your balance before trying again.";
        Assert.Equal((false, Told, 800f), heard);
        Assert.Equal(800f, Balance);
        Assert.Equal(0, changes);
        // Whether money left the server is unknown, so no redemption is recorded, only a failure
        // with the old balance.
        Assert.DoesNotContain(Events, e => e.eventDescription == "Sat_Redemption");
        var failed = Assert.Single(Events, e => e.eventDescription == "Sat_Redemption_Failed");
        Assert.Equal((800f, Told), (failed.numberInfo, failed.eventDescription2));
    }

    /// <summary>
    /// The columns are error, body, expected result, amount paid and balance left. The request is
    /// for 600 in each row, yet two rows expect 800, so the amount paid has to come from the
    /// answer's withdrawalAmount. A payout without a payoutState is Pending, "settled" is Sent and
    /// "review" is UnderReview, while a refusal pays 0 and leaves the old 800.
    /// </summary>
    public static TheoryData<string?, string, WithdrawResult, int, float> WithdrawAnswers => new()
    {
        { "The amount is not valid.", "", WithdrawResult.Refused, 0, 800f },
        { null, "{\"currentAmount\":200,\"gamertag\":\"ana\",\"withdrawalAmount\":600}", WithdrawResult.Pending, 600, 200f },
        { null, "{\"currentAmount\":0,\"withdrawalAmount\":800,\"payoutState\":\"settled\"}", WithdrawResult.Sent, 800, 0f },
        { null, "{\"currentAmount\":0,\"withdrawalAmount\":800,\"payoutState\":\"review\"}", WithdrawResult.UnderReview, 800, 0f },
        // Written as the game's reader takes any answer (a comment, a trailing comma): read as the payout it names.
        { null, "{\"currentAmount\":200, /* left */ \"withdrawalAmount\":600,}", WithdrawResult.Pending, 600, 200f },
    };

    [Theory]
    [MemberData(nameof(WithdrawAnswers))]
    public void Each_withdrawal_answer_is_raised_once_as_one_outcome_before_the_buses_that_carry_its_parts(
        string? error, string text, WithdrawResult result, int paid, float left)
    {
        StartWithBalance(Answer(800));
        var order = new List<string>();
        WithdrawOutcome? outcome = null;
        // The three listeners write to one list, so comparing it at the end checks the order and
        // also that each bus is raised exactly once.
        Event.OnWithdrawOutcome += o =>
        {
            outcome = o;
            order.Add("outcome");
        };
        Event.OnWithdrawResponse += (_, _, _) => order.Add("response");
        Event.OnServerResponse += (_, _) => order.Add("server");

        Event.AttemptWithdraw.Raise(600f, "ana");
        Transport.Answer(error, text);

        Assert.Equal((result, paid, left), (outcome!.Result, outcome.Paid, outcome.BalanceLeft));
        // A refusal passes the server's text on unchanged. The other results carry an empty string
        // and not null.
        Assert.Equal(result == WithdrawResult.Refused ? error : "", outcome.Message);
        Assert.Equal(["outcome", "response", "server"], order);
    }

    [Fact]
    public void Each_withdrawal_asked_for_carries_a_fresh_random_idempotency_key()
    {
        StartWithBalance(Answer(800));

        Event.AttemptWithdraw.Raise(600f, "ana");
        Transport.Answer("The amount is not valid.", "");
        // The player presses again after the refusal: a new withdrawal, not a retry of the first.
        Event.AttemptWithdraw.Raise(600f, "ana");

        // The fetch made at the start is in the same list of calls, so the filter keeps only the
        // withdrawals.
        var keys = Transport.Calls.Where(c => c.RequestType == "withdraw")
            .Select(c => JsonDocument.Parse(c.Body).RootElement.GetProperty("idempotencyKey").GetString()!).ToArray();
        Assert.Equal(2, keys.Length);
        // The key is 32 lowercase hexadecimal digits without dashes, the shape of a Guid written
        // in format "N".
        Assert.All(keys, k => Assert.Matches("^[0-9a-f]{32}$", k));
        Assert.NotEqual(keys[0], keys[1]);
    }

    /// <summary>
    /// The columns are whether a welcome template exists, whether the game is in review and whether
    /// the welcome should show. It needs a template and no review, but the flag has to clear in all
    /// three rows, or an old player could be welcomed later.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_new_player_flag_clears_on_the_first_lobby_whether_or_not_the_welcome_showed(bool withTemplate, bool inReview, bool welcomed)
    {
        var infoButton = new List<bool>();
        Event.SetWalletInfoButtonActive += infoButton.Add;
        StartController(configure: c => c.welcomeTemplate = withTemplate ? GameObject.CreateTemplate("Welcome", rect: true) : null);
        TolvaCommon.InReview = inReview;

        Event.OnLobbyReady.Raise();
        // The second raise stands for coming back to the lobby. The info button list below may
        // still hold one entry only, so the welcome is not shown twice.
        Event.OnLobbyReady.Raise();

        // The fallback is true, so reading false proves that a value was stored and not merely
        // that the key is absent.
        Assert.False(Prefs.GetBool(TolvaWalletController.NewPlayerKey, true));
        Assert.Equal(welcomed ? [false] : [], infoButton);
        Assert.Equal(welcomed, Controller.GetScreen(WalletScreenType.Welcome) is { ActiveSelf: true });
    }

    [Fact]
    public void Screens_come_from_the_cache_first_and_withdraw_waits_for_the_coins_to_land()
    {
        var cachedInfo = new GameObject("Cached Info", Canvas.Transform, rect: true);
        cachedInfo.SetActive(false);
        StartWithBalance(Answer(100));
        Controller.withdrawTemplate = GameObject.CreateTemplate("Withdraw", rect: true);
        // GoToInfo has to switch on this very object, handed over on the bus, instead of creating
        // another screen.
        Event.CacheUI.Raise(cachedInfo, WalletScreenType.Info);

        Event.Transition.GoToInfo.Raise();
        Assert.True(cachedInfo.ActiveSelf);
        Event.Transition.HideInfo.Raise();
        Assert.False(cachedInfo.ActiveSelf);

        Event.SetWalletJuiceStartPosition.Raise(Rect("Quiz", Vector2.Zero), -1f);
        Event.RefreshWallet.Raise();
        Transport.Answer(null, Answer(110));
        // The 10 coins are still flying, so no withdraw screen is created, and the event is raised
        // again once they have landed. Opening earlier would show a balance that is still counting
        // up.
        Event.Transition.GoToWithdraw.Raise();
        Assert.Null(Controller.GetScreen(WalletScreenType.Withdraw));
        RunUntil(() => !Controller.DoingJuice);
        Event.Transition.GoToWithdraw.Raise();
        Assert.True(Controller.GetScreen(WalletScreenType.Withdraw)!.ActiveSelf);
        // Hiding only deactivates the screen. GetScreen still returns it, so it can be shown again
        // without being created anew.
        Event.Transition.HideWithdraw.Raise();
        Assert.False(Controller.GetScreen(WalletScreenType.Withdraw)!.ActiveSelf);
    }

    /// <summary>
    /// The arguments are the settings, the name of the Transition event to raise and the address
    /// expected. OpenZebedee and ShowMoreInfo read the same plain link, while OpenLightningWallet
    /// reads an object with one link per platform.
    /// </summary>
    [Theory]
    [InlineData("{}", "OpenZebedee", TolvaWalletController.DefaultDownloadLink)]
    [InlineData("{}", "OpenLightningWallet", TolvaWalletController.DefaultDownloadLink)]
    [InlineData("{\"zebedeeDownloadLink\":\"https://zbd.example/get\"}", "OpenZebedee", "https://zbd.example/get")]
    [InlineData("{\"zebedeeDownloadLink\":\"https://zbd.example/get\"}", "ShowMoreInfo", "https://zbd.example/get")]
    // The desktop opens the web page, never a phone store's, and the default page when there is none.
    [InlineData("{\"lightningDownloadLink\":{\"android\":\"https://play/ln\",\"ios\":\"https://apps/ln\",\"desktop\":\"https://web/ln\"}}", "OpenLightningWallet", "https://web/ln")]
    [InlineData("{\"lightningDownloadLink\":{\"android\":\"https://play/ln\",\"ios\":\"https://apps/ln\"}}", "OpenLightningWallet", TolvaWalletController.DefaultDownloadLink)]
    public void Download_pages_record_the_click_then_open_the_address(string settings, string transition, string address)
    {
        StartController();
        TolvaCommon.GameSettings = settings;

        // An attribute can hold only constants, so the rows name the event and reflection fetches
        // its delegate.
        var raise = (Action?)typeof(Event.Transition).GetProperty(transition)!.GetValue(null);
        raise.Raise();

        Assert.Equal([address], ((RecordingUrlOpener)Devices.UrlOpener).Opened);
        Assert.Equal(address, Assert.Single(Events, e => e.eventDescription == "Link_Clicked").eventDescription2);
    }

    /// <summary>
    /// Both conditions are needed: the override flag has to be true and the qualifier non-empty.
    /// The last row turns an empty text into null, so the transport never gets an empty qualifier.
    /// </summary>
    [Theory]
    [InlineData("{}", null)]
    [InlineData("{\"overrideConfigQualifier\":false,\"walletHTTPQualifier\":\"dev\"}", null)]
    [InlineData("{\"overrideConfigQualifier\":true,\"walletHTTPQualifier\":\"dev\"}", "dev")]
    [InlineData("{\"overrideConfigQualifier\":true,\"walletHTTPQualifier\":\"\"}", null)]
    public void Wallet_calls_pass_the_settings_qualifier_only_when_it_overrides(string settings, string? qualifier)
    {
        StartController();
        TolvaCommon.GameSettings = settings;

        Assert.Equal(qualifier, Transport.Last.Qualifier);
    }

    [Fact]
    public void Wallet_data_from_a_message_reward_is_applied_without_passing_the_bus()
    {
        StartWithBalance(Answer(100));
        var raw = 0;
        Event.OnRawServerResponse += (_, _) => raw++;

        // The text is handed over directly, without a call of the controller's own. It is applied
        // like an answer, but OnRawServerResponse stays silent.
        TolvaCommon.OnWalletData!("{\"active\":true,\"currentAmount\":80,\"zebedeeSupported\":true}");
        // An empty text must change nothing: the balance stays at 80 and the provider below still
        // answers from the data before it.
        TolvaCommon.OnWalletData!("");

        Assert.Equal(80f, Balance);
        Assert.Equal(0, raw);
        Assert.True(Event.ZebedeeSupported!());
    }

    [Fact]
    public void The_server_clock_runs_on_from_its_last_answer_with_the_engine()
    {
        // The server's time is in milliseconds since the Unix epoch, in UTC. After 2.5 seconds of
        // engine time the clock has to read that moment plus 2 seconds and 500 milliseconds, give
        // or take 40 milliseconds.
        StartWithBalance(Answer(1, serverTime: 1_767_225_600_000));

        Host.Step(2.5);

        Assert.Equal(new DateTime(2026, 1, 1, 0, 0, 2, 500, DateTimeKind.Utc), TolvaWalletController.ServerTime, TimeSpan.FromMilliseconds(40));
    }

    [Fact]
    public void A_jackpot_claim_waits_for_the_jackpot_animation_before_passing_its_answer_on()
    {
        StartWithBalance(Answer(100));
        var finished = false;
        // The provider reads the local variable, so the test can end the animation later just by
        // setting it to true.
        Event.HasFinishedJackpotAnim = () => finished;
        var heard = 0;
        Event.OnServerResponse += (_, _) => heard++;

        Event.OnJackpotClaimStart.Raise(new Requests.ClaimJackpotPayload());
        // The request goes out at once; only the passing on of its answer is held back.
        Assert.Equal("claimJackpot", Transport.Last.RequestType);
        Transport.Answer(null, Answer(100));
        // Three seconds pass with the answer already in hand, which shows that the wait depends on
        // the provider and not on a short delay.
        Host.Step(3);
        Assert.Equal(0, heard);
        finished = true;
        Host.Step(2);

        Assert.Equal(1, heard);
    }
}
