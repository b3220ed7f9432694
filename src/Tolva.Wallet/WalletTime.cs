namespace Tolva.Wallet;

/// <summary>Unix milliseconds as the wallet service sends them.</summary>
internal static class WalletTime
{
    /// <summary>UTC; values beyond the calendar's range clamp to its ends instead of throwing.</summary>
    public static DateTime FromUnixMilliseconds(long milliseconds)
    {
        var min = DateTimeOffset.MinValue.ToUnixTimeMilliseconds();
        var max = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();
        return DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(milliseconds, min, max)).UtcDateTime;
    }
}
