using System.Text.Json.Serialization;

namespace Tolva.Notifications;

/// <summary>One notification the game may schedule: its content, its schedule and its id rules.</summary>
public sealed class NotificationConfig
{
    public bool ShowOnAndroid = true;

    /// <summary>Not used by this build.</summary>
    public bool ShowOnIOS = true;

    /// <summary>The key for scheduling on demand.</summary>
    public string? guid;

    public NotificationContent? content;

    public NotificationSchedule? scheduling;

    /// <summary>The service's id of an already scheduled copy, as decimal text; the only way to withdraw one.</summary>
    public string? ScheduledId;

    /// <summary>-1: the notification service chooses the id.</summary>
    public int explicitID = -1;

    /// <summary>With an explicit id: cancel whatever is under that id when the engine starts.</summary>
    public bool ClearScheduledOnLoad;

    /// <summary>Set by the engine once posted in this run; never read.</summary>
    [JsonIgnore]
    public bool Scheduled;

    /// <summary>Where the conditions report; the engine adds its logger.</summary>
    public static Action<string>? Log
    {
        get => TolvaState.Current.Of<State>().Log;
        set => TolvaState.Current.Of<State>().Log = value;
    }

    public void SetListeners() => scheduling?.inGameActions?.InitListeners();

    private sealed class State
    {
        public Action<string>? Log;
    }
}
