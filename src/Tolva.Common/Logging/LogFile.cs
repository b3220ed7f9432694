using System.Globalization;
using System.Text;
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Storage;

namespace Tolva;

/// <summary>
/// An append-only text log. A file that has grown past <see cref="MaxBytes"/> is moved aside to "*.1" when opened,
/// so a long-lived install keeps at most two files of bounded size.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long MaxBytes = 4L * 1024 * 1024;
    public const string FileName = "quizora.log";

    private readonly StreamWriter _writer;
    private bool _failed;

    public LogFile(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var info = new FileInfo(Path);
        if (info.Exists && info.Length > MaxBytes)
            File.Move(Path, Path + ".1", overwrite: true);
        _writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public string Path { get; }

    /// <summary><c>$XDG_STATE_HOME/Quizora/quizora.log</c>, else <c>~/.local/state/Quizora/quizora.log</c>.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, DataPaths.AppFolderName, FileName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home) && !OperatingSystem.IsWindows())
            return System.IO.Path.Combine(home, ".local", "state", DataPaths.AppFolderName, FileName);
        return System.IO.Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), DataPaths.AppFolderName, FileName);
    }

    public void Write(EngineLogLevel level, string text)
    {
        if (_failed)
            return;
        try
        {
            var tag = level switch
            {
                EngineLogLevel.Warning => "warn ",
                EngineLogLevel.Error => "error",
                _ => "info ",
            };
            _writer.WriteLine($"{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {tag} {text}");
        }
        catch (IOException e)
        {
            // A full disk must not take the game down; say so once and stop writing.
            _failed = true;
            EngineLog.Warning($"Log file {Path} stopped: {e.Message}");
        }
    }

    public void Dispose() => _writer.Dispose();
}
