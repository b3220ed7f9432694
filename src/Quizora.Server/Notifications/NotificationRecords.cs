namespace Quizora.Server.Notifications;

// The notification list as the game reads it. Keys are the member names exactly. What the game fills in while it runs
// (the scheduled copy's id, whether it was scheduled, the progress of its conditions) is not part of these records,
// so an operator file that sets it is refused as having unknown keys.

/// <summary>The answer of the notification function: every notification the game may schedule, and their base time.</summary>
public sealed record ScheduledNotifications(IReadOnlyList<NotificationConfig> notifications, long InitTime);

/// <summary>One notification the game may schedule.</summary>
public sealed record NotificationConfig
{
    public bool ShowOnAndroid { get; init; } = true;
    public bool ShowOnIOS { get; init; } = true;
    public string? guid { get; init; }
    public NotificationContent? content { get; init; }
    public NotificationSchedule? scheduling { get; init; }

    /// <summary>A fixed notification id; -1 lets the device's notification service choose one.</summary>
    public int explicitID { get; init; } = -1;

    public bool ClearScheduledOnLoad { get; init; }
}

/// <summary>Texts, icons, colour and the intent data handed back when the player opens the game from the notification.</summary>
public sealed record NotificationContent
{
    public string? title { get; init; }
    public bool formatTitleWithName { get; init; }
    public string? body { get; init; }
    public bool formatBodyWithName { get; init; }
    public string? subtitle { get; init; }
    public bool formatSubtitleWithName { get; init; }
    public string? color { get; init; }
    public string? smallIcon { get; init; }
    public string? largeIcon { get; init; }
    public IReadOnlyList<KeyValuePair>? data { get; init; }
}

/// <summary>One item of intent data; the key "guid" names a server message for the game to open.</summary>
public sealed record KeyValuePair
{
    public string? key { get; init; }
    public string? value { get; init; }
}

/// <summary>When and on which channel a notification fires.</summary>
public sealed record NotificationSchedule
{
    public const int TimeNone = -1;
    public const int TimeDelay = 0;
    public const int TimeLocal = 1;
    public const int TimeUtc = 2;

    public const int OnClose = 0;
    public const int OnEvent = 1;

    public string channelId { get; init; } = "default";

    /// <summary>-1 never posted, 0 a delay after the base time, 1 a fixed local time, 2 a fixed UTC time.</summary>
    public int fireTimeType { get; init; }

    /// <summary>Seconds after the base time.</summary>
    public int fireTimeDelay { get; init; }

    /// <summary>The fixed instant, Unix milliseconds.</summary>
    public long fireTimeDateTime { get; init; }

    /// <summary>Seconds between repeats; 0 for none.</summary>
    public int repeatTime { get; init; }

    /// <summary>0 scheduled whenever the game goes to the background, 1 once its in-game conditions are met.</summary>
    public int scheduleType { get; init; }

    public NotificationActions? inGameActions { get; init; }
}

/// <summary>In-game conditions of a notification.</summary>
public sealed record NotificationActions
{
    public IReadOnlyList<string>? transitionIncludes { get; init; }
    public IReadOnlyList<string>? transitionExcludes { get; init; }
    public IReadOnlyList<string>? events { get; init; }
    public IReadOnlyList<StatValue>? stats { get; init; }
}

/// <summary>A stat threshold, named by its full stat key.</summary>
public sealed record StatValue
{
    public string? stat { get; init; }
    public float value { get; init; }
}

/// <summary>An operator file of notifications: one notification, or <c>{"notifications": [...]}</c>.</summary>
internal sealed record NotificationFile(IReadOnlyList<NotificationConfig?>? notifications);
