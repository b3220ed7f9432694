namespace Quizora.Engine.Storage;

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataPaths
{
    public const string AppFolderName = "Quizora";

    /// <summary>
    /// The user's data folder for the game: <c>$XDG_DATA_HOME/Quizora</c>, else <c>~/.local/share/Quizora</c>,
    /// else the platform's local application data folder.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home) && !OperatingSystem.IsWindows())
            return Path.Combine(home, ".local", "share", AppFolderName);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
    }
}
