namespace Quizora.Player.Tests;

/// <summary>
/// A player lets a question's time run out: the run ends on the continue screen, and it goes on only after a video
/// that the built-in backend recorded, with the next question the server draws. The real program, clicked from outside.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class QuizContinuePlayerTests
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
    private static readonly (float X, float Y) QuizPrizePill = (-280, 820);
    private static readonly (float X, float Y) ContinueTitle = (0, 510);
    private static readonly (float X, float Y) ContinueCard = (-380, 60);
    private static readonly (float X, float Y) KeepPlaying = (260, -430);
    private static readonly (float X, float Y) VideoClose = (-440, 840);
    private static readonly (float X, float Y) VideoBarEnd = (380, -492);
    private static readonly (float X, float Y) AdPill = (0, 840);
    private static readonly (float X, float Y) TimerBar = (-300, 650);
    private static readonly (float X, float Y) InterstitialSkip = (370, 840);

    private const string PrizesOnly = """{"prizes":[{"id":"sats_25","amount":25,"weight":1}]}""";

    [SkippableFact]
    public void A_question_left_to_time_out_ends_the_run_and_only_a_video_goes_on_to_the_server_s_next_question()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        const string ShortVideos = "QUIZORA__Ads__RewardedSeconds";
        Environment.SetEnvironmentVariable(ShortVideos, "3");
        try
        {
            using var session = PlayerSession.Open();
            Directory.CreateDirectory(Path.Combine(session.DataDirectory, "backend"));
            File.WriteAllText(Path.Combine(session.DataDirectory, "backend", "PrizeTable.json"), PrizesOnly);
            session.Start();
            session.WaitForOutput("Quizora is loaded.");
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

            // No answer: the question's time runs out, and the run ends on the continue screen, after the
            // interstitial the game settings show on a miss (skipped once its skip button wakes).
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                var shot = session.Capture("after the time-out");
                if (IsContinueScreen(shot))
                    break;
                if (waited.Elapsed.TotalSeconds > 60)
                    throw new Xunit.Sdk.XunitException($"No continue screen after the time-out.\n{session.Transcript()}");
                if (IsFullScreenAd(shot))
                    session.Click(InterstitialSkip.X, InterstitialSkip.Y);
                Thread.Sleep(300);
            }

            // KEEP PLAYING plays a video (once one has loaded); the screen stays until the video is done.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                session.Click(KeepPlaying.X, KeepPlaying.Y);
                try
                {
                    session.WaitForScreen("rewarded video", IsVideo, seconds: 3);
                    break;
                }
                catch (Xunit.Sdk.XunitException) when (clock.Elapsed.TotalSeconds < 30)
                {
                    // The press only asked for a video to load, as it does for a player.
                }
            }
            session.WaitForScreen("video earned", shot => IsGold(shot, VideoBarEnd), seconds: 20);
            // Closed after its countdown, the recorded video continues the run with the question the server drew.
            // (The missed question slides back in first, answered and out of time, until the new one replaces it.)
            session.ClickUntil(VideoClose.X, VideoClose.Y, "the continue screen leaving", shot => !IsContinueScreen(shot) && !IsVideo(shot));
            session.WaitForScreen("the server's next question", shot => IsQuestion(shot) && IsRunning(shot), seconds: 15);
            Assert.Equal(0, session.Signal("TERM"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(ShortVideos, null);
        }
    }

    /// <summary>The quiz's question: the gold prize pill at the top left, the light card and its answers.</summary>
    private static bool IsQuestion(PngReader shot) =>
        IsGold(shot, QuizPrizePill) && IsLight(shot, QuestionCard) && IsLight(shot, FirstAnswer);

    /// <summary>A question whose time runs: the timer's bar is still lit (it is grey once the time is out).</summary>
    private static bool IsRunning(PngReader shot) => At(shot, TimerBar).R > 200;

    /// <summary>The rewarded video over the continue screen.</summary>
    private static bool IsVideo(PngReader shot) => IsFullScreenAd(shot) && !IsContinueScreen(shot);

    /// <summary>The continue screen: its pink title over the light card, and the pink keep-playing button.</summary>
    private static bool IsContinueScreen(PngReader shot) =>
        IsPink(shot, ContinueTitle) && IsLight(shot, ContinueCard) && IsPink(shot, KeepPlaying);

    /// <summary>A full-screen ad (interstitial or video): its gold "AD" pill at the top, where the quiz has no gold prize pill beside it.</summary>
    private static bool IsFullScreenAd(PngReader shot) => IsGold(shot, AdPill) && !IsGold(shot, QuizPrizePill);

    private static (byte R, byte G, byte B) At(PngReader shot, (float X, float Y) point)
    {
        var (x, y) = PlayerSession.ToScreen(point.X, point.Y);
        return shot[x, y];
    }

    private static bool IsGold(PngReader shot, (float X, float Y) point) => At(shot, point) is { R: > 200, G: > 150, B: < 120 };

    private static bool IsLight(PngReader shot, (float X, float Y) point) => At(shot, point) is { R: > 200, G: > 200, B: > 200 };

    private static bool IsPink(PngReader shot, (float X, float Y) point) => At(shot, point) is { R: > 200, G: < 120, B: > 80 };
}
