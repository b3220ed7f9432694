/*
 * Sets up a stored allowance, presses the lobby's buttons against a scripted server and a fake ad
 * network, and checks the spin counts, the notices and the screens that follow. Stored values are
 * written in the harness's beforeLoad step, since the lobby reads them while it sets up. Spins and
 * slides advance as the host is stepped or run until a condition holds, so a test waits for the
 * landing and for Wheel.CanSpin before it goes on. The server's allowance is a tuple of regular
 * spins left, bonus spins and ceiling, and it replaces the game's own count when it arrives.
 */
using Quizora.Game;
using Quizora.Monetisation;
using Tolva;

namespace Quizora.Tests.Lobby;

/// <summary>The daily allowance, the spin button and the videos that add spins.</summary>
[Collection(LobbyCollection.Name)]
public sealed class SpinnerTests
{
    /// <summary>
    /// Ten in the morning leaves room for the row that goes two hours back and must still fall on
    /// the same day.
    /// </summary>
    private static readonly DateTime Today = new(2026, 12, 23, 10, 0, 0);

    /// <summary>Stored allowance before the lobby sets up: day (null = never), regular spins, ceiling, bonus.</summary>
    private static Action Stored(DateTime? day, int spinsDone, int max, int bonus) => () =>
    {
        // Runs when the returned action is invoked, not when Stored is called, so a caller that
        // wraps it in its own lambda has to invoke the result as well: Stored(...)().
        TolvaState.Current.Clock = new ManualWallClock(Today.ToUniversalTime());
        // A null day leaves the key unwritten, as before a first start.
        if (day is { } d)
            Prefs.SetDateTime(Spinner.LastSpinDayKey, d);
        Prefs.SetInt(Spinner.SpinsDoneKey, spinsDone);
        Prefs.SetInt(Spinner.MaxSpinsPerDayKey, max);
        Prefs.SetInt(Spinner.BonusSpinsKey, bonus);
    };

    /// <summary>
    /// The number under SpinsDoneKey counts what is left, whatever the name says: one of three used
    /// is stored as 2. The total adds the bonus, so a new day with two bonus spins gives 3 + 2 = 5.
    /// The last row goes back from 23 December to 23 November: a comparison of day numbers alone
    /// would keep the stale 1 and the ceiling of 6.
    /// </summary>
    public static TheoryData<string, DateTime?, int, int, int, int, int> Allowances => new()
    {
        // case, stored day, spins done, ceiling, bonus → spins done, total left
        { "first start ever", null, 0, 0, 0, 3, 3 },
        { "same day, one spin used", Today.AddHours(-2), 2, 3, 0, 2, 2 },
        // The bonus spins show once, beside the day's three, not again among them.
        { "new day with two bonus spins", Today.AddDays(-1), 0, 3, 2, 3, 5 },
        { "new month on the same day number", Today.AddMonths(-1), 1, 6, 0, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Allowances))]
    public void The_lobby_shows_the_days_allowance(string _, DateTime? day, int spinsDone, int max, int bonus, int expectedDone, int expectedTotal)
    {
        using var lobby = new LobbyHarness(beforeLoad: Stored(day, spinsDone, max, bonus));

        Assert.Equal(expectedDone, Prefs.GetInt(Spinner.SpinsDoneKey));
        Assert.Equal(expectedTotal, Spinner.TotalSpinsLeft);
        Assert.Equal(expectedTotal.ToString(System.Globalization.CultureInfo.InvariantCulture), lobby.Ui._spinText!.Text);
        // Outside the same-day row the ceiling starts again at 3, even where 6 was stored.
        if (day is null || day.Value.Date != Today.Date)
            Assert.Equal(3, Spinner.MaxSpinsPerDay);
    }

    [Fact]
    public void Bonus_spins_are_spent_first_and_each_spin_is_counted()
    {
        // The stored day is yesterday, so the lobby opens with 3 fresh regular spins and 2 bonus
        // ones; two presses use up the bonus and leave the 3 untouched.
        using var lobby = new LobbyHarness(beforeLoad: Stored(Today.AddDays(-1), 0, 3, 2));
        var made = 0;
        Spinner.OnSpinMade += () => made++;

        for (var i = 0; i < 2; i++)
        {
            lobby.Click(lobby.Ui._spinButton!);
            // Both have to hold before the next press: the wheel may turn again and the button
            // takes clicks.
            lobby.Host.RunUntil(() => Wheel.CanSpin && lobby.Ui._spinButton!.Interactable, maxSeconds: 20);
        }

        Assert.Equal(2, made);
        Assert.Equal(0, Spinner.BonusSpinsLeft);
        Assert.Equal(0, Prefs.GetInt(Spinner.BonusSpinsKey));
        Assert.Equal(3, Prefs.GetInt(Spinner.SpinsDoneKey));
        Assert.Equal(2, Prefs.GetInt(Spinner.TotalSpinsKey));
    }

    [Fact]
    public void The_server_count_replaces_the_stored_one_and_each_spin_shows_what_it_left()
    {
        using var lobby = new LobbyHarness(beforeLoad: Stored(Today, 3, 3, 0));
        lobby.Server.Allowance = (1, 2, 6);
        // Asks for the server's state without making a spin; the steps after it give the answer
        // time to arrive.
        ServerSettings.GetPendingSpin();
        lobby.Host.Step(2);

        // The stored 3 + 0 and the server's 1 + 2 both show as 3, so the text cannot tell them
        // apart; the separate counts and the ceiling of 6 do.
        Assert.Equal(("3", 1, 2, 6), (lobby.Ui._spinText!.Text, Prefs.GetInt(Spinner.SpinsDoneKey), Prefs.GetInt(Spinner.BonusSpinsKey), Spinner.MaxSpinsPerDay));
        lobby.Click(lobby.Ui._spinButton!);
        lobby.Host.RunUntil(() => Wheel.CanSpin && lobby.Ui._spinButton!.Interactable, maxSeconds: 20);
        // The server has spent a bonus spin in the meantime, so its count, not the game's, is what shows.
        lobby.Server.Allowance = (1, 0, 6);
        // By the game's own count this second press would spend the last bonus spin and leave one
        // regular. With the server at one regular and no bonus it leaves nothing, hence the 0 and
        // the video sign.
        lobby.Click(lobby.Ui._spinButton!);
        lobby.Host.RunUntil(() => Wheel.CanSpin && lobby.Ui._spinButton!.Interactable, maxSeconds: 20);

        Assert.Equal(("0", 0, 0), (lobby.Ui._spinText.Text, Prefs.GetInt(Spinner.SpinsDoneKey), Spinner.BonusSpinsLeft));
        Assert.True(lobby.Ui._watchAdImage!.ActiveSelf);
    }

    /// <summary>
    /// The server's count replaces the one before it: 2 left and an answer of 5 show 5, not 7.
    /// </summary>
    public static TheoryData<int, (int Left, int Max)?, int, int> Videos => new()
    {
        // spins left before, the server's allowance after the video → spins shown, ceiling
        { 0, (3, 3), 3, 3 },
        { 2, (5, 6), 5, 6 },
        // A server that keeps no allowance granted nothing the game can show, so it adds nothing of its own.
        { 0, null, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void After_a_video_the_game_asks_the_server_and_shows_its_count_adding_none_itself(int spinsLeft, (int Left, int Max)? server,
        int expectedDone, int expectedMax)
    {
        using var lobby = new LobbyHarness(beforeLoad: () =>
        {
            Stored(Today, spinsLeft, 3, 0)();
            AdController.Network = new FakeAdNetwork();
        });
        // What the server holds once the ad network has recorded the video's reward.
        lobby.Server.Allowance = server is { } s ? (s.Left, 0, s.Max) : null;

        lobby.Click(lobby.Ui._moreSpinsButton!);
        lobby.Host.Step(2);

        // Exactly one request: the video causes no spin, and the question is asked even when the
        // server has no allowance to return.
        Assert.Equal(["allowance"], lobby.Server.Ops);
        Assert.Equal(expectedDone, Prefs.GetInt(Spinner.SpinsDoneKey));
        Assert.Equal(expectedMax, Spinner.MaxSpinsPerDay);
        // At zero the count's object is switched off rather than showing a 0.
        Assert.Equal(expectedDone > 0, lobby.Ui._spinText!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_spin_refused_for_want_of_spins_says_why_shows_zero_and_offers_the_video_when_one_is_ready(bool videoReady)
    {
        var network = new FakeAdNetwork { RewardedReady = videoReady };
        using var lobby = new LobbyHarness(beforeLoad: () =>
        {
            // The lobby still shows spins that were spent elsewhere.
            Stored(Today, 2, 3, 1)();
            AdController.Network = network;
        });
        // The lobby shows 2 + 1 = 3 from storage while the server has none, so the press goes out
        // as a spin and the refusal is the server's.
        lobby.Server.Allowance = (0, 0, 3);
        // The search has to include inactive objects, or a notice that is switched off while
        // closed would not be found.
        var notice = lobby.Root.GetComponentInChildren<SpinNotice>(includeInactive: true)!;
        var made = 0;
        Spinner.OnSpinMade += () => made++;

        lobby.Click(lobby.Ui._spinButton!);
        lobby.Host.RunUntil(() => notice.IsOpen, maxSeconds: 5);

        Assert.Equal(0, made);
        Assert.Equal("Out of spins", notice._title!.Text);
        // The wait is not the time to the local midnight, which is 14 h away from the fixed 10:00.
        var why = "You have used all of today's spins. New free spins come in 9 h 5 min.";
        Assert.Equal(videoReady ? why + "\nWatch a short video for more spins now." : why, notice.Body!.Text);
        Assert.Equal(videoReady ? "WATCH VIDEO" : "OK", notice.MainCaption!.Text);
        Assert.Equal(videoReady, notice.LaterButton!.GameObject.ActiveSelf);
        // The refusal writes the server's zeros over the stored 2 and 1, the bonus spin included.
        Assert.Equal((0, 0, 0), (Spinner.TotalSpinsLeft, Prefs.GetInt(Spinner.SpinsDoneKey), Prefs.GetInt(Spinner.BonusSpinsKey)));
        Assert.False(lobby.Ui._spinText!.GameObject.ActiveSelf);
        Assert.True(lobby.Ui._watchAdImage!.ActiveSelf);

        // Spins are now waiting on the server in both rows, but only the watched video makes the
        // game ask for them; after OK the total stays 0.
        lobby.Server.Allowance = (3, 0, 3);
        lobby.Click(notice.MainButton!);
        lobby.Host.Step(2);

        Assert.False(notice.IsOpen);
        if (videoReady)
        {
            Assert.Equal(["rewarded"], network.Shown);
            Assert.Equal("3", lobby.Ui._spinText.Text);
        }
        else
        {
            Assert.Empty(network.Shown);
            Assert.True(lobby.Ads.LoadAdsRequests > 0);
            Assert.Equal(0, Spinner.TotalSpinsLeft);
        }
    }

    [Fact]
    public void At_zero_spins_the_spin_button_offers_a_video_and_without_one_only_starts_ad_loading()
    {
        var network = new FakeAdNetwork { RewardedReady = false };
        using var lobby = new LobbyHarness(beforeLoad: () =>
        {
            Stored(Today, 0, 3, 0)();
            AdController.Network = network;
        });
        var made = 0;
        Spinner.OnSpinMade += () => made++;
        // With zero left, the video sign takes the place of the count before anything is pressed.
        Assert.True(lobby.Ui._watchAdImage!.ActiveSelf);
        Assert.False(lobby.Ui._spinText!.GameObject.ActiveSelf);

        lobby.Click(lobby.Ui._spinButton!);
        Assert.Equal(0, made);
        // Without a video the press asks once for ads to load and spends nothing; the count must
        // not go below zero.
        Assert.Equal(1, lobby.Ads.LoadAdsRequests);
        Assert.Equal(0, Prefs.GetInt(Spinner.SpinsDoneKey));

        network.RewardedReady = true;
        lobby.Server.Allowance = (3, 0, 3);
        lobby.Click(lobby.Ui._spinButton!);
        // No time is stepped after this press, so the reward and the server's answer have to
        // arrive within the click itself. The count goes from 0 to 3, yet no spin is made by the
        // same press.
        Assert.Equal(0, made);
        Assert.Equal(["rewarded"], network.Shown);
        Assert.Equal(3, Prefs.GetInt(Spinner.SpinsDoneKey));
        Assert.False(lobby.Ui._watchAdImage.ActiveSelf);
    }

    [Fact]
    public void After_spin_again_s_video_an_allowance_that_did_not_come_says_so_and_starts_no_second_video()
    {
        var network = new FakeAdNetwork();
        using var lobby = new LobbyHarness(beforeLoad: () =>
        {
            Stored(Today, 1, 3, 0)();
            AdController.Network = network;
        });
        // One spin on both sides: the first press uses it up, which is what sends SPIN AGAIN to a
        // video later.
        lobby.Server.Allowance = (1, 0, 3);
        lobby.Server.Pending = ("sats_25", 25);
        var notice = lobby.Root.GetComponentInChildren<SpinNotice>(includeInactive: true)!;
        lobby.Click(lobby.Ui._spinButton!);
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1 && Wheel.CanSpin, maxSeconds: 20);
        // The landing is reported before the prize screen has slid in; this second lets it arrive
        // before its buttons are pressed.
        lobby.Host.Step(1.0);
        Assert.Equal(0, Spinner.TotalSpinsLeft);

        // Out of spins, SPIN AGAIN plays a video; the server granted its spins, but the answer saying so is lost.
        lobby.Server.Down = true;
        // Found by object names, so renaming the card or the button breaks the lookup. This press
        // opens the question whether to leave the prize; the next one confirms it.
        lobby.Click(lobby.Ui._infoScreen!.Transform.Find("Card")!.Find("Spin Again Button")!.GetComponent<Quizora.Engine.UI.Button>()!);
        lobby.Click(lobby.Ui._spinAgainButton!);
        lobby.Host.RunUntil(() => notice.IsOpen, maxSeconds: 5);

        Assert.Equal(["rewarded"], network.Shown);
        Assert.Equal(("Spin not made", "Couldn't reach the prize server. Your spin is safe — try again."), (notice._title!.Text, notice.Body!.Text));
        // The request failed, so the prize is still on the screen behind the notice.
        Assert.True(lobby.Ui._infoScreen.ActiveSelf);

        lobby.Server.Down = false;
        lobby.Server.Allowance = (3, 0, 3);
        // The notice's main button repeats the question to the server and not the video, whose
        // reward is already granted; the list of shown videos stays at one.
        lobby.Click(notice.MainButton!);
        lobby.Host.Step(1.0);

        Assert.False(notice.IsOpen);
        Assert.Equal(["rewarded"], network.Shown);
        Assert.Equal(3, Spinner.TotalSpinsLeft);
        Assert.False(lobby.Ui._infoScreen.ActiveSelf);
        // The first "allowance" is the lost one, as a server that is down still records the call.
        // The second comes from the retry, and no second "spin" follows it. Calls named "pending"
        // are filtered out, so the list does not depend on how often they occur.
        Assert.Equal(["spin", "allowance", "allowance"], lobby.Server.Ops.Where(op => op != "pending"));
    }

    [Fact]
    public void A_video_closed_early_grants_nothing()
    {
        // Showing the video then grants nothing by itself, and the test decides how it ends.
        var network = new FakeAdNetwork { RewardOnShow = false };
        using var lobby = new LobbyHarness(beforeLoad: () =>
        {
            Stored(Today, 0, 3, 0)();
            AdController.Network = network;
        });
        lobby.Server.Allowance = (0, 0, 3);
        var made = 0;
        Spinner.OnSpinMade += () => made++;

        // Out of spins, the spin button plays a video, and the player closes it before its end.
        lobby.Click(lobby.Ui._spinButton!);
        Assert.Equal(["rewarded"], network.Shown);
        // Taken while the video is on screen, so that only requests made after closing it count
        // below.
        var asked = lobby.Server.Ops.Count;
        network.CloseEarly();
        lobby.Host.Step(2.0);

        // A flag left standing would make the next pause pass for an ad, and the refresh
        // notification would be skipped.
        Assert.False(AdController.IsGoingToAd);
        Assert.Equal(0, Spinner.TotalSpinsLeft);
        Assert.Equal(0, made);
        // Only a finished video has the game ask the server for the spins it granted; the server still counts none.
        Assert.Empty(lobby.Server.Ops.Skip(asked));
        Assert.Equal((0, 0, 3), lobby.Server.Allowance);
        Assert.Empty(lobby.Landings);
        // The next press offers another video, not a spin.
        lobby.Click(lobby.Ui._spinButton!);
        Assert.Equal(["rewarded", "rewarded"], network.Shown);
        Assert.Equal(0, made);
    }

    /// <summary>
    /// The expected count is the smaller of the server's options and six: 8 gives 6, 4 gives 4.
    /// </summary>
    public static TheoryData<int, int> Reshuffles => new() { { 8, 6 }, { 6, 6 }, { 4, 4 }, { 1, 1 } };

    [Theory]
    [MemberData(nameof(Reshuffles))]
    public void A_reshuffle_draws_six_distinct_server_prizes_or_all_when_there_are_fewer(int serverOptions, int expected)
    {
        var options = new WheelOption[serverOptions];
        for (var i = 0; i < serverOptions; i++)
            options[i] = new WheelOption { id = "prize_" + i, weighting = 1f / 12f, spriteName = "coins_small" };
        using var lobby = new LobbyHarness(options: options);

        // This list holds prizes only; the no-prize wedges come in when a wheel is built from it.
        var prizes = lobby.Spinner.GetRandomPrizes();

        Assert.Equal(expected, prizes.Count);
        Assert.Equal(expected, prizes.Distinct().Count());
        Assert.DoesNotContain(prizes, p => p.IsEmpty);
    }

    [Fact]
    public void A_spin_the_server_could_not_make_is_kept_and_after_later_the_lobby_is_as_it_was()
    {
        // Nothing is stored, so the lobby starts as on a first day, with 3 spins.
        using var lobby = new LobbyHarness(beforeLoad: Stored(null, 0, 0, 0));
        lobby.Server.Pending = ("sats_50", 50);
        lobby.Server.Down = true;
        var notice = lobby.Root.GetComponentInChildren<SpinNotice>(includeInactive: true)!;

        lobby.Click(lobby.Ui._spinButton!);
        lobby.Host.RunUntil(() => notice.IsOpen, maxSeconds: 5);

        Assert.Equal("Couldn't reach the prize server. Your spin is safe — try again.", notice.Body!.Text);
        // A failed request must not be charged: the count stays at 3 and drops to 2 only with the
        // second attempt, which lands.
        Assert.Equal(3, Spinner.TotalSpinsLeft);
        Assert.Empty(lobby.Landings);
        // The card takes the touches meant for the lobby under it.
        lobby.Click(lobby.Ui._spinButton!);
        Assert.Single(lobby.Server.Ops);
        lobby.Click(notice.LaterButton!);
        Assert.False(notice.IsOpen);
        // Closing the notice has to hand back all three buttons, since no landing follows a failed
        // request.
        Assert.True(lobby.Ui._spinButton!.Interactable);
        Assert.True(lobby.Ui._shuffleButton!.Interactable);
        Assert.True(lobby.Ui._moreSpinsButton!.Interactable);

        lobby.Server.Down = false;
        lobby.Click(lobby.Ui._spinButton!);
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1 && Wheel.CanSpin, maxSeconds: 20);
        Assert.Equal("sats_50", lobby.Landings[0].id);
        Assert.Equal(2, Spinner.TotalSpinsLeft);
        Assert.Equal(["spin", "spin"], lobby.Server.Ops);
    }

    [Fact]
    public void A_slow_answer_holds_the_wheel_and_the_allowance_with_the_loading_indicator_shown_until_it_comes()
    {
        using var lobby = new LobbyHarness(beforeLoad: Stored(null, 0, 0, 0));
        lobby.Server.Pending = ("sats_10", 10);
        lobby.Server.AnswerSeconds = 2;
        var shown = 0;
        var hidden = 0;
        TolvaCommon.ShowLoading += () => shown++;
        TolvaCommon.HideLoading += () => hidden++;

        lobby.Click(lobby.Ui._spinButton!);
        // One second into a two-second answer, so the next press falls in the middle of the wait
        // and must be ignored.
        lobby.Host.Step(1.0);
        lobby.Click(lobby.Ui._spinButton!);

        Assert.Equal((1, 0), (shown, hidden));
        Assert.False(lobby.Wheel.IsSpinning);
        Assert.False(lobby.Ui._spinButton!.Interactable);
        // The spin is charged once the answer has come, not at the press.
        Assert.Equal(3, Spinner.TotalSpinsLeft);
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1 && Wheel.CanSpin, maxSeconds: 20);
        Assert.Equal((1, 1), (shown, hidden));
        Assert.Equal(2, Spinner.TotalSpinsLeft);
        Assert.Equal(["spin"], lobby.Server.Ops);
    }

    [Fact]
    public void A_landing_on_empty_keeps_the_wheel_screen_and_the_shuffle_button_off_until_the_lobby_is_reset()
    {
        using var lobby = new LobbyHarness(beforeLoad: Stored(null, 0, 0, 0));
        lobby.Server.Pending = ("empty", 0);

        lobby.Click(lobby.Ui._spinButton!);
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1 && Wheel.CanSpin, maxSeconds: 20);

        Assert.False(lobby.Ui._infoScreen!.ActiveSelf);
        Assert.True(lobby.Ui._spinButton!.Interactable);
        Assert.True(lobby.Ui._moreSpinsButton!.Interactable);
        Assert.False(lobby.Ui._shuffleButton!.Interactable);
        lobby.Ui.ResetScreen();
        Assert.True(lobby.Ui._shuffleButton.Interactable);
    }

    [Fact]
    public void A_quiz_the_server_could_not_start_brings_the_player_back_to_the_prize_screen_to_try_again()
    {
        using var lobby = new LobbyHarness(beforeLoad: Stored(null, 0, 0, 0));
        // The start fails, and so does every question after it of what became of the prize.
        lobby.Server.Others = new ScriptedServer().Fail("Request timeout").Fail("Request timeout").Fail("Request timeout").Fail("Request timeout");
        // Names the outcome by hand and turns the wheel itself, past the spin button, so the
        // result does not come from a spin request. The amount has to be set too, as the prize
        // screen's text is made from it.
        ServerSettings.NextWinId = "sats_100";
        ServerSettings.CurrentWinAmount = 100;
        lobby.Wheel.SpinWheel();
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1, maxSeconds: 20);
        lobby.Host.Step(1.0);

        lobby.Click(lobby.Ui._goToQuizButton!);
        // The controller goes once the failed start has been dealt with; the time stepped after it
        // lets the prize screen come back.
        lobby.Host.RunUntil(() => lobby.Host.Scenes.FindFirst<QuizController>() is null, maxSeconds: 20);
        lobby.Host.Step(1.5);

        Assert.Null(lobby.Host.Scenes.FindFirst<QuizController>());
        Assert.True(lobby.Ui._infoScreen!.ActiveInHierarchy);
        // The same 100 as before the attempt: the failed start has not used up the prize.
        Assert.Equal("<sprite index=0 color=#000000> 100", lobby.Ui._prizeDescription!.Text);
        Assert.True(lobby.Ui._goToQuizButton!.Interactable);
    }

    [Fact]
    public void A_spin_speeds_up_the_lobbys_background_particles()
    {
        using var lobby = new LobbyHarness(beforeLoad: Stored(null, 0, 0, 0));
        var particles = lobby.Root.GetComponentInChildren<Quizora.Engine.Particles.ParticleSystem>(includeInactive: true)!;
        lobby.Host.Step(1);
        // Measured in the same lobby just before the press, so the comparison needs no fixed
        // speed.
        var calm = particles.SimulationSpeed;

        lobby.Click(lobby.Ui._spinButton!);
        lobby.Host.Step(0.5);

        Assert.True(particles.SimulationSpeed > calm * 2, $"{particles.SimulationSpeed} vs {calm}");
    }

    [Fact]
    public void A_prize_slides_in_the_prize_screen_with_the_amount_of_the_spin_and_spin_again_slides_back()
    {
        using var lobby = new LobbyHarness(beforeLoad: Stored(null, 0, 0, 0));
        ServerSettings.NextWinId = "sats_100";
        ServerSettings.NextWinAmount = 100;
        // The spin that starts now is worth what the previous answer said.
        ServerSettings.CurrentWinAmount = 100;

        lobby.Wheel.SpinWheel();
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1, maxSeconds: 20);
        lobby.Host.Step(1.0);

        Assert.True(lobby.Ui._infoScreen!.ActiveInHierarchy);
        Assert.Equal("<sprite index=0 color=#000000> 100", lobby.Ui._prizeDescription!.Text);
        // The picture has to be the landed option's own icon object, not merely an equal one.
        Assert.Same(lobby.Landings[0].Icon, lobby.Ui._prizeImage!.Sprite);
        Assert.Equal("Prize_Selected", TolvaEvents.LastRecordedLocation);

        // SPIN AGAIN asks first; leaving is what spins again.
        var dialog = lobby.Ui._infoScreen.GetComponentInChildren<LeavePrizeDialog>()!;
        lobby.Click(lobby.Ui._infoScreen.Transform.Find("Card")!.Find("Spin Again Button")!.GetComponent<Quizora.Engine.UI.Button>()!);
        Assert.True(dialog.IsOpen);
        Assert.Equal("Leave your 100 sats prize?", dialog._title!.Text);
        Assert.True(lobby.Ui._infoScreen.ActiveSelf);
        lobby.Click(lobby.Ui._spinAgainButton!);
        lobby.Host.Step(1.0);
        Assert.False(dialog.IsOpen);
        Assert.False(lobby.Ui._infoScreen.ActiveSelf);
        // Zero is the wheel screen's resting place; another value would mean that the slide back
        // had not finished.
        Assert.Equal(System.Numerics.Vector3.Zero, lobby.Ui._wheelScreen!.Transform.LocalPosition);
        Assert.Equal("Lobby", TolvaEvents.LastRecordedLocation);
    }

    [Fact]
    public void From_a_prize_into_the_quiz_and_back_the_lobby_is_reset_and_pops_in_again()
    {
        // The quiz's start reaches the lobby's server, which scripts no quiz calls.
        using var lobby = new LobbyHarness(beforeLoad: Stored(null, 0, 0, 0),
            expectedErrors: ["OnPointerClick of Button on Quiz Button: InvalidOperationException: The lobby's test server has no function Coinora_StartQuiz"]);
        // A template with nothing but the controller takes the quiz screen's place, so the press
        // creates a quiz without the real layout.
        var template = Quizora.Engine.Objects.GameObject.CreateTemplate("Quiz Screen", rect: true);
        template.AddComponent<QuizController>();
        lobby.Spinner._quizTemplate = template;
        // The order is what matters: "going back" has to come before "back", and both after the
        // start.
        var events = new List<string>();
        Spinner.OnQuizStarted += () => events.Add("quiz started");
        Spinner.OnGoingToReturnToLobby += () => events.Add("going back");
        Spinner.OnReturnToLobby += () => events.Add("back");
        lobby.Server.Pending = ("sats_25", 25);
        lobby.Click(lobby.Ui._spinButton!);
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1 && Wheel.CanSpin, maxSeconds: 20);
        lobby.Host.Step(1.0);

        lobby.Click(lobby.Ui._goToQuizButton!);
        // Read before leaving, since the spinner drops its reference on the way back.
        var quiz = lobby.Spinner._quizController!.GetComponent<QuizController>()!;
        Assert.Equal("sats_25", quiz.CurrentOption!.id);
        quiz.Leave();
        lobby.Host.Step(1);

        Assert.Equal(["quiz started", "going back", "back"], events);
        Assert.Null(lobby.Spinner._quizController);
        Assert.True(quiz.GameObject.IsDestroyed);
        Assert.False(lobby.Ui._infoScreen!.ActiveSelf);
        Assert.True(lobby.Ui._shuffleButton!.Interactable);
        Assert.Equal(System.Numerics.Vector3.Zero, lobby.Ui._wheelScreen!.Transform.LocalPosition);
        // The lobby pops in by scaling the wheel's parent up, and full scale has to be reached by
        // the end of this extra second.
        lobby.Host.Step(1.0);
        Assert.Equal(System.Numerics.Vector3.One, lobby.Wheel.Transform.Parent!.LocalScale);
    }
}
