namespace Quizora.Game;

/// <summary>
/// What the server allows the player to spin: regular spins left today, bonus spins, the day's ceiling, and when
/// the next day's free spins come (null when the server did not say).
/// </summary>
public sealed record SpinAllowance(int SpinsLeft, int BonusSpinsLeft, int MaxSpins, DateTimeOffset? NextFreeSpinsAt)
{
    /// <summary>The allowance an answer carries, or null from a server that does not keep one.</summary>
    public static SpinAllowance? From(int? spinsLeft, int? bonusSpinsLeft, int? maxSpins, long? nextFreeSpinsAt) =>
        spinsLeft is not { } left ? null
            : new SpinAllowance(Math.Max(0, left), Math.Max(0, bonusSpinsLeft ?? 0), Math.Max(0, maxSpins ?? left),
                nextFreeSpinsAt is > 0 and var at ? DateTimeOffset.FromUnixTimeMilliseconds(at) : null);
}
