using System.Text.RegularExpressions;

namespace Quizora.Server.Economy;

/// <summary>Where a withdrawal may go: a ZEBEDEE gamertag or an e-mail address.</summary>
public static partial class PayoutAddress
{
    public static bool IsValid(string destination) =>
        destination.Length is > 0 and <= 254 && (Gamertag().IsMatch(destination) || Email().IsMatch(destination));

    /// <summary>
    /// The destination as the caps and the review compare it: without case, and for an e-mail address without the
    /// "+tag" sub-address, which reaches the same mailbox.
    /// </summary>
    public static string Key(string destination)
    {
        var key = destination.Trim().ToLowerInvariant();
        var at = key.LastIndexOf('@');
        if (at <= 0)
            return key;
        var plus = key.IndexOf('+');
        return plus is > 0 && plus < at ? key[..plus] + key[at..] : key;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_.\-]{3,32}$")]
    private static partial Regex Gamertag();

    [GeneratedRegex(@"^[A-Za-z0-9._%+\-]{1,64}@[A-Za-z0-9\-]+(\.[A-Za-z0-9\-]+)*\.[A-Za-z]{2,}$")]
    private static partial Regex Email();
}
