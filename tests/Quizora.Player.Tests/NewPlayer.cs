namespace Quizora.Player.Tests;

/// <summary>
/// The first steps of a new player on the built-in backend, as the tests that play on from there take them: the
/// consent popup with its age box, the wallet's welcome, the lobby, and spins until the wheel gives a prize.
/// </summary>
internal static class NewPlayer
{
    // Canvas points (the 1080×1920 canvas, y up).
    private static readonly (float X, float Y) ConsentTitle = (0, 470);
    private static readonly (float X, float Y) AgeSwitch = (320, -102);
    private static readonly (float X, float Y) ConsentContinue = (0, -290);
    private static readonly (float X, float Y) WelcomeButton = (0, -420);
    private static readonly (float X, float Y) PrizeCard = (-400, 200);
    public static readonly (float X, float Y) SpinButton = (-180, -520);
    public static readonly (float X, float Y) PlayQuizButton = (-200, -290);
    public static readonly (float X, float Y) QuizPrizePill = (-280, 820);
    private static readonly (float X, float Y) QuestionCard = (-380, 420);
    private static readonly (float X, float Y) FirstAnswer = (-380, -60);

    /// <summary>A prize table whose every draw wins, so that the quiz is reached in a spin or two.</summary>
    public const string PrizesOnly = """{"prizes":[{"id":"sats_25","amount":25,"weight":1}]}""";

    /// <summary>Gives the built-in backend a prize table whose every spin wins.</summary>
    public static void WinEverySpin(PlayerSession session)
    {
        Directory.CreateDirectory(Path.Combine(session.DataDirectory, "backend"));
        File.WriteAllText(Path.Combine(session.DataDirectory, "backend", "PrizeTable.json"), PrizesOnly);
    }

    /// <summary>
    /// Gives the built-in backend the shipped game settings with <paramref name="seconds"/> for each question, for a
    /// scenario whose question must outlast a restart of the game, however slowly a loaded machine restarts it.
    /// </summary>
    public static void GiveEachQuestion(PlayerSession session, double seconds)
    {
        var shipped = File.ReadAllText(Path.Combine(PlayerSession.RepositoryRoot(), "src", "Quizora.Server", "Content", "GameSettings.json"));
        var edited = System.Text.RegularExpressions.Regex.Replace(shipped, "\"quizMaxTimer\":\\s*[0-9.]+",
            "\"quizMaxTimer\": " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.NotEqual(shipped, edited);
        Directory.CreateDirectory(Path.Combine(session.DataDirectory, "backend"));
        File.WriteAllText(Path.Combine(session.DataDirectory, "backend", "GameSettings.json"), edited);
    }

    /// <summary>
    /// From the loaded game's consent popup (a consent region: loopback counts as GB) to the lobby, or to what
    /// <paramref name="then"/> looks for once the welcome is closed (a popup over the lobby hides its spin button).
    /// </summary>
    public static void AnswerConsentAndWelcome(PlayerSession session, Func<PngReader, bool>? then = null)
    {
        session.WaitForScreen("consent popup", shot => IsLight(shot, ConsentTitle));
        session.ClickUntil(AgeSwitch.X, AgeSwitch.Y, "age confirmed", shot => At(shot, (AgeSwitch.X + 30, AgeSwitch.Y)) is { G: > 180, R: < 160 });
        session.ClickUntil(ConsentContinue.X, ConsentContinue.Y, "wallet welcome", shot => !IsLight(shot, ConsentTitle) && IsLight(shot, (0, 200)));
        session.ClickUntil(WelcomeButton.X, WelcomeButton.Y, "lobby", then ?? (shot => IsPink(shot, SpinButton)));
    }

    /// <summary>Spins until the prize screen shows (an empty landing leaves the wheel up), within three spins.</summary>
    public static void SpinToPrize(PlayerSession session)
    {
        for (var spin = 0; ; spin++)
        {
            Assert.True(spin < 3, "the wheel should give the prize within three spins");
            session.Click(SpinButton.X, SpinButton.Y);
            try
            {
                session.WaitForScreen("prize", shot => IsLight(shot, PrizeCard) && IsPink(shot, PlayQuizButton), seconds: 20);
                return;
            }
            catch (Xunit.Sdk.XunitException)
            {
                // An empty landing leaves the wheel up: spin again.
            }
        }
    }

    /// <summary>The quiz's question: the gold prize pill at the top left, the light card and its answers.</summary>
    public static bool IsQuestion(PngReader shot) =>
        IsGold(shot, QuizPrizePill) && IsLight(shot, QuestionCard) && IsLight(shot, FirstAnswer);

    public static (byte R, byte G, byte B) At(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        return shot[x, y];
    }

    public static bool IsGold(PngReader shot, (float X, float Y) point) => At(shot, point) is { R: > 200, G: > 150, B: < 120 };

    public static bool IsLight(PngReader shot, (float X, float Y) point) => At(shot, point) is { R: > 200, G: > 200, B: > 200 };

    public static bool IsPink(PngReader shot, (float X, float Y) point) => At(shot, point) is { R: > 200, G: < 120, B: > 80 };
}
