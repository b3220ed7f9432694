namespace Tolva.Notifications;

/// <summary>The <c>notificationSettings</c> section of the game settings, for the spin-refresh notification.</summary>
public sealed class NotificationSettings
{
    public bool scheduleSpinRefresh;

    public int secAfterLastSpin;
}
