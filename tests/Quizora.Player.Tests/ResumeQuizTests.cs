using static Quizora.Player.Tests.NewPlayer;

namespace Quizora.Player.Tests;

/// <summary>
/// A player closes the game in the middle of a quiz and starts it again: the real program, its built-in backend on
/// the same data folder, seen from outside and clicked with xdotool.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class ResumeQuizTests
{
    // Canvas points (the 1080×1920 canvas, y up) of the controls this test presses and the places it looks at.
    private static readonly (float X, float Y) OfferCard = (-400, -40);
    private static readonly (float X, float Y) ResumeButton = (-200, -300);

    [SkippableFact]
    public void A_quiz_left_open_by_closing_the_game_is_offered_at_the_next_start_and_resumes()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        using var session = PlayerSession.Open();
        WinEverySpin(session);
        GiveEachQuestion(session, 120);
        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        AnswerConsentAndWelcome(session);
        SpinToPrize(session);
        session.ClickUntil(PlayQuizButton.X, PlayQuizButton.Y, "question", IsQuestion);

        // The window closes in the middle of the question.
        Assert.Equal(0, session.Signal("TERM"));

        session.Start();
        session.WaitForOutput("Quizora is loaded.");
        session.WaitForScreen("resume offer", shot => IsLight(shot, OfferCard) && IsPink(shot, ResumeButton));

        session.ClickUntil(ResumeButton.X, ResumeButton.Y, "resumed question", IsQuestion);
        Assert.Equal(0, session.Signal("TERM"));
    }
}
