using System.Security.Cryptography;

namespace Quizora.Server.Referrals;

/// <summary>
/// The players' referral codes: six characters from an alphabet without the look-alikes 0/O and 1/I, so a code read
/// aloud or typed from a screenshot comes out right.
/// </summary>
public static class ReferralCodes
{
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public const int Length = 6;

    public static string NewCode() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>The code as typed or carried by a link, in its stored form (trimmed, upper case); null when it cannot be one.</summary>
    public static string? Normalize(string? text)
    {
        var code = text?.Trim().ToUpperInvariant();
        return code is { Length: Length } && code.All(static c => Alphabet.Contains(c)) ? code : null;
    }
}
