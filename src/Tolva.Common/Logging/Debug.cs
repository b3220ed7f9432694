using Quizora.Engine.Diagnostics;

namespace Tolva;

/// <summary>
/// The framework's one logging entry point. Lines go to the engine log (the console, or a test's capture) and,
/// once <see cref="OpenLogFile"/> has been called, to a log file as well. On a phone, <see cref="LogLevel.Message"/>
/// and <see cref="LogLevel.Info"/> lines print only while <see cref="EnableAllLogs"/> is on.
/// </summary>
public static partial class Debug
{
    private static State Values => TolvaState.Current.Of<State>();

    /// <summary>When true nothing is logged at all.</summary>
    public static bool DisableAllLogs
    {
        get => Values.DisableAllLogs;
        set => Values.DisableAllLogs = value;
    }

    /// <summary>The verbose switch; the game configuration's <c>verboseLogs</c> sets it.</summary>
    public static bool EnableAllLogs
    {
        get => Values.EnableAllLogs;
        set => Values.EnableAllLogs = value;
    }

    /// <summary>Verbose whatever the configuration says: the desktop's <c>--verbose</c>.</summary>
    public static bool AlwaysVerbose
    {
        get => Values.AlwaysVerbose;
        set => Values.AlwaysVerbose = value;
    }

    /// <summary>Whether request and answer bodies are logged: only when asked for, since they carry the player's ids.</summary>
    public static bool IsVerbose => EnableAllLogs || AlwaysVerbose;

    /// <summary>A message whose text starts with any of these is dropped.</summary>
    public static List<string> mutedPrefixes => Values.MutedPrefixes;

    /// <summary>The file lines are copied to, or null while only the engine log gets them.</summary>
    public static string? LogFilePath => Values.File?.Path;

    public static void Log(object? message, LogLevel level, object? context = null)
    {
        if (DisableAllLogs)
            return;
        var text = message?.ToString() ?? "";
        if (IsMuted(text))
            return;
        var phone = TolvaPlatform.IsPhone;
        switch (level)
        {
            case LogLevel.Message:
                if (!phone || EnableAllLogs)
                    Log(text, context);
                break;
            case LogLevel.Info:
                if (!phone || EnableAllLogs)
                    LogInfo(text, context);
                break;
            case LogLevel.ErrorEditorOnly:
                if (phone)
                    LogWarning(text, context);
                else
                    LogError(text, context);
                break;
            case LogLevel.Warning:
                LogWarning(text, context);
                break;
            default:
                LogError(text, context);
                break;
        }
    }

    /// <summary>
    /// A line that carries a request's or an answer's body: logged at <see cref="LogLevel.Message"/> only while
    /// <see cref="IsVerbose"/>, so that the default log holds call names, timings and statuses, never the ids and
    /// amounts inside the bodies.
    /// </summary>
    public static void LogBody(string label, string? body)
    {
        if (IsVerbose)
            Log(label + body, LogLevel.Message);
    }

    /// <summary>A plain line, with no checks.</summary>
    public static void Log(object? message, object? context = null) => Write(EngineLogLevel.Info, message?.ToString() ?? "");

    /// <summary>A plain line wrapped in cyan, with no checks.</summary>
    public static void LogInfo(object? message, object? context = null) =>
        Write(EngineLogLevel.Info, "<color=cyan>" + message + "</color>");

    public static void LogWarning(object? message, object? context = null) => Write(EngineLogLevel.Warning, message?.ToString() ?? "");

    public static void LogError(object? message, object? context = null) => Write(EngineLogLevel.Error, message?.ToString() ?? "");

    public static bool IsMuted(object? log)
    {
        var text = log?.ToString();
        if (text is null)
            return false;
        foreach (var prefix in mutedPrefixes)
        {
            if (!string.IsNullOrEmpty(prefix) && text.StartsWith(prefix, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Copies every line from now on to <paramref name="path"/>, by default <see cref="LogFile.DefaultPath"/>
    /// (the user's state folder). The desktop program calls this once at start; tests leave it closed.
    /// A file that cannot be opened is reported on the engine log and logging goes on without it.
    /// </summary>
    public static void OpenLogFile(string? path = null)
    {
        CloseLogFile();
        try
        {
            Values.File = new LogFile(path ?? LogFile.DefaultPath());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning($"Log file not opened: {e.Message}");
        }
    }

    public static void CloseLogFile()
    {
        var values = Values;
        values.File?.Dispose();
        values.File = null;
    }

    private static void Write(EngineLogLevel level, string text)
    {
        // The rich-text tags are for an in-game console; a terminal and a file show them as noise.
        var plain = StripMarkup(text);
        EngineLog.Write(level, plain);
        Values.File?.Write(level, plain);
    }

    /// <summary>The text without the rich-text tags the game's texts use (<c>&lt;color=cyan&gt;</c>, <c>&lt;b&gt;</c>, …).</summary>
    public static string StripMarkup(string text) =>
        text.Contains('<', StringComparison.Ordinal) ? MarkupTag().Replace(text, "") : text;

    [System.Text.RegularExpressions.GeneratedRegex(@"</?(?:color|b|i|u|s|size|sprite|link|mark|alpha|font|material|nobr|sup|sub)(?:=[^<>]*)?(?:\s[^<>]*)?>",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex MarkupTag();

    private sealed class State
    {
        public LogFile? File;
        public bool DisableAllLogs;
        public bool EnableAllLogs;
        public bool AlwaysVerbose;
        public readonly List<string> MutedPrefixes = [];
    }
}
