using System.Security.Cryptography;
using System.Text;

namespace Quizora.Server.Push;

/// <summary>What a push and a registration may hold, and how a stream token is made and kept.</summary>
public static class PushRules
{
    /// <summary>Who every push is from, as the game's log and notices name it.</summary>
    public const string Sender = "Quizora";

    public const int MaxDeviceIdLength = 128;

    /// <summary>
    /// The sentence that says what is wrong with <paramref name="value"/>, or null when it may be shown: a notice
    /// is one or two lines of plain text, so control characters (line breaks included) and broken characters are refused.
    /// </summary>
    public static string? Problem(string what, string? value, int maxLength)
    {
        if (string.IsNullOrWhiteSpace(value))
            return $"{what} is empty.";
        if (value.Length > maxLength)
            return $"{what} is {value.Length} characters long; at most {maxLength} are allowed.";
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsControl(c))
                return $"{what} holds a control character (at position {i + 1}); use plain text on one line.";
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                return $"{what} holds a broken character (at position {i + 1}).";
        }
        return null;
    }

    /// <summary>32 random bytes, url-safe: the bearer secret of one device's stream.</summary>
    public static string NewToken() => Base64UrlEncode(RandomNumberGenerator.GetBytes(32));

    /// <summary>Only the hash is stored, so a copy of the database opens no stream.</summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64UrlEncode(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
