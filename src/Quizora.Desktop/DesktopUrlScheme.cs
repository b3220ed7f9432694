using System.Diagnostics;
using System.Text;

namespace Quizora.Desktop;

/// <summary>
/// Makes this program the desktop's handler of quizora:// links for the current user: a desktop entry in the user's
/// applications folder that names the link's MIME type, made the default with xdg-mime where it is installed. The
/// desktop then starts the program with the link as its one argument; a game already running takes it over its socket.
/// </summary>
public sealed class DesktopUrlScheme
{
    public const string DesktopFileName = "quizora.desktop";
    public const string MimeType = "x-scheme-handler/" + GameLink.Scheme;

    /// <summary>Marks the entries this program wrote, so that removing ours never removes somebody else's.</summary>
    public const string OwnerKey = "X-Quizora-UrlHandler";

    /// <summary>In the data folder: the command registered from it, so a start registers only when that changed.</summary>
    public const string MarkerFileName = "url-handler.registered";

    private readonly IReadOnlyList<string> _command;
    private readonly string _icon;
    private readonly string _dataHome;
    private readonly string _configHome;

    /// <param name="command">The program and its leading arguments; the link is added after them.</param>
    /// <param name="icon">The icon file, or empty for none.</param>
    /// <param name="dataHome">The user's data home (XDG_DATA_HOME).</param>
    /// <param name="configHome">The user's configuration home (XDG_CONFIG_HOME), where the defaults list lives.</param>
    public DesktopUrlScheme(IReadOnlyList<string> command, string icon, string dataHome, string configHome)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (command.Count == 0)
            throw new ArgumentException("The command names at least the program.", nameof(command));
        _command = command;
        _icon = icon ?? "";
        _dataHome = dataHome;
        _configHome = configHome;
    }

    /// <summary>The handler for this user as the environment names its folders.</summary>
    public static DesktopUrlScheme ForThisUser(IReadOnlyList<string> command) =>
        new(command, DesktopNotifications.IconPath(), UserFolder("XDG_DATA_HOME", ".local/share"), UserFolder("XDG_CONFIG_HOME", ".config"));

    public string DesktopFilePath => Path.Combine(_dataHome, "applications", DesktopFileName);

    public string DefaultsListPath => Path.Combine(_configHome, "mimeapps.list");

    /// <summary>The desktop entry's text. A command argument that cannot be written in one throws <see cref="UrlSchemeException"/>.</summary>
    public string DesktopEntry()
    {
        var entry = new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Name=Quizora\n")
            .Append("Comment=Answer quizzes, spin the wheel and earn rewards\n")
            .Append("Exec=").Append(ExecLine(_command)).Append(" %u\n");
        if (_icon.Length > 0)
            entry.Append("Icon=").Append(StringValue(_icon)).Append('\n');
        return entry
            .Append("Terminal=false\n")
            .Append("NoDisplay=false\n")
            .Append("Categories=Game;\n")
            .Append("MimeType=").Append(MimeType).Append(";\n")
            .Append(OwnerKey).Append("=true\n")
            .ToString();
    }

    /// <summary>Writes the entry and makes it the default; answers the sentence for the person who asked.</summary>
    public string Register()
    {
        var entry = DesktopEntry();
        var path = DesktopFilePath;
        try
        {
            if (File.Exists(path) && !IsOurs(path))
                throw new UrlSchemeException($"{path} was not written by Quizora: it is left as it is, and quizora:// links are not registered.");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!File.Exists(path) || File.ReadAllText(path) != entry)
            {
                // Written beside and moved, so a desktop reading the folder never sees half an entry.
                var part = path + ".part";
                File.WriteAllText(part, entry);
                File.Move(part, path, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UrlSchemeException($"Quizora could not write {path}: {e.Message}");
        }
        if (FindTool("update-desktop-database") is { } update)
            RunTool(update, Path.GetDirectoryName(path)!);
        if (FindTool("xdg-mime") is not { } xdgMime)
            return $"Quizora handles quizora:// links: {path} is written (xdg-mime is not installed, so the desktop may still ask which program opens them).";
        RunTool(xdgMime, "default", DesktopFileName, MimeType);
        return $"Quizora handles quizora:// links: {path} is written and is the default for {MimeType}.";
    }

    /// <summary>Takes away this program's entry and its default, and nothing of anybody else's.</summary>
    public string Unregister()
    {
        var path = DesktopFilePath;
        var removed = false;
        try
        {
            if (File.Exists(path) && IsOurs(path))
            {
                File.Delete(path);
                removed = true;
            }
            RemoveDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UrlSchemeException($"Quizora could not take away its handler of quizora:// links: {e.Message}");
        }
        if (removed && FindTool("update-desktop-database") is { } update)
            RunTool(update, Path.GetDirectoryName(path)!);
        return removed
            ? $"Quizora no longer handles quizora:// links: {path} is removed."
            : "Quizora was not the handler of quizora:// links: nothing was changed.";
    }

    /// <summary>
    /// On a game's start: registers unless this data folder already did it for the same command (or its player took
    /// the handler away). Off the caller's thread; a failure is logged once and not tried again at every start.
    /// </summary>
    public Task RegisterOnFirstRunAsync(string dataDirectory, Action<string> log) => Task.Run(() =>
    {
        var marker = Path.Combine(dataDirectory, MarkerFileName);
        string command;
        try
        {
            command = ExecLine(_command);
            if (File.Exists(marker) && File.ReadAllText(marker) == command)
                return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UrlSchemeException)
        {
            log($"quizora:// links are not registered: {e.Message}");
            return;
        }
        try
        {
            log(Register());
        }
        catch (UrlSchemeException e)
        {
            log(e.Message + " Start Quizora with --register-url-handler to try again.");
        }
        Remember(dataDirectory, log);
    });

    /// <summary>Notes in the data folder that its start need not register again (also after an unregister).</summary>
    public void Remember(string dataDirectory, Action<string>? log = null)
    {
        try
        {
            File.WriteAllText(Path.Combine(dataDirectory, MarkerFileName), ExecLine(_command));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UrlSchemeException)
        {
            log?.Invoke($"Quizora could not note its handler of quizora:// links: {e.Message}");
        }
    }

    private static bool IsOurs(string path) =>
        File.ReadLines(path).Any(l => l.Trim() == OwnerKey + "=true");

    // The defaults list holds other programs' choices too: only our file's name is taken out of our type's lines.
    private void RemoveDefault()
    {
        var list = DefaultsListPath;
        if (!File.Exists(list))
            return;
        var lines = File.ReadAllLines(list);
        var kept = new List<string>(lines.Length);
        foreach (var line in lines)
        {
            var equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0 || line[..equals].Trim() != MimeType)
            {
                kept.Add(line);
                continue;
            }
            var others = line[(equals + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries)
                .Where(name => name.Trim() != DesktopFileName).ToArray();
            if (others.Length > 0)
                kept.Add(MimeType + "=" + string.Join(';', others) + ";");
        }
        if (kept.Count != lines.Length || !kept.SequenceEqual(lines))
            File.WriteAllLines(list, kept);
    }

    private void RunTool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // The tools must change the same folders this handler writes to.
        start.Environment["XDG_DATA_HOME"] = _dataHome;
        start.Environment["XDG_CONFIG_HOME"] = _configHome;
        try
        {
            using var process = Process.Start(start) ?? throw new UrlSchemeException($"{tool} did not start.");
            var error = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                process.Kill();
                throw new UrlSchemeException($"{Path.GetFileName(tool)} did not finish.");
            }
            if (process.ExitCode != 0)
                throw new UrlSchemeException($"{Path.GetFileName(tool)} failed ({process.ExitCode}): {error.Result.Trim()}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new UrlSchemeException($"{Path.GetFileName(tool)} could not be run: {e.Message}");
        }
    }

    /// <summary>
    /// The command as a desktop entry's Exec value: each argument with a reserved character quoted, with the quote's
    /// own escapes, then the whole written as a string value (so one backslash in a path becomes four).
    /// </summary>
    public static string ExecLine(IReadOnlyList<string> command) =>
        StringValue(string.Join(' ', command.Select(QuoteArgument)));

    private const string Reserved = " \t\"'\\><~|&;$*?#()`";

    private static string QuoteArgument(string argument)
    {
        if (argument.Any(char.IsControl))
            throw new UrlSchemeException($"The program's command holds a control character and cannot be named in a desktop entry: '{argument}'.");
        // A per cent sign starts a field code; written twice it stands for itself.
        var text = argument.Replace("%", "%%", StringComparison.Ordinal);
        if (text.Length > 0 && text.IndexOfAny(Reserved.ToCharArray()) < 0)
            return text;
        var quoted = new StringBuilder("\"");
        foreach (var c in text)
        {
            if (c is '"' or '`' or '$' or '\\')
                quoted.Append('\\');
            quoted.Append(c);
        }
        return quoted.Append('"').ToString();
    }

    private static string StringValue(string text)
    {
        if (text.Any(char.IsControl))
            throw new UrlSchemeException($"'{text}' holds a control character and cannot be written in a desktop entry.");
        return text.Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    private static string? FindTool(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    private static string UserFolder(string variable, string underHome)
    {
        // Relative values are invalid by the base-directory rules and are ignored.
        var value = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value)
            ? value
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), underHome);
    }
}
