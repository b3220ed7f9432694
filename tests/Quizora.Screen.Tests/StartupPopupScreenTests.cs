/*
 * Checks two popups over the lobby with real clicks sent through XInput and with colours sampled
 * from captured frames. Each test starts the game, waits for the scene object it needs, turns
 * layout positions into window pixels with ToScreen, clicks there and runs frames until the popup
 * has come or gone. Positions are worked out from the builders' own constants, so most samples
 * follow a change of card size. What the popups leave behind is read from TolvaEvents and Prefs.
 */
using Quizora.Game;
using Quizora.Onboarding;
using Quizora.Scenes;
using Tolva;
using Tolva.Notifications;

namespace Quizora.Screen.Tests;

/// <summary>The rules popup opened from the lobby's pill, and the ask to post notices after a draw, drawn in the real window.</summary>
[Collection(ScreenCollection.Name)]
public sealed class StartupPopupScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    [SkippableFact]
    public void The_rules_pill_opens_the_rules_card_and_its_cross_closes_it()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(ReturningPlayer);
            RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
            RunFor(1.5);
            var lobby = Capture("lobby-rules-pill");
            // The pill's offset counts from the top-left corner, while ToScreen is given points
            // measured from the centre; (-540, 960) is that corner, half of a 1080 by 1920 layout.
            var pill = StartupPopupsBuilder.PillOffset + new System.Numerics.Vector2(-540, 960);
            var (pillX, pillY) = ToScreen(pill.X, pill.Y);
            // The 30 is taken off after the conversion, so it is in window pixels, not layout
            // units.
            AssertColour(lobby[pillX - 30, pillY], p => p.B > 150 && p.R < 150 && p.G < 110, "the rules pill should be violet in the lobby's top-left corner");

            // Kept so the end of the test can show that closing the rules puts the recorded
            // location back.
            var before = TolvaEvents.LastRecordedLocation;
            Testing.Screen.XInput.Click(host, host.RunFrame, pillX, pillY);
            Testing.Screen.XInput.RunFramesUntil(host.RunFrame, () => host.Scenes.FindFirst<RulesPopup>() is not null, "a click on the pill should open the rules");
            RunFor(0.3);
            Assert.Equal(RulesPopup.Location, TolvaEvents.LastRecordedLocation);
            var rules = Capture("rules-popup");
            var top = StartupPopupsBuilder.CardSize.Y / 2f;
            for (var i = 0; i < StartupPopupsBuilder.Rules.Count; i++)
            {
                // Row 0 is sampled at top - 390 (-410 + 20), and each further row one RowHeight
                // lower.
                var (x, y) = ToScreen(-346, top - 410 - i * StartupPopupsBuilder.RowHeight + 20);
                AssertColour(rules[x, y], p => p.R > 200 && p.G > 120 && p.B < 120, $"rule {i + 1} should have its gold number");
            }
            var (doneX, doneY) = ToScreen(-180, -top + 200);
            AssertColour(rules[doneX, doneY], p => p.R > 200 && p.G < 120 && p.B > 80, "the GOT IT button should be pink");
            var (lobbyX, lobbyY) = ToScreen(-520, 0);
            AssertColour(rules[lobbyX, lobbyY], p => p.R < 60 && p.G < 60 && p.B < 90, "the lobby beside the card should be dimmed");

            // The cross is aimed at 18 units inwards from the card's top-right corner on both
            // axes.
            var cross = new System.Numerics.Vector2(StartupPopupsBuilder.CardSize.X / 2f - 18, top - 18);
            var (crossX, crossY) = ToScreen(cross.X, cross.Y);
            Testing.Screen.XInput.Click(host, host.RunFrame, crossX, crossY);
            Testing.Screen.XInput.RunFramesUntil(host.RunFrame, () => host.Scenes.FindFirst<RulesPopup>() is null, "the cross should close the rules");
            Assert.Equal(before, TolvaEvents.LastRecordedLocation);
        });
    }

    [SkippableFact]
    public void After_a_draw_the_game_asks_once_to_post_notices_and_allow_turns_them_on()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            var host = Screen.Host!;
            StartMain(() =>
            {
                ReturningPlayer();
                // Written in the setup callback together with the returning player's data; this
                // key, marking a draw as entered, is the only thing added to that setup.
                Prefs.SetInt(QuizController.EnteredDrawKey, 1);
            });
            RunUntil(() => host.Scenes.FindFirst<NotificationPopup>() is not null);
            RunFor(0.4);
            var ask = Capture("notice-prompt");
            // Already true while the popup is still open and unanswered, so the ask counts as seen
            // whatever the player then does.
            Assert.True(Prefs.GetBool(iosNotificationPermissionChecker.HasSeenNotificationPromptKey, false));
            var top = Tolva.Notifications.Scenes.NotificationScreensBuilder.PopupCardSize.Y / 2f;
            var (bellX, bellY) = ToScreen(0, top - 230 + 25);
            AssertColour(ask[bellX, bellY], p => p.R > 200 && p.G > 130 && p.B < 120, "the bell should be gold");
            var (allowX, allowY) = ToScreen(-200, -top + 225);
            AssertColour(ask[allowX, allowY], p => p.R > 200 && p.G < 120 && p.B > 80, "the Allow button should be pink");

            Testing.Screen.XInput.Click(host, host.RunFrame, allowX, allowY);
            Testing.Screen.XInput.RunFramesUntil(host.RunFrame, () => host.Scenes.FindFirst<NotificationPopup>() is null, "Allow should close the ask");
            // The default of -1 keeps a value that was never written apart from a stored 0.
            Assert.Equal(1, Prefs.Store.GetInt(NotificationPopup.NotificationsEnabledKey, -1));
        });
    }
}
