/*
 * Holds the key strings that callers hand to the Prefs methods; it stores and reads nothing
 * itself. The string, not the constant's name, identifies a saved value, so changing one leaves
 * what players already saved under the old key unread, and the default comes back instead. A key
 * carries no type: a flag written with Prefs.SetBool is kept as the integer 1 or 0 and has to be
 * read back the same way.
 */
namespace Tolva;

/// <summary>Preference keys shared by the game's screens.</summary>
public static class PrefsManager
{
    public const string HasRemovedAds = "RemovedAds";
    public const string HasSeenLogin = "HasSeenLoginPrompt";
    public const string HasPlayedBefore = "HasPlayedBefore";
    public const string GuestLogin = "GuestLogin";
    public const string AppleLogin = "AppleLogin";
    /// <summary>
    /// Differs only in case from the "AppleID" key behind TolvaCommonPrefs.AppleID, so the two
    /// spellings are not interchangeable.
    /// </summary>
    public const string AppleId = "AppleId";
    public const string AppleName = "AppleName";
    public const string LoggedInBefore = "LoggedInBefore";
    public const string UsedRefrenceCode = "UsedRefrenceCode";
    public const string HasSeenTokenOnboarding = "HasSeenTokenOnboarding";
    public const string HasSeenMoneyOnboarding = "HasSeenMoneyOnboarding";
    public const string HasSeenHowToPlay = "HasSeenHowToPlay";
    public const string HasSeenStaticTutorial = "HasSeenStaticTutorial";
    public const string HasSeenInGameWelcome = "HasSeenInGameWelcome";
    public const string HasSentInitEvent = "HasSentInitEvent";
    /// <summary>
    /// Lower-case "f", unlike the "FirstLaunch" key that TolvaCommonPrefs.FirstLaunch uses; keep
    /// the exact spelling.
    /// </summary>
    public const string FirstLaunch = "firstLaunch";
    public const string SeenLobby = "seenLobby";
    public const string HasTradedTokens = "TradeInTokens";
    /// <summary>
    /// The misspelling is part of the stored key; correcting it would lose the saved value.
    /// </summary>
    public const string DailyPlayAchievementStart = "achievmentDate";
    public const string VibrateEnabled = "VibrateActive";
    public const string EditorFacebookProfile = "EditorFacebookProfileURL";
    public const string EditorFacebookProfileLastName = "EditorFacebookProfileLastName";
    public const string SoundEnabled = "SoundsActive";
    public const string TargettedAdsEnabled = "targettedAdsEnabled";
    public const string NotificationsEnabled = "AreNotificationsEnabled";
    public const string HasSeenGDPR = "hasSeenGDPR";
    public const string ConsentedGDPR = "hasConsentedGDPR";
    public const string LastDayLoggedIn = "LastDayLoggedIn";
    public const string CurrentLoginStreak = "DayStreak";
    public const string CurrentSessionGUID = "currentSessionGuid";
    public const string CurrentSessionStartTime = "currentSessionStartTime";
    public const string CurrentSessionEndTime = "currentSessionEndTime";
    public const string CurrentSessionLengthInSec = "currentSessionLengthInSec";
    /// <summary>
    /// Ends in an underscore so that a suffix can follow directly, for example "EntitiesCompleted_"
    /// + "7" gives "EntitiesCompleted_7".
    /// </summary>
    public const string EntitiesCompletedPrefix = "EntitiesCompleted_";
    public const string SpinsBetweenLoginPrompts = "SpinsBetweenPrompts";
    public const string IdleStartTime = "IdleStartTime";
    public const string HasRatedGame = "RatedGame";
    public const string PromoPlayedToday = "PlayedToday";
    public const string HasSeenAdvent2019 = "HasSeenAdvent2019";
    public const string HasPlayedAdventToday = "AdventPromoPlayedToday";
    public const string LastAdventDayPlayed = "LastAdventDayPlayed";
    public const string EditorFacebook = "EditorFacebookToken";
    public const string EditorFacebookProfileFirstName = "EditorFacebookProfileFirstName";
}
