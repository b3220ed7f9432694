namespace Tolva;

/// <summary>The date and time of day, as the game reads them; one seam for every facade and screen.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }

    /// <summary>The local time (the player's own calendar: days, reminders, the disclaimer's year).</summary>
    DateTime Now { get; }
}

/// <summary>The operating system's clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that stands still until it is set or moved on; for tests.</summary>
public sealed class ManualWallClock(DateTime utcNow) : IWallClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public DateTime Now => UtcNow.ToLocalTime();

    public void Advance(TimeSpan by) => UtcNow += by;
}
