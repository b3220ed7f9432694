using System.Security;

namespace Quizora.Engine.Devices.Desktop;

/// <summary>Reads the small text files Linux describes itself with. A file that is missing or unreadable gives null.</summary>
internal static class SystemFiles
{
    private const int MaxSmallFileChars = 4096;

    // /proc/cpuinfo has a block per core; the first block answers, so a cap only guards against odd files.
    private const int MaxLines = 10_000;

    /// <summary>The file's text, trimmed, at most a few kilobytes of it; null when missing, unreadable or blank.</summary>
    public static string? ReadSmallText(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            var buffer = new char[MaxSmallFileChars];
            var length = reader.ReadBlock(buffer, 0, buffer.Length);
            var text = new string(buffer, 0, length).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            return null;
        }
    }

    /// <summary>
    /// The trimmed value of the first line <c>key SEPARATOR value</c> whose key, trimmed, is <paramref name="key"/>:
    /// <c>MemTotal: 16318576 kB</c>, <c>model name : AMD EPYC</c>, <c>PRETTY_NAME="Debian"</c>.
    /// </summary>
    public static string? FindValue(string path, string key, char separator)
    {
        try
        {
            using var reader = new StreamReader(path);
            for (var i = 0; i < MaxLines && reader.ReadLine() is { } line; i++)
            {
                var at = line.IndexOf(separator);
                if (at > 0 && line.AsSpan(0, at).Trim().SequenceEqual(key))
                    return line[(at + 1)..].Trim();
            }
            return null;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            return null;
        }
    }

    /// <summary>An os-release value without its shell quoting: <c>"Debian GNU/Linux 12 (bookworm)"</c> → the text inside.</summary>
    public static string Unquote(string value)
    {
        if (value.Length < 2 || (value[0] != '"' && value[0] != '\'') || value[^1] != value[0])
            return value;
        var inner = value[1..^1];
        if (value[0] == '\'' || !inner.Contains('\\'))
            return inner;
        var text = new System.Text.StringBuilder(inner.Length);
        for (var i = 0; i < inner.Length; i++)
        {
            if (inner[i] == '\\' && i + 1 < inner.Length)
                i++;
            text.Append(inner[i]);
        }
        return text.ToString();
    }

    private static bool IsReadFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or SecurityException;
}
