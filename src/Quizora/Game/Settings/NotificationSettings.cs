namespace Quizora.Game;

/// <summary>The spins-refreshed notification: whether to schedule it and how long after the last spin.</summary>
public sealed class NotificationSettings
{
    public bool scheduleSpinRefresh;
    public int secAfterLastSpin;
}
