namespace Tolva.Notifications;

/// <summary>Drives the engine from the application's pause and resume.</summary>
public static class NotifcationScheduler
{
    /// <summary>To the background: post what is due. Back: hand on the opening notification's message, then clear the tray.</summary>
    public static void OnPause(bool pause)
    {
        if (pause)
        {
            LocalNotification.TryScheduleNotifications(false);
            return;
        }
        LocalNotification.CheckForLastNotification();
        LocalNotification.ClearDelivered();
    }
}
