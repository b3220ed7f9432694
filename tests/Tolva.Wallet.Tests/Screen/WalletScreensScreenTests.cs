/*
 * Walks the wallet's screens in a real window: badge, welcome, cash-out, payout countdown,
 * practice label, review result and an unreadable answer. Each test resets the static state,
 * builds a scene with a wallet controller over a fake transport, gives the first balance, and then
 * raises the same events the game uses. Checks pair the state of the screen objects with counts of
 * coloured pixels in fixed canvas regions, so a part that is active but not drawn still fails.
 * Time is advanced by running frames, and the waits are measured on the game's clock. The host is
 * shared between tests, so Dispose restores its time settings and unloads the scenes.
 */
using System.Numerics;
using Quizora.Engine.Devices;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Storage;
using Quizora.Engine.Text;
using Quizora.Engine.UI;
using Tolva.Wallet.Scenes;
using Tolva.Wallet.Tests.Support;
using Tolva.Wallet.UI;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet.Tests.Screen;

/// <summary>
/// The wallet's screens drawn in a real window over a lobby-like backdrop: the badge counting up as coins land, the
/// welcome screen, the withdraw screen's gamertag and e-mail parts, and a partial payout counting down.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class WalletScreensScreenTests(ScreenFixture screen) : IDisposable
{
    private static readonly WalletTheme Theme = new();

    // Screen pixels of canvas points: the 540×960 window shows the 1080×1920 canvas at half size, centred.
    private static (int X, int Y) ToScreen(float canvasX, float canvasY) =>
        ((int)(ScreenFixture.Width / 2f + canvasX / 2f), (int)(ScreenFixture.Height / 2f - canvasY / 2f));

    private const float OneFrame = 1f / 60f;

    /// <summary>
    /// Taken from a fresh GameTime, so that Dispose can undo the one-frame limit the first test
    /// sets on the shared host.
    /// </summary>
    private static readonly float ShippedMaximumDeltaTime = new Quizora.Engine.Timing.GameTime().MaximumDeltaTime;

    /// <summary>
    /// Runs on the fixture's side like the tests themselves, and copes with a missing host after a
    /// skip. The list of scenes is copied since unloading alters it.
    /// </summary>
    public void Dispose() => screen.Run(() =>
    {
        if (screen.Host is { } host)
        {
            host.Time.TimeScale = 1f;
            host.Time.MaximumDeltaTime = ShippedMaximumDeltaTime;
            foreach (var scene in host.Scenes.Scenes.ToArray())
                host.Scenes.Unload(scene);
            host.RunFrame();
        }
        TolvaStaticState.Reset();
    });

    /// <summary>
    /// A wallet answer with a minimum of 500 and a fixed server time of 1000. Tests send it several
    /// times in a row and expect the later balance to apply, so an equal server time must not count
    /// as outdated. The invariant culture keeps a decimal point in the JSON.
    /// </summary>
    private static string Answer(float amount, bool zebedee) =>
        "{\"active\":true,\"currentAmount\":" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ",\"withdrawMin\":500,\"serverTime\":1000,\"zebedeeSupported\":" + (zebedee ? "true" : "false") + "}";

    /// <summary>
    /// Counts matching pixels from the first corner up to but not including the second, cut to the
    /// picture's bounds. The first corner must be the upper left one, which in canvas points means
    /// the larger y; swapped corners give 0 and would let a "fewer than" check pass for nothing.
    /// </summary>
    private static int Count(PngReader shot, (int X, int Y) from, (int X, int Y) to, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, from.Y); y < Math.Min(shot.Height, to.Y); y++)
        {
            for (var x = Math.Max(0, from.X); x < Math.Min(shot.Width, to.X); x++)
            {
                if (test(shot[x, y]))
                    n++;
            }
        }
        return n;
    }

    /// <summary>
    /// The theme-like gold #FFC83D is (255, 200, 61) and passes, while white fails on its blue
    /// value.
    /// </summary>
    private static bool IsGold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.B < 110;

    /// <summary>
    /// Matches pink at full strength. A button drawn faded mostly falls outside these limits, which
    /// is how the tests tell an enabled submit from a disabled one.
    /// </summary>
    private static bool IsPink((byte R, byte G, byte B) p) => p.R > 190 && p.G < 110 && p.B > 100;

    /// <summary>
    /// Near-white with a slight lean to blue: the card's surface, as distinct from the dark night
    /// backdrop.
    /// </summary>
    private static bool IsCard((byte R, byte G, byte B) p) => p.R > 235 && p.G > 230 && p.B > 240;

    [SkippableFact]
    public void The_badge_counts_up_then_the_welcome_and_both_withdraw_parts_show_and_a_partial_payout_counts_down()
    {
        Skip.If(screen.Host is null, screen.SkipReason);
        screen.Run(() =>
        {
            var host = screen.Host!;
            // A frame moves the animations on by one frame at most, however long a loaded machine takes to draw it,
            // so that the moments captured mid-way are reached rather than skipped.
            host.Time.MaximumDeltaTime = OneFrame;
            // Has to precede the set-up below, which writes to the static state that this call
            // clears.
            TolvaStaticState.Reset();
            Prefs.Store = new MemoryPreferenceStore();
            TolvaPlatform.Devices = DeviceServices.CreateForTests();
            TolvaEvents.InitUserInfo();
            TolvaEndpoints.FrameworkApiBaseUrl = "https://api.example.com";
            var transport = new FakeWalletTransport();
            TolvaCommon.SetServerInterface(transport);
            var scene = host.Scenes.CreateScene("Wallet screens " + Guid.NewGuid().ToString("N"));

            var canvasObject = new GameObject("Canvas", scene, rect: true);
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.Backdrop = Theme.NightDeep;
            var root = canvasObject.Transform;
            var back = WalletUiForTests.Stretched(root, "Backdrop").AddComponent<Image>();
            back.Color = Theme.Night;
            back.Gradient = GradientKind.Linear;
            back.GradientColor = Theme.NightDeep;
            back.GradientAngle = -90f;
            // The lobby's header and a prize card where coins come from.
            var logo = WalletUiForTests.Node(root, "Logo", new Vector2(-190, 800), new Vector2(118, 118)).AddComponent<Image>();
            logo.Sprite = SatoshiCoinArt.Coin;
            var title = WalletUiForTests.Node(root, "Game Title", new Vector2(130, 804), new Vector2(420, 120)).AddComponent<TextLabel>();
            title.Text = "Quizora";
            title.FontSize = 92;
            title.Bold = true;
            title.VerticalAlignment = TextVerticalAlignment.Middle;
            var prize = WalletUiForTests.Node(root, "Prize", new Vector2(0, -150), new Vector2(820, 420)).AddComponent<Image>();
            prize.Color = Color.White.WithAlpha(0.08f);
            prize.Shape = ShapeKind.RoundedRectangle;
            prize.CornerRadius = 56;
            var won = WalletUiForTests.Node(prize.Transform, "Won", new Vector2(0, 40), new Vector2(760, 110)).AddComponent<TextLabel>();
            won.Text = "All correct!";
            won.FontSize = 70;
            won.Bold = true;
            won.HorizontalAlignment = TextHorizontalAlignment.Center;
            won.VerticalAlignment = TextVerticalAlignment.Middle;

            var screens = WalletUiForTests.Stretched(root, "Wallet Screens");
            var controller = WalletControllerBuilder.Build(scene, root, screens.Transform);
            host.RunFrame();
            controller.InitializeController();
            // The reminder has type 1, a threshold to be passed, at 1,230. The first balance of
            // 1,200 lies below it and the credit to 1,240 crosses it, so the reminder is due
            // during the credit.
            TolvaCommon.GameSettings = "{\"walletToastSettings\":{\"displayConfigs\":[{\"type\":1,\"threshold\":1230,\"displayId\":\"more\",\"showImmediate\":true}],"
                + "\"displayText\":{\"more\":{\"title\":\"Ready to cash out\",\"subtitle\":\"Tap your balance to withdraw over Lightning\"}}}}";
            transport.Answer(null, Answer(1200, zebedee: true));
            host.RunFrame();
            host.RunFrame();
            var badge = controller.GetScreen(WalletScreenType.WalletDisplay)!.GetComponent<WalletDisplay>()!;

            // 1. A credit: coins fly from the prize into the badge, which counts up.
            Event.SetWalletJuiceStartPosition.Raise(prize.RectTransform, -1f);
            Event.RefreshWallet.Raise();
            transport.Answer(null, Answer(1240, zebedee: true));
            var deadline = DateTime.UtcNow.AddSeconds(120);
            // Mid-way, with the reminder fully in.
            while (!(controller.CurrentWallet!.WalletAmount >= 1204f && badge._reminderObject!.GetComponent<CanvasGroup>()!.Alpha >= 1f))
            {
                Assert.True(DateTime.UtcNow < deadline, "the coins did not land in time");
                host.RunFrame();
            }
            var countUp = screen.Capture("badge-count-up", frames: 1);
            Assert.True(controller.DoingJuice);
            Assert.True(badge._reminderObject!.ActiveInHierarchy);
            // Just the prefix is compared, because the exact amount in this frame depends on which
            // coins have landed.
            Assert.StartsWith("1,2", badge.ValueText!.Text, StringComparison.Ordinal);
            // The region is the pixel box from (320, 10) to (530, 60), around the badge.
            Assert.True(Count(countUp, ToScreen(100, 940), ToScreen(520, 840), IsGold) > 300, "the badge's gold ring and coin should show at the top right");
            // Lets the credit finish under the same deadline as the wait above, so the two loops
            // share 120 seconds.
            while (controller.DoingJuice)
            {
                Assert.True(DateTime.UtcNow < deadline, "the credit did not finish in time");
                host.RunFrame();
            }
            Assert.Equal("1,240.00", badge.ValueText.Text);

            // 2. The welcome screen for a new player.
            Event.OnLobbyReady.Raise();
            host.Time.TimeScale = 1f;
            var welcome = screen.Capture("badge-welcome", frames: 3);
            // The box is 400 by 500 pixels, 200,000 in all, so the card has to fill more than a
            // fifth of it with its near-white.
            Assert.True(Count(welcome, ToScreen(-400, 500), ToScreen(400, -500), IsCard) > 40000, "the welcome card should cover the middle");
            Assert.True(Count(welcome, ToScreen(-300, -380), ToScreen(300, -480), IsPink) > 2000, "the continue button should be pink");
            // The welcome screen is closed first, so that it does not cover the cash-out screen in
            // the next capture.
            Event.Transition.HideWelcome.Raise();

            // 3. The withdraw screen, gamertag part.
            Event.Transition.GoToWithdraw.Raise();
            var withdraw = controller.GetScreen(WalletScreenType.Withdraw)!.GetComponent<WithdrawScreen>()!;
            withdraw.GamertagInput!.Text = "satoshi_fan";
            var gamertag = screen.Capture("badge-withdraw-gamertag");
            Assert.True(withdraw.GamertagPart!.ActiveInHierarchy);
            Assert.True(withdraw.SubmitEnabled);
            // The box is 400 by 65 pixels, or 26,000. The same box serves for the faded button
            // later, where fewer than 2,000 may be pink.
            Assert.True(Count(gamertag, ToScreen(-400, 10), ToScreen(400, -120), IsPink) > 8000, "the submit button should be pink and fully shown");

            // 4. The e-mail part, with an address that is not accepted yet.
            Event.Transition.HideWithdraw.Raise();
            Event.RefreshWallet.Raise();
            transport.Answer(null, Answer(1240, zebedee: false));
            Event.Transition.GoToWithdraw.Raise();
            // The capital P is what keeps this address from being accepted: the same address in
            // lower case enables the button further down.
            withdraw.EmailInput!.Text = "Player@example.com";
            var emailShot = screen.Capture("badge-withdraw-email");
            Assert.True(withdraw.EmailPart!.ActiveInHierarchy);
            Assert.False(withdraw.SubmitEnabled);
            Assert.True(Count(emailShot, ToScreen(-400, 10), ToScreen(400, -120), IsPink) < 2000, "a disabled submit should be faded");

            // 5. A partial payout: 1,090 sent of 1,240, 150 left by the daily limit.
            withdraw.EmailInput.Text = "player@example.com";
            Assert.True(withdraw.SubmitEnabled);
            withdraw.EmailSubmit!.GetComponent<Button>();
            // Raises the attempt directly instead of clicking, so what follows tests how the
            // answer is handled and not the button.
            Event.AttemptWithdraw.Raise(1240f, "player@example.com");
            transport.Answer(null, "{\"active\":true,\"currentAmount\":150,\"withdrawMin\":500,\"serverTime\":3000,\"gamertag\":\"player@example.com\",\"withdrawalAmount\":1090}");
            // Waits 0.45 seconds of game time, which lands inside the countdown. Real time would
            // not do, since a slow machine draws fewer frames in it.
            var until = host.Time.TimeAsDouble + 0.45;
            while (host.Time.TimeAsDouble < until)
                host.RunFrame();
            var partial = screen.Capture("badge-withdraw-partial-counting", frames: 1);
            // Bounds one short of either end prove that the number is moving: still at 1,240 or
            // already at 150 would both fail.
            Assert.InRange(withdraw.ShownAmount, 151f, 1239f);
            // A further 1.2 seconds is enough for the countdown to end, so the amount can be
            // compared exactly with 150.
            until = host.Time.TimeAsDouble + 1.2;
            while (host.Time.TimeAsDouble < until)
                host.RunFrame();
            var after = screen.Capture("badge-withdraw-partial", frames: 1);
            Assert.Equal(150f, withdraw.ShownAmount);
            Assert.Equal("Daily withdrawal limit exceeded, come back tomorrow to withdraw more", withdraw.ErrorText!.Text);
            // Gold that stands still, such as the badge's ring, appears in both captures.
            // Comparing the two counts leaves the burst of coins as the difference, where a fixed
            // threshold would have to guess the rest.
            Assert.True(Count(partial, ToScreen(-540, 900), ToScreen(540, 100), IsGold) > Count(after, ToScreen(-540, 900), ToScreen(540, 100), IsGold),
                "the payout coins should burst while the balance counts down");
        });
    }

    [SkippableFact]
    public void Below_the_minimum_the_cash_out_screen_says_how_far_it_is_with_a_faded_button_and_names_the_e_mail_it_takes()
    {
        Skip.If(screen.Host is null, screen.SkipReason);
        // Nothing is captured in the middle of a movement here, so the one-frame limit on time
        // steps is not set.
        screen.Run(() =>
        {
            var host = screen.Host!;
            TolvaStaticState.Reset();
            Prefs.Store = new MemoryPreferenceStore();
            TolvaPlatform.Devices = DeviceServices.CreateForTests();
            TolvaEvents.InitUserInfo();
            TolvaEndpoints.FrameworkApiBaseUrl = "https://api.example.com";
            var transport = new FakeWalletTransport();
            TolvaCommon.SetServerInterface(transport);
            var scene = host.Scenes.CreateScene("Cash out below the minimum " + Guid.NewGuid().ToString("N"));
            var canvasObject = new GameObject("Canvas", scene, rect: true);
            canvasObject.AddComponent<Canvas>().Backdrop = Theme.NightDeep;
            var screens = WalletUiForTests.Stretched(canvasObject.Transform, "Wallet Screens");
            var controller = WalletControllerBuilder.Build(scene, canvasObject.Transform, screens.Transform);
            host.RunFrame();
            controller.InitializeController();
            TolvaCommon.GameSettings = "{}";
            // A balance of 50 against the minimum of 500 leaves 450 to go, the number the summary
            // must name.
            transport.Answer(null, Answer(50, zebedee: true));
            host.RunFrame();

            Event.Transition.GoToWithdraw.Raise();
            var withdraw = controller.GetScreen(WalletScreenType.Withdraw)!.GetComponent<WithdrawScreen>()!;
            var below = screen.Capture("withdraw-below-minimum");
            Keep(below, "withdraw-below-minimum");
            Assert.Equal("Cash out from <b>500 sats</b> — 450 more to go", withdraw.SummaryText!.Text);
            Assert.False(withdraw.SubmitEnabled);
            // The pink button drawn at half strength: hardly a pixel of full pink.
            Assert.True(Count(below, ToScreen(-400, 10), ToScreen(400, -120), IsPink) < 2000, "a disabled submit should be faded");

            // Text in the entry must not enable the button by itself, since the balance is still
            // below the minimum.
            withdraw.GamertagInput!.Text = "player@example.com";
            var typed = screen.Capture("withdraw-email-typed");
            Keep(typed, "withdraw-email-typed");
            Assert.False(withdraw.SubmitEnabled);
            Assert.True(Count(typed, ToScreen(-400, 10), ToScreen(400, -120), IsPink) < 2000, "submit stays faded below the minimum");
        });
    }

    /// <summary>
    /// Mint marks the practice tag and note. Gold and white fail on red, so neither the coins nor
    /// the title add to the count.
    /// </summary>
    private static bool IsMint((byte R, byte G, byte B) p) => p.G > 170 && p.R < 110 && p.B > 120;

    /// <summary>
    /// The same steps run for a practice server and a hosted one. The hosted run guards against the
    /// label or note showing where real payouts are made.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_practice_server_s_label_hangs_under_the_badge_and_its_note_shows_on_the_cash_out_screen_and_a_hosted_one_shows_neither(
        bool practice)
    {
        Skip.If(screen.Host is null, screen.SkipReason);
        screen.Run(() =>
        {
            var host = screen.Host!;
            TolvaStaticState.Reset();
            Prefs.Store = new MemoryPreferenceStore();
            TolvaPlatform.Devices = DeviceServices.CreateForTests();
            TolvaEvents.InitUserInfo();
            TolvaEndpoints.FrameworkApiBaseUrl = "https://api.example.com";
            var transport = new FakeWalletTransport();
            TolvaCommon.SetServerInterface(transport);
            var scene = host.Scenes.CreateScene("Practice label " + Guid.NewGuid().ToString("N"));
            var canvasObject = new GameObject("Canvas", scene, rect: true);
            canvasObject.AddComponent<Canvas>().Backdrop = Theme.NightDeep;
            var title = WalletUiForTests.Node(canvasObject.Transform, "Game Title", new Vector2(130, 804), new Vector2(420, 120)).AddComponent<TextLabel>();
            title.Text = "Quizora";
            title.FontSize = 92;
            title.Bold = true;
            title.VerticalAlignment = TextVerticalAlignment.Middle;
            var screens = WalletUiForTests.Stretched(canvasObject.Transform, "Wallet Screens");
            var controller = WalletControllerBuilder.Build(scene, canvasObject.Transform, screens.Transform);
            host.RunFrame();
            controller.InitializeController();
            TolvaCommon.GameSettings = "{}";
            // For a hosted server the two keys are left out of the JSON altogether, not sent as
            // false or empty. The same text goes into the withdrawal answer below, so the label
            // has to survive that answer as well.
            var label = practice ? ",\"practice\":true,\"currencyLabel\":\"practice satoshis\"" : "";
            transport.Answer(null, "{\"active\":true,\"currentAmount\":1240,\"withdrawMin\":500,\"serverTime\":1000,\"zebedeeSupported\":true" + label + "}");
            host.RunFrame();
            host.RunFrame();
            var badge = controller.GetScreen(WalletScreenType.WalletDisplay)!.GetComponent<WalletDisplay>()!;
            var suffix = practice ? "practice" : "hosted";

            var lobby = screen.Capture("badge-" + suffix);
            Keep(lobby, "badge-" + suffix);
            Assert.Equal(practice, badge.CurrencyLabelObject!.ActiveInHierarchy);
            // The server sends the label in lower case, and the badge shows it in capitals.
            Assert.Equal(practice ? "PRACTICE SATOSHIS" : "", badge.CurrencyLabelText!.Text);
            // The tag: a mint pill under the badge's balance, clear of the title beside it.
            var tagMint = Count(lobby, ToScreen(240, 830), ToScreen(490, 792), IsMint);
            Assert.True(practice ? tagMint > 1500 : tagMint == 0, $"the mint tag under the badge: {tagMint} mint pixels");
            // This box covers the space of the title beside the badge. It must hold no mint in
            // either run, so a tag that grew to the left would be caught.
            Assert.Equal(0, Count(lobby, ToScreen(-100, 860), ToScreen(225, 740), IsMint));

            Event.Transition.GoToWithdraw.Raise();
            var withdraw = controller.GetScreen(WalletScreenType.Withdraw)!.GetComponent<WithdrawScreen>()!;
            // The summary names the receiver, so the gamertag has to be entered before its text is
            // compared.
            withdraw.GamertagInput!.Text = "satoshi_fan";
            var cashOut = screen.Capture("withdraw-" + suffix);
            Keep(cashOut, "withdraw-" + suffix);
            Assert.Equal(practice, withdraw.PracticeNote!.ActiveInHierarchy);
            Assert.Equal(practice
                    ? "Cashing out <b>1,240 practice sats</b> to <b>satoshi_fan</b> only empties this balance: nothing real is sent."
                    : "<b>1,240 sats</b> will go to <b>satoshi_fan</b>. Our server sends the payout over Lightning.",
                withdraw.SummaryText!.Text);
            // The note's mint text between the error line and the rules.
            var noteMint = Count(cashOut, ToScreen(-470, -520), ToScreen(470, -650), IsMint);
            Assert.True(practice ? noteMint > 800 : noteMint == 0, $"the practice note: {noteMint} mint pixels");
            // The practice note is a notice and must not block the cash-out.
            Assert.True(withdraw.SubmitEnabled);

            // The answer: the whole balance taken, pending; a practice one says that nothing was sent.
            Event.AttemptWithdraw.Raise(1240f, "satoshi_fan");
            transport.Answer(null, "{\"active\":true,\"currentAmount\":0,\"withdrawMin\":500,\"serverTime\":3000,\"gamertag\":\"satoshi_fan\","
                + "\"withdrawalAmount\":1240,\"payoutState\":\"pending\"" + label + "}");
            // Gives the answer 0.6 seconds of game time to reach the screen before the picture is
            // taken. The texts below are compared after this wait.
            var until = host.Time.TimeAsDouble + 0.6;
            while (host.Time.TimeAsDouble < until)
                host.RunFrame();
            Keep(screen.Capture("withdraw-" + suffix + "-answered", frames: 1), "withdraw-" + suffix + "-answered");
            // The pending state of the answer replaces the earlier summary. In practice the
            // wording must say that nothing was sent, while a hosted server promises a payout.
            Assert.Equal(practice
                    ? "Practice cash-out: <b>1,240 sats</b> left your balance. Nothing was sent to <b>satoshi_fan</b>."
                    : "Pending: <b>1,240 sats</b> to <b>satoshi_fan</b>. Our server sends the payout shortly.",
                withdraw.SummaryText.Text);
            Assert.Equal(practice, withdraw.PracticeNote.ActiveInHierarchy);
            // ActiveSelf reads the label's own switch, whatever the state of its parents, while
            // the cash-out screen is open. The check before that screen opened asked for actual
            // visibility.
            Assert.Equal(practice, badge.CurrencyLabelObject.ActiveSelf);
        });
    }

    [SkippableFact]
    public void A_payout_held_for_review_shows_the_under_review_result_in_place_of_the_entry()
    {
        Skip.If(screen.Host is null, screen.SkipReason);
        screen.Run(() =>
        {
            var host = screen.Host!;
            TolvaStaticState.Reset();
            Prefs.Store = new MemoryPreferenceStore();
            TolvaPlatform.Devices = DeviceServices.CreateForTests();
            TolvaEvents.InitUserInfo();
            TolvaEndpoints.FrameworkApiBaseUrl = "https://api.example.com";
            var transport = new FakeWalletTransport();
            TolvaCommon.SetServerInterface(transport);
            var scene = host.Scenes.CreateScene("Cash out under review " + Guid.NewGuid().ToString("N"));
            var canvasObject = new GameObject("Canvas", scene, rect: true);
            canvasObject.AddComponent<Canvas>().Backdrop = Theme.NightDeep;
            var screens = WalletUiForTests.Stretched(canvasObject.Transform, "Wallet Screens");
            var controller = WalletControllerBuilder.Build(scene, canvasObject.Transform, screens.Transform);
            host.RunFrame();
            controller.InitializeController();
            TolvaCommon.GameSettings = "{}";
            transport.Answer(null, Answer(1240, zebedee: true));
            host.RunFrame();

            Event.Transition.GoToWithdraw.Raise();
            var withdraw = controller.GetScreen(WalletScreenType.Withdraw)!.GetComponent<WithdrawScreen>()!;
            withdraw.GamertagInput!.Text = "satoshi_fan";
            Event.AttemptWithdraw.Raise(1240f, "satoshi_fan");
            // Apart from its "review" state this answer looks like a completed cash-out, with the
            // balance at 0 and all 1,240 withdrawn. The state alone has to bring up the review
            // result.
            transport.Answer(null, "{\"active\":true,\"currentAmount\":0,\"withdrawMin\":500,\"serverTime\":3000,\"gamertag\":\"satoshi_fan\"," +
                "\"withdrawalAmount\":1240,\"payoutState\":\"review\"}");
            // Waits for the length of the payout animation and one second more, so the shown
            // amount has come to rest at exactly 0.
            var until = host.Time.TimeAsDouble + WalletScreensBuilder.PayoutSeconds + 1.0;
            while (host.Time.TimeAsDouble < until)
                host.RunFrame();
            var review = screen.Capture("withdraw-under-review", frames: 2);
            Keep(review, "withdraw-under-review");

            Assert.True(withdraw.ShowsReview);
            // The screen must stay open to show the result, instead of closing once the payout has
            // been counted down.
            Assert.True(withdraw.GameObject.ActiveInHierarchy);
            Assert.Equal(0f, withdraw.ShownAmount);
            // The clock's gold rim above the title; no pink submit button where the entry was.
            Assert.True(Count(review, ToScreen(-90, 270), ToScreen(90, 100), IsGold) > 1500, "the review result should show its gold clock");
            // The limit of 200 is far below the 2,000 used for a faded button, because here the
            // button has to be gone and not merely disabled.
            Assert.True(Count(review, ToScreen(-400, 10), ToScreen(400, -120), IsPink) < 200, "the submit button should be gone");
        });
    }

    [SkippableFact]
    public void A_withdrawal_answer_that_cannot_be_read_is_shown_as_an_error_and_the_balance_stays()
    {
        Skip.If(screen.Host is null, screen.SkipReason);
        screen.Run(() =>
        {
            var host = screen.Host!;
            TolvaStaticState.Reset();
            Prefs.Store = new MemoryPreferenceStore();
            TolvaPlatform.Devices = DeviceServices.CreateForTests();
            TolvaEvents.InitUserInfo();
            TolvaEndpoints.FrameworkApiBaseUrl = "https://api.example.com";
            var transport = new FakeWalletTransport();
            TolvaCommon.SetServerInterface(transport);
            var scene = host.Scenes.CreateScene("Unreadable withdrawal " + Guid.NewGuid().ToString("N"));
            var canvasObject = new GameObject("Canvas", scene, rect: true);
            canvasObject.AddComponent<Canvas>().Backdrop = Theme.NightDeep;
            var screens = WalletUiForTests.Stretched(canvasObject.Transform, "Wallet Screens");
            var controller = WalletControllerBuilder.Build(scene, canvasObject.Transform, screens.Transform);
            host.RunFrame();
            controller.InitializeController();
            TolvaCommon.GameSettings = "{}";
            transport.Answer(null, Answer(1240, zebedee: true));
            host.RunFrame();
            // Subscribed before the screen is opened, so that a close at any later moment is
            // counted.
            var closed = 0;
            Event.Transition.HideWithdraw += () => closed++;

            Event.Transition.GoToWithdraw.Raise();
            var withdraw = controller.GetScreen(WalletScreenType.Withdraw)!.GetComponent<WithdrawScreen>()!;
            withdraw.GamertagInput!.Text = "satoshi_fan";
            Event.AttemptWithdraw.Raise(1240f, "satoshi_fan");
            // A 200 whose body is a proxy's page, not the wallet's answer.
            transport.Answer(null, "<html><body>Service Temporarily Unavailable</body></html>");
            // The wait is as long as a payout would take to show, so a countdown or a closing that
            // was started by mistake would have become visible.
            var until = host.Time.TimeAsDouble + WalletScreensBuilder.PayoutSeconds + 1.0;
            while (host.Time.TimeAsDouble < until)
                host.RunFrame();
            var shot = screen.Capture("withdraw-unreadable-answer", frames: 2);
            Keep(shot, "withdraw-unreadable-answer");

            Assert.Equal("The server's answer could not be read. Check your balance before trying again.", withdraw.ErrorText!.Text);
            Assert.True(withdraw.GameObject.ActiveInHierarchy);
            Assert.Equal(0, closed);
            Assert.False(withdraw.ShowsReview);
            // The gamertag is filled in and the balance is above the minimum, yet submit stays
            // off. The outcome of the attempt is unknown, and a second one could repeat it.
            Assert.False(withdraw.SubmitEnabled);
            // The balance is checked in three places: the number the screen counts with, the
            // wallet's own amount and the formatted text. None of them may have moved from 1,240.
            Assert.Equal(1240f, withdraw.ShownAmount);
            Assert.Equal(1240f, Event.GetWalletAmount!());
            Assert.Equal("<sprite index=1 color=#FFC83DFF/> 1,240", withdraw.AmountText!.Text);
        });
    }

    /// <summary>Copies a capture where a person can look at it, when QUIZORA_SHOTS names a folder.</summary>
    private void Keep(PngReader shot, string name)
    {
        _ = shot;
        // Does nothing when the variable is unset or empty, so ordinary runs write no extra
        // copies.
        if (Environment.GetEnvironmentVariable("QUIZORA_SHOTS") is not { Length: > 0 } folder)
            return;
        Directory.CreateDirectory(folder);
        // Copies the picture from the fixture's folder by name, so Keep must follow a Capture that
        // used the same name. Overwriting lets a repeated run replace its older pictures.
        File.Copy(Path.Combine(screen.Folder, name + ".png"), Path.Combine(folder, name + ".png"), overwrite: true);
    }
}
