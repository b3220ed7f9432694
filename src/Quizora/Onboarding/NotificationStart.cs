using Quizora.Engine.Objects;
using Tolva;
using Tolva.Notifications;

namespace Quizora.Onboarding;

/// <summary>
/// Starts the notification engine once the start-up sequence has completed: its list comes from a server function,
/// which needs the signed-in player, and the message engine must be listening before the opening notice's message
/// is handed to it.
/// </summary>
public sealed class NotificationStart : Component
{
    public LocalNotificationSetup? Setup { get; set; }

    private bool _started;

    protected override void Start() => TolvaCommon.GetGameLoaded(done =>
    {
        if (!done || _started || Setup is null || !IsAlive)
            return;
        _started = true;
        Setup.Init();
    });
}
