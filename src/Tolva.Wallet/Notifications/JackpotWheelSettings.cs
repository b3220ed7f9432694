namespace Tolva.Wallet.Notifications;

/// <summary>The game settings' jackpot toast keys: whether toasts are allowed and how they are spaced.</summary>
public sealed class JackpotWheelSettings
{
    public bool isActive;
    public ToastNotificationSettings? toastNotificationSettings;
}

/// <summary>Spacing of jackpot toasts: at least <see cref="minTimeBetweenToasts"/> seconds apart, each after a random wait.</summary>
public sealed class ToastNotificationSettings
{
    public int minTimeBetweenToasts;
    public float showDelayMinTime;
    public float showDelayMaxTime;
}
