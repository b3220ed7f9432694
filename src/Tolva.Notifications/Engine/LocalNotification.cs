namespace Tolva.Notifications;

/// <summary>
/// The notification engine of one run: keeps the configurations, arms their conditions, and posts what is due
/// through the platform layer each time the game goes to the background.
/// </summary>
public static class LocalNotification
{
    private static State Values => TolvaState.Current.Of<State>();

    /// <summary>
    /// Makes the platform layer at <see cref="Init"/>. The host sets it before the scene starts (the desktop sets its
    /// own layer); without one the engine runs with no loader, so postings are refused and lookups wait.
    /// </summary>
    public static Func<INotificationLayer>? LayerFactory
    {
        get => Values.LayerFactory;
        set => Values.LayerFactory = value;
    }

    public static INotificationLayer? Loader => Values.Loader;

    /// <summary>The configuration list in use, for the debug view.</summary>
    public static List<NotificationConfig>? DebugConfigs => Values.ScheduledNotifications?.notifications;

    /// <summary>Every engine log line so far, each preceded by a line break.</summary>
    public static string _debugLogs => Values.DebugLogs;

    public static void Init(ScheduledNotifications data, List<NotificationChannel>? channels)
    {
        var values = Values;
        values.ScheduledNotifications = data;
        NotificationConfig.Log -= Log;
        NotificationConfig.Log += Log;
        Log("init time: " + DateTimeOffset.FromUnixTimeSeconds(data.InitTime).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));

        values.Loader = values.LayerFactory?.Invoke();
        Log("loader set");

        foreach (var config in data.notifications ?? [])
            config?.SetListeners();

        foreach (var channel in channels ?? [])
            values.Loader?.CreateChannel(channel);
        Log("create notifications");

        // The listeners of this moment: the message engine has subscribed by now, later listeners are not wanted.
        if (values.Loader is { } loader)
            loader.OnIntentDataReceived = TolvaCommon.OnMessageData;

        var openingLookedUp = false;
        if (values.Loader is not null && values.ActionsAwaitingInit.Count > 0)
        {
            openingLookedUp = values.LastNotificationStashed;
            values.LastNotificationStashed = false;
            var stashed = values.ActionsAwaitingInit.ToArray();
            values.ActionsAwaitingInit.Clear();
            foreach (var action in stashed)
                action();
            Log("calling stashed actions");
        }

        // A waiting lookup of the opening notification has just run; a second would open its message twice.
        if (!openingLookedUp)
            CheckForLastNotification();

        foreach (var config in data.notifications ?? [])
        {
            if (config is { explicitID: not -1, ClearScheduledOnLoad: true })
                values.Loader?.RemoveScheduledNotification(config.explicitID);
        }
    }

    /// <summary>Posts every due configuration, and withdraws scheduled ones whose screen rules no longer hold.</summary>
    public static void TryScheduleNotifications(bool scheduleTestNotifications)
    {
        var values = Values;
        var loader = values.Loader;
        var list = values.ScheduledNotifications;
        foreach (var config in list?.notifications ?? [])
        {
            if (config?.scheduling is not { } schedule)
                continue;
            if (config.Scheduled)
            {
                if (schedule.inGameActions?.TransitionRulesValid ?? true)
                    continue;
                Log("Remove Notification from scheduled" + config.content?.title);
                if (loader is not null && int.TryParse(config.ScheduledId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id))
                    loader.RemoveScheduledNotification(id);
                continue;
            }
            if (schedule.scheduleType == NotificationSchedule.ScheduleType.OnEvent)
            {
                if (schedule.inGameActions is not { Completed: true })
                    continue;
                if (loader is null)
                {
                    Log("notification creation returned null: " + config.guid);
                    continue;
                }
                Post(loader, config, loader.CreateNotificationFromConfig(config, values.UserName, null));
                config.Scheduled = true;
                continue;
            }
            var baseTime = schedule.scheduleType == NotificationSchedule.ScheduleType.OnClose
                ? TolvaState.Current.Clock.UtcNow
                : DateTimeOffset.FromUnixTimeSeconds(list!.InitTime).UtcDateTime;
            Log("register notification " + config.content?.title);
            if (loader is null)
            {
                Log("notification creation returned null: " + config.guid);
                continue;
            }
            Post(loader, config, loader.CreateNotificationFromConfig(config, values.UserName, baseTime));
            config.Scheduled = true;
        }
        if (scheduleTestNotifications)
            loader?.RegisterTestNotifications();
    }

    /// <summary>Posts one configuration now, whatever its conditions; the result is its <c>Scheduled</c> flag, which this leaves alone.</summary>
    public static bool TryScheduleNotification(string id)
    {
        var config = Find(id);
        var loader = Values.Loader;
        if (config is null || loader is null)
            return false;
        Post(loader, config, loader.CreateNotificationFromConfig(config, Values.UserName, null));
        return config.Scheduled;
    }

    /// <summary>Switches the configuration to fire <paramref name="scheduleDelay"/> seconds after its posting, for the rest of the run, and posts it.</summary>
    public static bool TryScheduleNotificationNow(string id, int scheduleDelay)
    {
        var config = Find(id);
        if (config is null)
            return false;
        config.scheduling ??= new NotificationSchedule();
        config.scheduling.fireTimeType = (int)NotificationSchedule.TimeDelay.Delay;
        config.scheduling.fireTimeDelay = scheduleDelay;
        var loader = Values.Loader;
        if (loader is null)
            return false;
        // Counted from now: a completed event notification would otherwise count from its completion, perhaps past.
        Post(loader, config, loader.CreateNotificationFromConfig(config, Values.UserName, TolvaState.Current.Clock.UtcNow));
        return config.Scheduled;
    }

    /// <summary>Hands the "guid" of the notification that opened the game to the message engine.</summary>
    public static void CheckForLastNotification()
    {
        Log("checking for last notification");
        var values = Values;
        if (values.Loader is null)
        {
            // Several returns before the engine starts still make one lookup, so the message opens once.
            if (values.LastNotificationStashed)
                return;
            values.LastNotificationStashed = true;
        }
        var listeners = TolvaCommon.OnMessageData;
        CheckForIntentData<string>("guid", value =>
        {
            if (value is not null)
                listeners?.Invoke(value);
        });
    }

    /// <summary>Looks <paramref name="key"/> up in the opening notification's intent data; waits for the loader when there is none yet.</summary>
    public static void CheckForIntentData<T>(string key, Action<T?> callback)
    {
        Log("Checking for intent data: " + key);
        if (Values.Loader is { } loader)
        {
            Log("checking loader");
            loader.CheckForIntentData(key, callback);
            return;
        }
        Log("loader not ready, stashing call");
        Values.ActionsAwaitingInit.Add(() => CheckForIntentData(key, callback));
    }

    public static void ClearDelivered()
    {
        if (PackageDefines.IsDevice)
            Values.Loader?.RemoveAllDelivered();
    }

    public static void Log(string text)
    {
        var values = Values;
        values.DebugLogs += "\n" + text;
        Debug.Log(text, LogLevel.Message);
    }

    private static NotificationConfig? Find(string id) =>
        Values.ScheduledNotifications?.notifications?.FirstOrDefault(config => config?.guid == id);

    // The id the service returns is not kept: withdrawal goes through the configuration's ScheduledId.
    private static void Post(INotificationLayer loader, NotificationConfig config, PlatformNotification notification)
    {
        var channel = config.scheduling?.channelId ?? "default";
        if (config.explicitID == -1)
            loader.RegisterNotification(notification, channel);
        else
            loader.RegisterNotificationExplicitID(notification, channel, config.explicitID);
    }

    private sealed class State
    {
        public Func<INotificationLayer>? LayerFactory;
        public INotificationLayer? Loader;
        public ScheduledNotifications? ScheduledNotifications;

        // Nothing in this game names the player for the content's format flags.
        public string? UserName = null;
        public readonly List<Action> ActionsAwaitingInit = [];
        public string DebugLogs = "";
        public bool LastNotificationStashed;
    }
}
