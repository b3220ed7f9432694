namespace Quizora.Server.Storage;

/// <summary>
/// A player's spins as the server allows them: regular spins left in the UTC day, the day's ceiling the game shows,
/// and bonus spins, which last across days and are spent first.
/// </summary>
public sealed record SpinAllowance(string Day, int SpinsLeft, int MaxSpins, int BonusSpinsLeft)
{
    public int TotalLeft => SpinsLeft + BonusSpinsLeft;

    /// <summary>A new day's allowance: the free spins, the ceiling back at them, the bonus spins kept.</summary>
    public SpinAllowance On(string day, int dailyFreeSpins) =>
        day == Day ? this : new SpinAllowance(day, dailyFreeSpins, dailyFreeSpins, BonusSpinsLeft);

    /// <summary>
    /// Spins added to the day; when they take the spins left past the ceiling, the ceiling rises by as many, so the
    /// count never reads more than its ceiling.
    /// </summary>
    public SpinAllowance WithDaySpins(int spins)
    {
        var left = SpinsLeft + spins;
        return this with { SpinsLeft = left, MaxSpins = left > MaxSpins ? MaxSpins + spins : MaxSpins };
    }

    /// <summary>One spin spent, a bonus spin first; null when none is left.</summary>
    public SpinAllowance? Spend() =>
        BonusSpinsLeft > 0 ? this with { BonusSpinsLeft = BonusSpinsLeft - 1 }
        : SpinsLeft > 0 ? this with { SpinsLeft = SpinsLeft - 1 }
        : null;
}

/// <summary>
/// What decides a player's allowance at <c>At</c>: its UTC day, the free spins each day starts with, and how many
/// videos may add spins in that day (0: no cap).
/// </summary>
public sealed record SpinRules(DateTimeOffset At, int DailyFreeSpins, int MaxSpinVideosPerDay = 0)
{
    public string Day => DayOf(At);

    /// <summary>The next UTC midnight, when the next day's free spins come.</summary>
    public DateTimeOffset NextDayAt => new DateTimeOffset(At.UtcDateTime.Date, TimeSpan.Zero).AddDays(1);

    public static string DayOf(DateTimeOffset at) =>
        at.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// One grant of extra spins, written once under its unique <c>Reference</c>. A day-bound grant (a video's) adds to
/// the day it is made on and ends with it; any other (a referral's, an offer's) adds bonus spins, which last.
/// </summary>
public sealed record SpinGrant(string Uid, string Kind, int Spins, string Reference, bool DayBound, DateTimeOffset At);

/// <summary>The kinds of spin grant.</summary>
public static class SpinGrantKinds
{
    public const string Video = "video";
    public const string Referral = "referral";
    public const string Offer = "offer";
    public const string Message = "message";
}

/// <summary>
/// What a finished rewarded video at one of <c>Placements</c> earns: <c>Spins</c> for the day, under the reference
/// "video:{impression id}".
/// </summary>
public sealed record VideoSpinReward(IReadOnlySet<string> Placements, int Spins, SpinRules Rules);

/// <summary>A spin asked for: made (<c>Advance</c>), or refused for want of spins (null); the allowance after it either way.</summary>
public sealed record SpinAttempt(SpinAdvance? Advance, SpinAllowance Allowance);
