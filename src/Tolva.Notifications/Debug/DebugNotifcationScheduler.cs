using System.Globalization;
using System.Text;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva.Notifications;

/// <summary>
/// One row of the notification debug view: what a configuration is waiting for, and two buttons that post it on
/// demand (as it stands, or a few seconds from now). Either button, or the configuration being scheduled already,
/// hides both.
/// </summary>
public sealed class DebugNotifcationScheduler : Component
{
    /// <summary>The configuration this row shows; it is looked up again at every refresh.</summary>
    public string? guid { get; private set; }

    public TextLabel? _statusText { get; set; }

    public Button? _scheduleButton { get; set; }

    public Button? _scheduleNowButton { get; set; }

    /// <summary>Seconds from the press to the notification that "schedule now" posts.</summary>
    public int _scheduleNowDelay { get; set; } = 10;

    /// <summary>Canvas units between the status text and the row's edges, above and below.</summary>
    public float _verticalPadding { get; set; } = 24f;

    /// <summary>The row's height while its text is short, so that both buttons fit.</summary>
    public float _minHeight { get; set; } = 200f;

    /// <summary>Shows <paramref name="config"/>; the row keeps its guid.</summary>
    public void Setup(NotificationConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        guid = config.guid;
        Refresh();
    }

    /// <summary>Rebuilds the status text from the configuration's current state.</summary>
    public void Refresh()
    {
        var config = Find();
        if (_statusText is { } status)
        {
            status.Text = config is null ? "Guid: " + guid + "\n" : Status(config);
            FitHeight(status);
        }
        if (config is { Scheduled: true })
            HideButtons();
    }

    /// <summary>The status text of <paramref name="config"/>: its identity, then what it waits for or that it is scheduled.</summary>
    public static string Status(NotificationConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var text = new StringBuilder();
        text.Append("Guid: ").Append(config.guid).Append('\n');
        text.Append("Title: ").Append(config.content?.title).Append('\n');
        text.Append("Body: ").Append(config.content?.body).Append('\n');
        text.Append('\n');

        var schedule = config.scheduling;
        var actions = schedule?.inGameActions;
        var hasScreenRules = actions is not null && (HasEntries(actions.transitionIncludes) || HasEntries(actions.transitionExcludes));
        if (config.Scheduled)
        {
            text.Append("SCHEDULED\n");
            return text.ToString();
        }

        var isOnEvent = schedule?.scheduleType == NotificationSchedule.ScheduleType.OnEvent;
        if (actions is { Completed: true } || !isOnEvent)
        {
            text.Append(hasScreenRules
                ? "Events/Stats met, will be scheduled as per on transitions on app pause\n"
                : "All conditions met, will be scheduled on app pause\n");
        }
        else if (actions is not null)
        {
            AppendEvents(text, actions);
            AppendStats(text, actions);
        }

        if (actions is not null)
            AppendScreenRules(text, actions);
        return text.ToString();
    }

    protected override void Start()
    {
        if (_scheduleButton is { } schedule)
            schedule.Clicked += Schedule;
        if (_scheduleNowButton is { } now)
            now.Clicked += ScheduleNow;
    }

    protected override void OnDestroy()
    {
        if (_scheduleButton is { } schedule)
            schedule.Clicked -= Schedule;
        if (_scheduleNowButton is { } now)
            now.Clicked -= ScheduleNow;
    }

    private void Schedule()
    {
        if (guid is { } id)
            LocalNotification.TryScheduleNotification(id);
        HideButtons();
        Refresh();
    }

    private void ScheduleNow()
    {
        if (guid is { } id)
            LocalNotification.TryScheduleNotificationNow(id, _scheduleNowDelay);
        HideButtons();
        Refresh();
    }

    private void HideButtons()
    {
        _scheduleButton?.GameObject.SetActive(false);
        _scheduleNowButton?.GameObject.SetActive(false);
    }

    private NotificationConfig? Find() =>
        guid is null ? null : LocalNotification.DebugConfigs?.FirstOrDefault(config => config?.guid == guid);

    /// <summary>The row grows with its text, so a long body or many conditions are never cut off.</summary>
    private void FitHeight(TextLabel status)
    {
        if (GameObject.Transform is not RectTransform row)
            return;
        var textHeight = status.Layout.Size.Y;
        var height = MathF.Max(_minHeight, textHeight + 2f * _verticalPadding);
        row.SizeDelta = row.SizeDelta with { Y = height };
    }

    private static void AppendEvents(StringBuilder text, NotificationActions actions)
    {
        // Before the engine arms them the listed events count as not yet recorded.
        var tracked = actions.EventsBeingTracked
            ?? actions.events?.Select(key => new TrackedEvents { key = key }).ToList();
        if (tracked is not { Count: > 0 })
            return;
        if (tracked.All(entry => entry.eventFired))
        {
            text.Append("all events Fired\n");
            return;
        }
        foreach (var entry in tracked.Where(entry => !entry.eventFired))
            text.Append("Waiting for event - ").Append(entry.key).Append('\n');
    }

    private static void AppendStats(StringBuilder text, NotificationActions actions)
    {
        foreach (var stat in actions.stats ?? [])
        {
            if (stat is null)
                continue;
            var state = stat.ConditionMet
                ? "true"
                : string.Format(CultureInfo.InvariantCulture, "false, current value is {0}", TolvaCommon.GetCurrentStatValue(stat.stat ?? ""));
            text.Append(string.Format(CultureInfo.InvariantCulture, "{0} is greater than {1}: {2}", stat.stat, stat.value, state)).Append('\n');
        }
    }

    private static void AppendScreenRules(StringBuilder text, NotificationActions actions)
    {
        var visited = TolvaCommon.SessionLocations();
        if (HasEntries(actions.transitionIncludes))
        {
            var holds = actions.transitionIncludes!.All(visited.Contains);
            text.Append(string.Format(CultureInfo.InvariantCulture, "transitions includes: {0} - Current Status: {1}", TolvaJson.Serialize(actions.transitionIncludes), holds)).Append('\n');
        }
        if (HasEntries(actions.transitionExcludes))
        {
            var holds = !actions.transitionExcludes!.Any(visited.Contains);
            text.Append(string.Format(CultureInfo.InvariantCulture, "transitions excludes: {0} - Current Status: {1}", TolvaJson.Serialize(actions.transitionExcludes), holds)).Append('\n');
        }
    }

    private static bool HasEntries(List<string>? list) => list is { Count: > 0 };
}
