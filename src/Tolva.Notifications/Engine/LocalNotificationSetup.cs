using Quizora.Engine.Objects;

namespace Tolva.Notifications;

/// <summary>
/// Starts the notification engine with the scene: the list from the server function (or the shipped asset), the
/// asset's channels always. The platform layer comes from <see cref="LocalNotification.LayerFactory"/>, which the
/// host sets before this scene starts.
/// </summary>
public sealed class LocalNotificationSetup : Component
{
    /// <summary>True once the engine has been started in this run.</summary>
    public static bool Initialized
    {
        get => TolvaState.Current.Of<State>().Initialized;
        private set => TolvaState.Current.Of<State>().Initialized = value;
    }

    public bool _initOnStartup { get; set; }

    public bool _useLocalConfig { get; set; }

    public string _notificationsLambda { get; set; } = "Framework-Notifications";

    /// <summary>The shipped notifications; its channels are used whichever list is.</summary>
    public SO_LocalNotifications? _scheduledNotifications { get; set; }

    /// <summary>The debug view's root, shown only when the game configuration asks for it.</summary>
    public GameObject? _debugger { get; set; }

    protected override void OnCreate()
    {
        if (_debugger is not { } debugger)
            return;
        debugger.SetActive(false);
        TolvaCommon.GetGameConfig<NotificationsDebuggerConfig>(config =>
        {
            if (config?.showNotificationsDebugger == true)
                debugger.SetActive(true);
        });
    }

    protected override void Start()
    {
        if (_initOnStartup)
            Init();
    }

    protected override void OnApplicationPause(bool paused) => NotifcationScheduler.OnPause(paused);

    // A desktop game is often left by closing it, with no trip to the background first: that is leaving too.
    protected override void OnApplicationQuit()
    {
        if (!Host.IsPaused)
            NotifcationScheduler.OnPause(true);
    }

    public void Init()
    {
        var asset = _scheduledNotifications ?? new SO_LocalNotifications();
        if (_useLocalConfig)
        {
            LocalNotification.Init(asset.AndroidNotifications, asset.NotificationChannels);
            Initialized = true;
            return;
        }
        TolvaCommon.CallServer<ScheduledNotifications>(ServerRequestType.AWS, _notificationsLambda, new BasePayload(), (error, reply) =>
        {
            if (!string.IsNullOrEmpty(error) || reply is null)
            {
                // The engine stays unstarted for this run: nothing posted, the opening notification not looked at.
                Debug.Log("Error while trying to get notifications " + (error ?? "empty reply"), LogLevel.Error);
                return;
            }
            LocalNotification.Init(reply, asset.NotificationChannels);
            Initialized = true;
        });
    }

    /// <summary>The game configuration's switch for the debug view.</summary>
    public sealed class NotificationsDebuggerConfig
    {
        public bool showNotificationsDebugger;
    }

    private sealed class State
    {
        public bool Initialized;
    }
}
