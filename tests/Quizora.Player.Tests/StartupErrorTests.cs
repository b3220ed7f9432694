using System.Diagnostics;
using Quizora.Tests.Startup;

namespace Quizora.Player.Tests;

/// <summary>
/// The real program started against a backend whose game settings fail once, as after a server hiccup: the
/// loading screen shows the error with "Try again", and the player's click on it brings the game up.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class StartupErrorTests
{
    // Canvas points of the loading screen's error panel (the 1080×1920 canvas, y up).
    private static readonly (float X, float Y) RetryButton = (0, -740);
    private static readonly (float X, float Y) RetryButtonLeft = (-200, -740);
    private static readonly (float X, float Y) WarningBadge = (-30, -330);
    private static readonly (float X, float Y) ConsentTitle = (0, 470);

    [SkippableFact]
    public void A_start_whose_settings_fail_shows_the_error_with_try_again_and_a_click_on_it_loads_the_game()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        Skip.If(BackendProcess.SkipReason is not null, BackendProcess.SkipReason);
        using var backend = BackendProcess.Start();
        using var front = new BackendFront(backend.BaseAddress);
        front.Fail("/live/GameSettings", 500);
        using var session = PlayerSession.Open();
        session.Start("--server", front.BaseAddress.GetLeftPart(UriPartial.Authority));

        // The failed fetch is the signal that the start has got that far, however slowly a loaded machine starts it.
        session.WaitForOutput("/live/GameSettings answered 500", seconds: 180);
        session.WaitForScreen("start-up error", shot => IsPink(shot, RetryButtonLeft) && IsPink(shot, WarningBadge));
        Assert.Equal(1, front.Count("POST", "/live/GameSettings"));
        Assert.DoesNotContain(session.Output, l => l.Contains("Quizora is loaded.", StringComparison.Ordinal));

        PressTryAgain(session);
        session.WaitForOutput("Quizora is loaded.");

        Assert.Equal(2, front.Count("POST", "/live/GameSettings"));
        // The start goes on as any other: in a consent region the lobby opens under the consent popup's light card.
        session.WaitForScreen("lobby after try again", shot => IsLight(shot, ConsentTitle) && IsLight(shot, (0, -600)));
        Assert.Equal(0, session.Signal("TERM"));
    }

    [SkippableFact]
    public void A_display_that_does_not_answer_ends_the_start_with_a_sentence_and_exit_code_3_not_a_crash()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        // DISPLAY is set, but no X server serves that number (as after the server died or a session ended).
        session.Environment["DISPLAY"] = ":59998";
        var game = session.Start();

        Assert.Equal(3, session.WaitForExit(game, seconds: 120));
        Assert.Contains(session.Output, l => l.Contains("Quizora cannot open its window: the X display \":59998\" does not answer", StringComparison.Ordinal));
    }

    /// <summary>Clicks "Try again" until the error panel goes, as a player presses again a press a busy frame missed.</summary>
    private static void PressTryAgain(PlayerSession session)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            session.Click(RetryButton.X, RetryButton.Y);
            try
            {
                session.WaitForScreen("trying again", shot => !IsPink(shot, RetryButtonLeft), seconds: PlayerSession.PressWindow);
                return;
            }
            catch (Xunit.Sdk.XunitException) when (clock.Elapsed.TotalSeconds < PlayerSession.PressPatience)
            {
            }
        }
    }

    private static bool IsPink(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        var (r, g, b) = shot[x, y];
        return r > 200 && g < 120 && b > 80;
    }

    private static bool IsLight(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        var (r, g, b) = shot[x, y];
        return r > 200 && g > 200 && b > 200;
    }
}
