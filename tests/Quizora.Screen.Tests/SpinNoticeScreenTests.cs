/*
 * Drives the lobby's wheel through spins that bring no prize and checks the notice card by its
 * texts, the spin count and the colours of sampled pixels. Each test runs its body inside
 * Screen.Run, starts the game with StartMain, pumps it with RunUntil until the lobby has a
 * Spinner, and only then brings on the failure. Two of the tests put a SpinFaultProxy between game
 * and backend, hold it in _proxy and dispose it in a finally block outside Screen.Run. The other
 * uses up the player's spins on the server itself.
 */
using Quizora.Game;
using Quizora.Scenes;
using Quizora.Testing.Backend;
using Tolva;

namespace Quizora.Screen.Tests;

/// <summary>The notice over the lobby for a spin the server did not make, drawn in the real window.</summary>
[Collection(ScreenCollection.Name)]
public sealed class SpinNoticeScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    /// <summary>
    /// Null until the adjust callback given to StartMain assigns it. xUnit makes a new instance of
    /// the class for each test, so a proxy is never carried from one test to the next.
    /// </summary>
    private SpinFaultProxy? _proxy;

    /// <summary>
    /// Each row holds the capture's name, the fault to inject and the title the card must then
    /// show.
    /// </summary>
    public static TheoryData<string, SpinFault, string> Faults => new()
    {
        { "spin-refused", SpinFault.Refusal, "Spin refused" },
        { "spin-unreached", SpinFault.ServerError, "Spin not made" },
    };

    [SkippableFact]
    public void A_spin_refused_for_want_of_spins_says_why_shows_zero_and_offers_a_video()
    {
        // Must stay ahead of Screen.Run, whose body dereferences Screen.Host; without a host the
        // test is reported as skipped, which needs the Skippable attributes.
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(ReturningPlayer);
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            // The card is expected to offer a video further down, so one has to be loaded before
            // the spin.
            RunUntil(() => Monetisation.AdController.instance?.IsARewardVideoLoaded() == true);
            RunFor(1.5);
            // Pins the starting count, so that the zero asserted at the end can only have come in
            // after this point.
            Assert.Equal(3, Spinner.TotalSpinsLeft);
            // The day's spins go on another device of the same player: the lobby here still shows three.
            ServerSpins.SpendAll(Backend!, Account.UID);
            var spinner = host.Scenes.FindFirst<Spinner>()!;
            // The notice is looked up before it opens, while it may still be inactive, hence
            // includeInactive.
            var notice = host.Scenes.FindFirst<SpinNotice>(includeInactive: true)!;
            var ui = host.Scenes.FindFirst<LobbyUIController>()!;

            spinner.SpinWheel();
            RunUntil(() => notice.IsOpen);
            RunFor(0.6);
            var card = Capture("spin-out-of-spins", frames: 2);

            Assert.Equal("Out of spins", notice._title!.Text);
            // Only the start and the end of the body are compared, because the time left in
            // between depends on the clock.
            Assert.StartsWith("You have used all of today's spins. New free spins come in ", notice.Body!.Text);
            Assert.EndsWith("\nWatch a short video for more spins now.", notice.Body.Text);
            Assert.Equal("WATCH VIDEO", notice.MainCaption!.Text);
            // The test never refreshes the count after spending the spins on the server, so the
            // fall from 3 to 0 comes from the refused spin.
            Assert.Equal(0, Spinner.TotalSpinsLeft);
            Assert.True(ui._watchAdImage!.ActiveSelf);
            // The two samples mirror each other: 190 - 140 = 50 is on the right-hand button and
            // -190 + 140 = -50 on the left-hand one, each 140 units from its button's x towards
            // the centre.
            var (bx, by) = ToScreen(190 - 140, SpinNoticeCard.ButtonsY);
            AssertColour(card[bx, by], p => p.R > 190 && p.G < 120 && p.B > 70, "the video button should be pink");
            var (lx, ly) = ToScreen(-190 + 140, SpinNoticeCard.ButtonsY);
            AssertColour(card[lx, ly], p => p.B > p.G + 40, "LATER should be violet");
        });
    }

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void A_spin_the_server_did_not_make_opens_a_light_card_over_the_still_lobby(string shot, SpinFault fault, string title)
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        try
        {
            Screen.Run(() =>
            {
                var host = Screen.Host!;
                // The game talks to the backend through a proxy that can fail its spins.
                StartMain(ReturningPlayer, adjust: _ =>
                {
                    // The callback is synchronous, so the start of the proxy is waited for here;
                    // its address must be known before the next line points the game at it.
                    _proxy = SpinFaultProxy.StartAsync(Backend!.BaseAddress).GetAwaiter().GetResult();
                    Quizora.BackendEndpoints.Use(_proxy.Address);
                });
                RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
                RunFor(1.5);
                var spinner = host.Scenes.FindFirst<Spinner>()!;
                var notice = host.Scenes.FindFirst<SpinNotice>(includeInactive: true)!;
                // Set only once the lobby is up, so the loading before it runs without this fault
                // and the spin below is what meets it.
                _proxy!.Fault = fault;

                spinner.SpinWheel();
                RunUntil(() => notice.IsOpen);
                RunFor(0.6);
                var card = Capture(shot, frames: 2);

                Assert.Equal(title, notice._title!.Text);
                // Unlike the out-of-spins case, a spin that failed must not cost the player one.
                Assert.Equal(3, Spinner.TotalSpinsLeft);
                // Exactly one shows both that the spin reached the proxy and that the game did not
                // quietly repeat it.
                Assert.Equal(1, _proxy.SpinsFaulted);
                var (lx, ly) = ToScreen(-380, 60);
                AssertColour(card[lx, ly], p => p.R > 230 && p.G > 225 && p.B > 235, "the card should be light");
                // Walks 301 points (-300 to 300 in steps of 2) along one line through the title
                // and counts those dark in red and green. Blue is left out, so a dark violet ink
                // counts too.
                var ink = 0;
                for (var x = -300; x <= 300; x += 2)
                {
                    var (tx, ty) = ToScreen(x, 150);
                    if (card[tx, ty] is { R: < 100, G: < 100 })
                        ink++;
                }
                Assert.True(ink > 15, $"the title should be written in dark ink, {ink} dark pixels");
                // Beside the caption, on the pill itself.
                var (bx, by) = ToScreen((fault == SpinFault.Refusal ? 0 : 190) - 140, SpinNoticeCard.ButtonsY);
                // After a refusal the sample is at 0 - 140 = -140, on a centred button; after a
                // server error it is at 190 - 140 = 50, on the right-hand one of a pair.
                AssertColour(card[bx, by], p => p.R > 190 && p.G < 120 && p.B > 70, "the main button should be pink");
                // Coordinates start at the card's centre, so half its height is the top edge.
                var (px, py) = ToScreen(-45, SpinNoticeCard.CardSize.Y / 2f);
                AssertColour(card[px, py], p => p.R > 190 && p.G < 120 && p.B > 70, "the mark on the card's top edge should be pink");
                var (sx, sy) = ToScreen(0, -700);
                AssertColour(card[sx, sy], p => p.R < 90 && p.G < 90 && p.B < 120, "the lobby should be dimmed under the scrim");
            });
        }
        finally
        {
            // The null check covers a start that failed before the proxy was made, which would
            // otherwise hide the first error behind a second one.
            _proxy?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [SkippableFact]
    public void After_spin_again_s_video_a_count_that_did_not_come_opens_the_card_over_the_prize_and_asking_again_goes_on()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        try
        {
            Screen.Run(() =>
            {
                var host = Screen.Host!;
                StartMain(ReturningPlayer, adjust: _ =>
                {
                    _proxy = SpinFaultProxy.StartAsync(Backend!.BaseAddress).GetAwaiter().GetResult();
                    Quizora.BackendEndpoints.Use(_proxy.Address);
                }, backendSettings: new Dictionary<string, string?> { ["Ads:RewardedSeconds"] = "2" });
                RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
                var ads = Monetisation.AdController.instance!;
                RunUntil(() => ads.IsARewardVideoLoaded());
                ServerSpins.SpendAll(Backend!, Account.UID);
                Spinner.RefreshAllowance();
                // Waits for both the wheel's count and the stored allowance to reach zero, so that
                // spinning again has to go through the video.
                RunUntil(() => Spinner.TotalSpinsLeft == 0 && ServerSettings.Allowance is { SpinsLeft: 0 });
                var spinner = host.Scenes.FindFirst<Spinner>()!;
                var notice = host.Scenes.FindFirst<SpinNotice>(includeInactive: true)!;
                var ui = host.Scenes.FindFirst<LobbyUIController>()!;
                var video = ((Monetisation.HouseAdNetwork)ads.Sdk).RewardedScreen!;
                // The last spin landed on a prize, and the player chose to spin again instead.
                var prize = spinner.GetRandomPrizes()[0];
                // The win is set up by hand instead of spun, which gives a known prize screen for
                // the card to open over.
                ServerSettings.CurrentWinAmount = 25;
                ui.SpinFinished(prize, prize.Icon, showAd: true);
                RunFor(1.0);

                spinner.SpinAgainCheck();
                RunUntil(() => video.Earned);
                // The order matters: the reward is earned first, then the allowance is made to
                // fail, and only then is the video closed, so what fails is the count asked for
                // afterwards.
                _proxy!.FailAllowance = true;
                video.Close();
                RunUntil(() => notice.IsOpen);
                RunFor(0.6);
                var card = Capture("spin-again-count-unreached", frames: 2);

                Assert.Equal(("Spin not made", "TRY AGAIN"), (notice._title!.Text, notice.MainCaption!.Text));
                Assert.False(video.IsOpen);
                Assert.True(ui._infoScreen!.ActiveSelf);
                var (bx, by) = ToScreen(190 - 140, SpinNoticeCard.ButtonsY);
                AssertColour(card[bx, by], p => p.R > 190 && p.G < 120 && p.B > 70, "TRY AGAIN should be pink");

                // The proxy must answer again before the button is pressed. The count then goes
                // from 0 to 3 and the prize screen closes, with no second video to watch.
                _proxy.FailAllowance = false;
                notice.MainButton!.OnSubmit();
                RunUntil(() => Spinner.TotalSpinsLeft == 3 && !ui._infoScreen.ActiveSelf);
                Assert.False(video.IsOpen);
                Assert.False(notice.IsOpen);
            });
        }
        finally
        {
            _proxy?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
