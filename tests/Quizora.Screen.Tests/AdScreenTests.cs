/*
 * Starts the game against its backend, drives it to a state with an advert or the consent popup on
 * screen, and reads single pixels of a capture. Both tests go through StartGame, which returns
 * once loading is complete and a Spinner exists, and, if asked, once the spins are down to zero.
 * RunUntil waits for a state of the game and RunFor lets a set time pass, so they must come before
 * the capture they prepare. ToScreen turns canvas points, measured from the centre with y up, into
 * the capture's pixels.
 */
using Microsoft.Extensions.Logging;
using Quizora.Engine.Devices;
using Quizora.Game;
using Quizora.Monetisation;
using Quizora.Onboarding;
using Quizora.Scenes;
using Quizora.Server.Hosting;
using Tolva;
using Tolva.Aws;

namespace Quizora.Screen.Tests;

/// <summary>The consent popup, the lobby with its banner and a rewarded video mid-countdown, drawn in the real window.</summary>
[Collection(ScreenCollection.Name)]
public sealed class AdScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    /// <summary>The game started against a fresh backend; with <paramref name="outOfSpins"/> the day's spins spent on it.</summary>
    private void StartGame(bool returningPlayer, bool outOfSpins = false)
    {
        var host = Screen.Host!;
        StartMain(() =>
        {
            // For a first start only the wallet's new-player flag is cleared; consent stays
            // unanswered, which is what brings up the popup the first test waits for.
            if (returningPlayer)
                ReturningPlayer();
            else
                Prefs.SetBool(Tolva.Wallet.TolvaWalletController.NewPlayerKey, false);
        });
        RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
        if (!outOfSpins)
            return;
        // The server decides that none are left, and the lobby shows its word.
        Testing.Backend.ServerSpins.SpendAll(Backend!, Account.UID);
        Spinner.RefreshAllowance();
        // Both sides must agree before a test goes on: the count the lobby uses and the allowance
        // received from the server.
        RunUntil(() => Spinner.TotalSpinsLeft == 0 && Game.ServerSettings.Allowance is { SpinsLeft: 0 });
    }

    [SkippableFact]
    public void A_first_start_asks_for_consent_on_a_light_card_and_once_answered_the_lobby_shows_its_banner()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            StartGame(returningPlayer: false);
            // The popup exists before it has grown to full size; points measured on the finished
            // card would miss it at a smaller scale.
            RunUntil(() => Screen.Host!.Scenes.FindFirst<GDPRv2>() is { } p && p._container!.LocalScale.X >= 1f);
            var popup = Capture("ads-consent-popup");

            var (cx, cy) = ToScreen(-420, 560);
            AssertColour(popup[cx, cy], p => p.R > 220 && p.G > 200 && p.B > 200, "the popup card should be light");
            // Measured down from the card's top edge, half its height above the centre, so the
            // point follows the card if its height changes.
            var (bx, by) = ToScreen(-200, ConsentPopup.CardSize.Y / 2f - 1040);
            AssertColour(popup[bx, by], p => p.R > 200 && p.G < 200 && p.B > 150, "continue should be a pale pink until the age box is ticked");
            var (wx, wy) = ToScreen(0, -930);
            AssertColour(popup[wx, wy], p => p.R < 60 && p.G < 60, "the lobby under the scrim should be dark");

            Screen.Host!.Scenes.FindFirst<GDPRv2>()!.Accept();
            var banner = ((HouseAdNetwork)AdController.instance!.Sdk).BannerView!;
            RunUntil(() => banner.IsShowing);
            RunFor(0.5);
            var lobby = Capture("ads-lobby-banner");

            // The canvas is 1920 high, so its bottom edge is y = -960 and this point lies 20 units
            // above it.
            var (sx, sy) = ToScreen(0, -960 + 20);
            AssertColour(lobby[sx, sy], p => p.R > 200 && p.G > 190 && p.B > 220, "the banner should be a light strip along the bottom");
            var (tx, ty) = ToScreen(316, -960 + 55);
            AssertColour(lobby[tx, ty], p => p.R > 200 && p.G < 120 && p.B > 80, "the banner's call to action should be pink");
            var (px, py) = ToScreen(Lobby.SpinButtonPosition.X - 120, Lobby.SpinButtonPosition.Y);
            AssertColour(lobby[px, py], p => p.R > 200 && p.G < 120 && p.B > 80, "the spin button should be pink and uncovered");
        });
    }

    [SkippableFact]
    public void At_zero_spins_the_spin_button_opens_a_full_screen_video_whose_ring_counts_down()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            StartGame(returningPlayer: true, outOfSpins: true);
            var ads = AdController.instance!;
            // SpinWheel is called just once below, so a video must be loaded by then for that call
            // to open it.
            RunUntil(() => ads.IsARewardVideoLoaded(), 10);
            // This game's own overlay: other tests' overlays may still sit in the persistent scene.
            var video = ((HouseAdNetwork)ads.Sdk).RewardedScreen!;

            Screen.Host!.Scenes.FindFirst<Spinner>()!.SpinWheel();
            RunUntil(() => video.IsOpen, 5);
            RunFor(3.0);
            var shot = Capture("ads-rewarded-mid-countdown");

            // About three seconds have run since the video opened, so a 10-second video would have
            // some 7 left, inside the range 1 to 8. The upper bound proves that the countdown
            // moves, the lower one that the capture was taken before its end.
            Assert.InRange(video.Remaining, 1f, video.Duration - 2f);
            var (rx, ry) = ToScreen(440 - 46, 840);
            AssertColour(shot[rx, ry], p => p.R > 200 && p.G > 150 && p.B < 120, "the countdown ring should be gold on its left, where it empties last");
            var (ax, ay) = ToScreen(-30, 840);
            AssertColour(shot[ax, ay], p => p.R > 200 && p.G > 150 && p.B < 120, "the AD tag should be gold");
            var (kx, ky) = ToScreen(-500, -900);
            AssertColour(shot[kx, ky], p => p.R < 40 && p.G < 40 && p.B < 60, "the video covers the whole lobby");
            var (cx, cy) = ToScreen(-200, AdScreens.VideoCardPosition.Y - 420);
            AssertColour(shot[cx, cy], p => p.R > 200 && p.G < 120 && p.B > 80, "the call to action should be pink");
            // One call to SpinWheel must count as one video, and it is counted while the video is
            // still open.
            Assert.Equal(1, ads.numberRewardedAdInSession);
        });
    }
}
