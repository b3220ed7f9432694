namespace Quizora.Player.Tests;

/// <summary>
/// The outcome the server drew is kept across starts of the real program: the first spin of a new player and the
/// first spin after a restart both land on the prize the embedded backend holds for the player.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class SpinRestartTests
{
    private static readonly (float X, float Y) WelcomeButton = (0, -420);
    private static readonly (float X, float Y) SpinButton = (-180, -520);
    private static readonly (float X, float Y) QuizButton = (-150, -290);

    [SkippableFact]
    public void The_first_spin_of_a_new_player_and_of_the_next_start_land_on_the_prizes_the_server_drew()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        // The embedded backend reads operators' files in its data folder: every draw a prize, and a country that
        // asks no consent, so that nothing stands between the start and the wheel.
        var backend = Directory.CreateDirectory(Path.Combine(session.DataDirectory, "backend")).FullName;
        File.WriteAllText(Path.Combine(backend, "PrizeTable.json"),
            """{"prizes":[{"id":"sats_25","amount":25,"weight":1},{"id":"sats_50","amount":50,"weight":1}]}""");
        File.WriteAllText(Path.Combine(backend, "GeoRanges.json"), """{"localCountry":"US","ranges":[]}""");

        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        session.WaitForScreen("wallet welcome", shot => IsLight(shot, (0, 200)));
        PressUntil(session, WelcomeButton, () => !IsLight(session.Capture("welcome closing"), (0, 200)), "the welcome closed");
        session.WaitForScreen("lobby", shot => IsPink(shot, SpinButton));
        Spin(session, spinsLeftAfter: 2);
        session.WaitForScreen("first prize", ShowsPrizeCard, seconds: 20);
        Assert.Equal(0, session.Signal("TERM"));

        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        session.WaitForScreen("lobby again", shot => IsPink(shot, SpinButton));
        Spin(session, spinsLeftAfter: 1);
        session.WaitForScreen("prize after the restart", ShowsPrizeCard, seconds: 20);
        Assert.Equal(0, session.Signal("TERM"));
    }

    /// <summary>
    /// The spin button pressed until the spin is spent: a press during the lobby's entrance can be lost, and a
    /// press while a spin is under way does nothing, so pressing again is what a player would do.
    /// </summary>
    private static void Spin(PlayerSession session, int spinsLeftAfter) =>
        PressUntil(session, SpinButton, () => session.PreferenceInt("SpinsDone") == spinsLeftAfter, $"{spinsLeftAfter} spins left");

    private static void PressUntil(PlayerSession session, (float X, float Y) button, Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            session.Click(button.X, button.Y);
            var pressed = System.Diagnostics.Stopwatch.StartNew();
            while (pressed.Elapsed.TotalSeconds < 3)
            {
                if (Safe(done))
                    return;
                Thread.Sleep(100);
            }
            if (clock.Elapsed.TotalSeconds > 30)
                throw new Xunit.Sdk.XunitException($"No {what} within 30 s.\n{session.Transcript()}");
        }
    }

    private static bool Safe(Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or KeyNotFoundException) { return false; }
    }

    /// <summary>The light prize card across the screen's left half, with the pink quiz button on it.</summary>
    private static bool ShowsPrizeCard(PngReader shot)
    {
        var light = 0;
        for (var y = -400; y <= 400; y += 100)
        {
            if (IsLight(shot, (-400, y)))
                light++;
        }
        return light >= 7 && IsPink(shot, QuizButton);
    }

    private static bool IsLight(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        var (r, g, b) = shot[x, y];
        return r > 200 && g > 200 && b > 200;
    }

    private static bool IsPink(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        var (r, g, b) = shot[x, y];
        return r > 200 && g < 120 && b > 80;
    }
}
