/*
 * Takes the lobby offline through a test reachability device and follows the popup from its first
 * offer to its closing. The device stays unreachable during the retry, so the retry has to fail
 * and leave only the close button. State is read from the popup object and colours from captures,
 * while the presses go through the X server at the same pixels the colour checks use.
 */
using Quizora.Engine.Devices;
using Quizora.Engine.Devices.Testing;
using Quizora.Scenes;
using Tolva;

namespace Quizora.Screen.Tests;

/// <summary>The offline popup over the lobby in the real window, pressed through the X server as a player would.</summary>
[Collection(ScreenCollection.Name)]
public sealed class ConnectionLostScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    [SkippableFact]
    public void Offline_the_lobby_is_covered_by_the_popup_and_try_again_while_still_offline_leaves_close_which_closes_it()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        // The presses below need this tool, so without it the test is skipped rather than failed.
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (apt-get install xdotool).");
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(ReturningPlayer);
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Game.Spinner>() is not null);
            RunFor(1.5);
            var reachability = (TestReachability)TolvaPlatform.Devices!.Reachability;
            reachability.Status = ReachabilityStatus.NotReachable;
            // The check its interval brings, now: this test looks at the popup, not at the clock.
            host.Scenes.FindAll<ConnectionChecker>()[^1].DoChecks();
            RunFor(0.4);
            var shot = Capture("offline-popup");

            // Fails on two popups as well as on none, and keeps the reference through which the
            // button states are read after the press.
            var popup = Assert.Single(host.Scenes.FindAll<ConnectionLostPopup>());
            var texts = popup.GameObject.GetComponentsInChildren<Engine.UI.TextLabel>().Select(t => t.Text).ToList();
            Assert.Contains("You are offline", texts);
            Assert.Contains("Quizora cannot reach its server. Check your connection and try again.", texts);
            Assert.Contains("TRY AGAIN", texts);
            Assert.Contains("Close", texts);
            var half = ConnectionBuilder.CardSize / 2f;
            // Half the card's width left of the centre is its edge; 30 units further in lands on
            // the card itself.
            var (cardX, cardY) = ToScreen(-half.X + 30, 0);
            AssertColour(shot[cardX, cardY], p => p.R > 220 && p.G > 210 && p.B > 220, "the card should be light");
            var (tryX, tryY) = ToScreen(ConnectionBuilder.TryAgainPosition.X - 200, ConnectionBuilder.TryAgainPosition.Y);
            AssertColour(shot[tryX, tryY], p => p.R > 200 && p.G < 120 && p.B > 80, "try again should be pink");
            var (barX, barY) = ToScreen(ConnectionBuilder.BadgePosition.X - 60, ConnectionBuilder.BadgePosition.Y - 34);
            AssertColour(shot[barX, barY], p => p.R > 200 && p.G < 120 && p.B > 80, "the first signal bar should be pink");
            var (dimX, dimY) = ToScreen(-400, -800);
            AssertColour(shot[dimX, dimY], p => p.R < 70 && p.G < 70 && p.B < 90, "the lobby beneath should be dimmed");

            // The click takes pixels, not canvas points, and is given RunFrame so that the game
            // can run frames while the press arrives from outside.
            Testing.Screen.XInput.Click(host, host.RunFrame, tryX, tryY);
            RunFor(0.3);
            // While the check runs neither button is offered, so it can be neither started twice
            // nor closed midway. The check must therefore still be running about 0.3 s after the
            // press and be over by about 1.5 s, when the next capture is taken.
            Assert.False(popup.reconnectButton!.GameObject.ActiveSelf);
            Assert.False(popup.closeButton!.GameObject.ActiveSelf);
            Capture("offline-popup-checking");
            RunFor(1.2);
            var still = Capture("offline-popup-still-offline");

            Assert.Equal("Still offline. Close this and we will keep checking.", popup.statusText!.Text);
            Assert.True(popup.closeButton.GameObject.ActiveSelf);
            Assert.False(popup.reconnectButton.GameObject.ActiveSelf);
            // The pixel that was pink before the press is read again, which shows that the button
            // has left the screen and not only changed its active flag.
            AssertColour(still[tryX, tryY], p => !(p.R > 200 && p.G < 120 && p.B > 80), "try again should be gone");

            var (closeX, closeY) = ToScreen(ConnectionBuilder.ClosePosition.X, ConnectionBuilder.ClosePosition.Y);
            Testing.Screen.XInput.Click(host, host.RunFrame, closeX, closeY);
            RunFor(0.2);
            Assert.Empty(host.Scenes.FindAll<ConnectionLostPopup>());
            // The status set on the device lasts until it is changed, so the connection is
            // restored for whatever uses the device next.
            reachability.Status = ReachabilityStatus.ReachableViaLocalAreaNetwork;
        });
    }
}
