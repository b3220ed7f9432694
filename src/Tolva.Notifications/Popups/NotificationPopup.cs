using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.UI;

namespace Tolva.Notifications;

/// <summary>
/// Asks the player whether the game may post notices. Accepting turns them on ("AreNotificationsEnabled" = 1) and
/// closes the popup a frame later; declining turns them off (0) and closes it at once.
/// </summary>
public sealed class NotificationPopup : Component
{
    public const string NotificationsEnabledKey = "AreNotificationsEnabled";

    /// <summary>For whoever shows the popup: raised when the game wants the player asked.</summary>
    public static Action? OnNotificationPromptRequired
    {
        get => TolvaState.Current.Of<State>().OnNotificationPromptRequired;
        set => TolvaState.Current.Of<State>().OnNotificationPromptRequired = value;
    }

    public Button? _acceptButton { get; set; }

    public Button? _declineButton { get; set; }

    private bool _answered;

    public void Accept()
    {
        if (_answered)
            return;
        _answered = true;
        // Stored, not left absent: a player who turned notices off before and now allows them gets them back.
        Prefs.SetInt(NotificationsEnabledKey, 1);
        StartTask(CloseNextFrame());
    }

    public void Decline()
    {
        if (_answered)
            return;
        _answered = true;
        Prefs.SetInt(NotificationsEnabledKey, 0);
        GameObject.Destroy(GameObject);
    }

    protected override void Start()
    {
        if (_acceptButton is { } accept)
            accept.Clicked += Accept;
        if (_declineButton is { } decline)
            decline.Clicked += Decline;
    }

    protected override void OnDestroy()
    {
        if (_acceptButton is { } accept)
            accept.Clicked -= Accept;
        if (_declineButton is { } decline)
            decline.Clicked -= Decline;
    }

    private IEnumerator<Wait> CloseNextFrame()
    {
        yield return Wait.NextFrame;
        GameObject.Destroy(GameObject);
    }

    private sealed class State
    {
        public Action? OnNotificationPromptRequired;
    }
}
