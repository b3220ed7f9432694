using System.Globalization;
using Quizora.Engine.Mathematics;

namespace Tolva.Notifications;

/// <summary>A notification as handed to the platform service: texts, look, fire time, repeat and intent data.</summary>
public sealed class PlatformNotification
{
    public string? Title { get; set; }

    public string? Text { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Null for no repeat.</summary>
    public TimeSpan? RepeatInterval { get; set; }

    public string? SmallIcon { get; set; }

    public string? LargeIcon { get; set; }

    /// <summary><see cref="DateTime.MinValue"/> when the schedule gives none; posting drops such a notification.</summary>
    public DateTime FireTime { get; set; } = DateTime.MinValue;

    /// <summary>The intent data as a JSON object of strings, or the JSON literal null.</summary>
    public string IntentData { get; set; } = "null";

    /// <summary>
    /// Whether the fire time is still ahead of <paramref name="clock"/>, the test a layer makes before posting.
    /// Compared as instants, so a local fire time and a UTC one are judged alike whatever the player's time zone.
    /// </summary>
    public bool IsAhead(IWallClock clock)
    {
        if (FireTime == DateTime.MinValue)
            return false;
        return AsUtc(FireTime) > clock.UtcNow;
    }

    /// <summary>
    /// The record a layer builds from a configuration, shared so that every layer computes fire times alike.
    /// The fire time is local clock time, except for <see cref="NotificationSchedule.TimeDelay.UTCTime"/>.
    /// </summary>
    public static PlatformNotification FromConfig(NotificationConfig config, string? name, DateTime? fromTimeOverride)
    {
        var content = config.content;
        var schedule = config.scheduling;
        var notification = new PlatformNotification
        {
            Title = Format(content?.title, content?.formatTitleWithName == true, name),
            Text = Format(content?.body, content?.formatBodyWithName == true, name),
            Color = content?.color.HexToColor() ?? Color.White,
            SmallIcon = content?.smallIcon,
            LargeIcon = content?.largeIcon,
            IntentData = content?.IntentData is { } data ? TolvaJson.Serialize(data) : "null",
        };
        if (schedule is not null)
        {
            if (schedule.repeatTime > 0)
                notification.RepeatInterval = TimeSpan.FromSeconds(schedule.repeatTime);
            notification.FireTime = FireTimeOf(schedule, fromTimeOverride);
        }
        LocalNotification.Log("Fire Time: " + notification.FireTime.ToString("HH:mm:ss", CultureInfo.InvariantCulture));
        return notification;
    }

    private static DateTime FireTimeOf(NotificationSchedule schedule, DateTime? fromTimeOverride)
    {
        switch ((NotificationSchedule.TimeDelay)schedule.fireTimeType)
        {
            case NotificationSchedule.TimeDelay.Delay:
                var from = fromTimeOverride ?? schedule.CompleteTime();
                return AsUtc(from).AddSeconds(schedule.fireTimeDelay).ToLocalTime();
            case NotificationSchedule.TimeDelay.LocalTime:
                return DateTimeOffset.FromUnixTimeMilliseconds(schedule.fireTimeDateTime).LocalDateTime;
            case NotificationSchedule.TimeDelay.UTCTime:
                return DateTimeOffset.FromUnixTimeMilliseconds(schedule.fireTimeDateTime).UtcDateTime;
            default:
                return DateTime.MinValue;
        }
    }

    private static DateTime AsUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Utc => time,
        DateTimeKind.Local => time.ToUniversalTime(),
        _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
    };

    private static string? Format(string? text, bool withName, string? name)
    {
        if (!withName || text is null)
            return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, name ?? "");
        }
        catch (FormatException)
        {
            // A hand-written text with stray braces is shown as written rather than losing the notification.
            return text;
        }
    }
}
