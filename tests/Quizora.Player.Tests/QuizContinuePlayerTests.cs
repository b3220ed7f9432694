using static Quizora.Player.Tests.NewPlayer;

namespace Quizora.Player.Tests;

/// <summary>
/// A player lets a question's time run out: the run ends on the continue screen, and it goes on only after a video
/// that the built-in backend recorded, with the next question the server draws. The real program, clicked from outside.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class QuizContinuePlayerTests
{
    // Canvas points (the 1080×1920 canvas, y up) of the controls this test presses and the places it looks at.
    private static readonly (float X, float Y) ContinueTitle = (0, 510);
    private static readonly (float X, float Y) ContinueCard = (-380, 60);
    private static readonly (float X, float Y) KeepPlaying = (260, -430);
    private static readonly (float X, float Y) VideoClose = (-440, 840);
    private static readonly (float X, float Y) VideoBarEnd = (380, -492);
    private static readonly (float X, float Y) AdPill = (0, 840);
    private static readonly (float X, float Y) TimerBar = (-300, 650);
    private static readonly (float X, float Y) InterstitialSkip = (370, 840);

    [SkippableFact]
    public void A_question_left_to_time_out_ends_the_run_and_only_a_video_goes_on_to_the_server_s_next_question()
    {
        Skip.If(PlayerSession.SkipReason is not null, PlayerSession.SkipReason);
        const string ShortVideos = "QUIZORA__Ads__RewardedSeconds";
        Environment.SetEnvironmentVariable(ShortVideos, "3");
        try
        {
            using var session = PlayerSession.Open();
            WinEverySpin(session);
            session.Start();
            session.WaitForOutput("Quizora is loaded.");
            AnswerConsentAndWelcome(session);
            SpinToPrize(session);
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
                    session.WaitForScreen("rewarded video", IsVideo, seconds: PlayerSession.PressWindow);
                    break;
                }
                catch (Xunit.Sdk.XunitException) when (clock.Elapsed.TotalSeconds < PlayerSession.PressPatience)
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

    /// <summary>A question whose time runs: the timer's bar is still lit (it is grey once the time is out).</summary>
    private static bool IsRunning(PngReader shot) => At(shot, TimerBar).R > 200;

    /// <summary>The rewarded video over the continue screen.</summary>
    private static bool IsVideo(PngReader shot) => IsFullScreenAd(shot) && !IsContinueScreen(shot);

    /// <summary>The continue screen: its pink title over the light card, and the pink keep-playing button.</summary>
    private static bool IsContinueScreen(PngReader shot) =>
        IsPink(shot, ContinueTitle) && IsLight(shot, ContinueCard) && IsPink(shot, KeepPlaying);

    /// <summary>A full-screen ad (interstitial or video): its gold "AD" pill at the top, where the quiz has no gold prize pill beside it.</summary>
    private static bool IsFullScreenAd(PngReader shot) => IsGold(shot, AdPill) && !IsGold(shot, QuizPrizePill);
}
