namespace Quizora.Player.Tests;

/// <summary>
/// A player closes the game in the middle of a quiz and starts it again: the real program, its built-in backend on
/// the same data folder, seen from outside and clicked with xdotool.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class ResumeQuizTests
{
    // Canvas points (the 1080×1920 canvas, y up) of the controls this test presses and the places it looks at.
    private static readonly (float X, float Y) AgeSwitch = (320, -102);
    private static readonly (float X, float Y) ConsentContinue = (0, -290);
    private static readonly (float X, float Y) WelcomeButton = (0, -420);
    private static readonly (float X, float Y) SpinButton = (-180, -520);
    private static readonly (float X, float Y) PrizeCard = (-400, 200);
    private static readonly (float X, float Y) PlayQuizButton = (-200, -290);
    private static readonly (float X, float Y) QuestionCard = (-380, 420);
    private static readonly (float X, float Y) FirstAnswer = (-380, -60);
    private static readonly (float X, float Y) OfferCard = (-400, -40);
    private static readonly (float X, float Y) ResumeButton = (-200, -300);
    private static readonly (float X, float Y) QuizPrizePill = (-280, 820);

    // Every spin the server draws wins, so the quiz is reached in a spin or two.
    private const string PrizesOnly = """{"prizes":[{"id":"sats_25","amount":25,"weight":1}]}""";

    [SkippableFact]
    public void A_quiz_left_open_by_closing_the_game_is_offered_at_the_next_start_and_resumes()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        Directory.CreateDirectory(Path.Combine(session.DataDirectory, "backend"));
        File.WriteAllText(Path.Combine(session.DataDirectory, "backend", "PrizeTable.json"), PrizesOnly);
        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        // A first start in a consent region: the consent (with the age box), then the wallet's welcome.
        session.WaitForScreen("consent popup", shot => IsLight(shot, (0, 470)));
        session.ClickUntil(AgeSwitch.X, AgeSwitch.Y, "age confirmed", shot => At(shot, (AgeSwitch.X + 30, AgeSwitch.Y)) is { G: > 180, R: < 160 });
        session.ClickUntil(ConsentContinue.X, ConsentContinue.Y, "wallet welcome", shot => !IsLight(shot, (0, 470)) && IsLight(shot, (0, 200)));
        session.ClickUntil(WelcomeButton.X, WelcomeButton.Y, "lobby", shot => IsPink(shot, SpinButton));

        for (var spin = 0; ; spin++)
        {
            Assert.True(spin < 3, "the wheel should give the prize within three spins");
            session.Click(SpinButton.X, SpinButton.Y);
            try
            {
                session.WaitForScreen("prize", shot => IsLight(shot, PrizeCard) && IsPink(shot, PlayQuizButton), seconds: 20);
                break;
            }
            catch (Xunit.Sdk.XunitException)
            {
                // An empty landing leaves the wheel up: spin again.
            }
        }
        session.ClickUntil(PlayQuizButton.X, PlayQuizButton.Y, "question", IsQuestion);

        // The window closes in the middle of the question.
        Assert.Equal(0, session.Signal("TERM"));

        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        session.WaitForScreen("resume offer", shot => IsLight(shot, OfferCard) && IsPink(shot, ResumeButton));

        session.ClickUntil(ResumeButton.X, ResumeButton.Y, "resumed question", IsQuestion);
        Assert.Equal(0, session.Signal("TERM"));
    }

    /// <summary>The quiz's question: the gold prize pill at the top left, the light card and its answers.</summary>
    private static bool IsQuestion(PngReader shot) =>
        IsGold(shot, QuizPrizePill) && IsLight(shot, QuestionCard) && IsLight(shot, FirstAnswer);

    private static (byte R, byte G, byte B) At(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        return shot[x, y];
    }

    private static bool IsGold(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        var (r, g, b) = shot[x, y];
        return r > 200 && g > 150 && b < 120;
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
