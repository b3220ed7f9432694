using Quizora.Engine.Objects;
using Quizora.Monetisation;

namespace Quizora.Game;

/// <summary>When the player leaves after spinning, schedules the "spins have refreshed" notification.</summary>
public sealed class LastSpinNotificationScheduler : Component
{
    public const string ChannelId = "channel_id";
    public const string Title = "Your spins have refreshed!";
    public const string Text = "Tap here to play";

    private Action? _spinMade;

    /// <summary>Seconds since the app started at the last spin; 0 when none was made.</summary>
    public float _lastSpinTime { get; private set; }

    public int notificationID { get; set; } = 1;

    private ILocalNotificationService? Service => Host.Services.Get<ILocalNotificationService>();

    protected override void OnCreate()
    {
        _spinMade = SpinMade;
        Spinner.OnSpinMade += _spinMade;
    }

    protected override void OnDestroy()
    {
        if (_spinMade is not null)
            Spinner.OnSpinMade -= _spinMade;
    }

    protected override void Start() =>
        Service?.RegisterChannel(new NotificationChannel(ChannelId, "Default Channel", "Generic notifications", 3));

    public void SpinMade() => _lastSpinTime = Time.RealtimeSinceStartup;

    // On the desktop the player often leaves by closing the window, with no trip to the background first.
    protected override void OnApplicationQuit()
    {
        if (!Host.IsPaused)
            OnApplicationPause(true);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || _lastSpinTime <= 0f || AdController.IsGoingToAd)
            return;
        if (ServerSettings.notificationSettings is not { scheduleSpinRefresh: true } settings)
            return;
        if (Service is not { } service)
        {
            Tolva.Debug.Log("No local notification service: the spin refresh notification is not scheduled", Tolva.LogLevel.Message);
            return;
        }
        if (service.IsScheduled(notificationID))
            service.Cancel(notificationID);
        service.Schedule(new LocalNotification(notificationID, Title, Text, Tolva.TolvaState.Current.Clock.Now.AddSeconds(settings.secAfterLastSpin), ChannelId));
    }
}
