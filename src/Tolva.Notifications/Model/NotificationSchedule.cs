using System.Text.Json.Serialization;

namespace Tolva.Notifications;

/// <summary>When a notification fires, on which channel, and what must happen in the game first.</summary>
public sealed class NotificationSchedule
{
    public string channelId = "default";

    /// <summary>A <see cref="TimeDelay"/> value, kept as a number so an unknown value reads as "no fire time".</summary>
    public int fireTimeType;

    /// <summary>Seconds after the base time.</summary>
    public int fireTimeDelay;

    /// <summary>A fixed instant, Unix milliseconds.</summary>
    public long fireTimeDateTime;

    /// <summary>Seconds; 0 or less is no repeat.</summary>
    public int repeatTime;

    public ScheduleType scheduleType = ScheduleType.OnClose;

    public NotificationActions? inGameActions;

    /// <summary>The completion time of the actions for a completed non-<see cref="ScheduleType.OnClose"/> schedule; otherwise now (UTC).</summary>
    public DateTime CompleteTime()
    {
        if (scheduleType != ScheduleType.OnClose && inGameActions is { Completed: true } actions)
            return DateTimeOffset.FromUnixTimeSeconds(actions.CompleteTime).UtcDateTime;
        return TolvaState.Current.Clock.UtcNow;
    }

    public enum TimeDelay
    {
        None = -1,
        Delay = 0,
        LocalTime = 1,
        UTCTime = 2,
    }

    public enum ScheduleType
    {
        /// <summary>Scheduled at every trip to the background, counted from then.</summary>
        OnClose = 0,

        /// <summary>Scheduled at the first trip to the background after the actions complete, counted from completion.</summary>
        OnEvent = 1,
    }
}
