/*
 * Carries the ad part of the game settings document, reached through ServerSettings.adSettings,
 * which is null until settings arrive; a key the document omits leaves its field false or 0.
 */
namespace Quizora.Game;

/// <summary>Where interstitials are shown and whether banners are on.</summary>
public sealed class AdSettings
{
    public bool interAfterIncorrectAnswer;
    public bool interAfterCorrectAnswer;
    public int interAfterCorrectAnswerStart;
    public int interAfterCorrectAnswerInterval;
    public bool interAfterSpinAgain;
    public bool interAfterCloseQuestion;
    public bool interAfterNotContinuing;
    public bool interAfterQuizComplete;
    public bool interAfterLeavingDraws;
    public bool interAfterLeavingPrizes;
    public bool showBanners;
}
