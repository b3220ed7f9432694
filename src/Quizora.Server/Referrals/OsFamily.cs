namespace Quizora.Server.Referrals;

/// <summary>
/// The operating-system family of a browser's or the game's user agent, coarse on purpose: a click on an invitation
/// and the install it led to share the family, not the browser or the version.
/// </summary>
public static class OsFamily
{
    public const string Windows = "windows";
    public const string MacOs = "macos";
    public const string Linux = "linux";
    public const string ChromeOs = "chromeos";
    public const string Android = "android";
    public const string Ios = "ios";
    public const string Unknown = "unknown";

    public static string OfUserAgent(string? userAgent)
    {
        if (string.IsNullOrEmpty(userAgent))
            return Unknown;
        bool Has(string word) => userAgent.Contains(word, StringComparison.OrdinalIgnoreCase);
        // Android and ChromeOS agents also say Linux, and iPad ones say Mac OS X: the narrower names come first.
        if (Has("Android"))
            return Android;
        if (Has("iPhone") || Has("iPad") || Has("iPod"))
            return Ios;
        if (Has("CrOS"))
            return ChromeOs;
        if (Has("Windows"))
            return Windows;
        if (Has("Macintosh") || Has("Mac OS X"))
            return MacOs;
        if (Has("Linux") || Has("X11"))
            return Linux;
        return Unknown;
    }

    /// <summary>The family a game names as its platform ("linux", "WindowsPlayer", "OSXPlayer", …).</summary>
    public static string OfPlatform(string? platform) => platform?.Trim().ToLowerInvariant() switch
    {
        null or "" => Unknown,
        var p when p.StartsWith("linux", StringComparison.Ordinal) => Linux,
        var p when p.StartsWith("windows", StringComparison.Ordinal) || p == "win" => Windows,
        var p when p.StartsWith("osx", StringComparison.Ordinal) || p.StartsWith("mac", StringComparison.Ordinal) => MacOs,
        "android" => Android,
        "ios" or "iphoneplayer" => Ios,
        _ => Unknown,
    };
}
