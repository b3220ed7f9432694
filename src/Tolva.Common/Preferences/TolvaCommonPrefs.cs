/*
 * Wraps fixed keys as properties that go through Prefs on every access, with nothing cached.
 */
namespace Tolva;

/// <summary>The framework's own preferences, over fixed keys.</summary>
public static class TolvaCommonPrefs
{
    public static bool HasRated
    {
        get => Prefs.GetBool("UserHasRated", false);
        set => Prefs.SetBool("UserHasRated", value);
    }

    public static string AppleID
    {
        get => Prefs.GetString("AppleID", "");
        set => Prefs.SetString("AppleID", value);
    }

    /// <summary>
    /// True while the key is missing, so it stays true until false is stored.
    /// </summary>
    public static bool FirstLaunch
    {
        get => Prefs.GetBool("FirstLaunch", true);
        set => Prefs.SetBool("FirstLaunch", value);
    }
}
