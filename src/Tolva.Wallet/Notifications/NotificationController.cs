using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Tolva.Wallet.Responses;

namespace Tolva.Wallet.Notifications;

/// <summary>
/// Announces other players' jackpot wins from the wallet answers' <c>jackpotNotifications</c>: the largest unseen one
/// first, one toast at a time, at least the settings' minimum time apart.
/// </summary>
public sealed class NotificationController : Component
{
    public Transform? _notificationParent;

    /// <summary>A toast; carries a <see cref="NotificationDisplay"/>.</summary>
    public GameObject? NotificationTemplate;

    /// <summary>Try a toast as soon as a new array arrives.</summary>
    public bool _tryShowNotifOnDataSet;

    private readonly Action<BaseResponse?, string?> _onServerResponse;
    private List<NotificationData>? _notifications;
    private JackpotWheelSettings? _settings;
    private double _nextToastTime;
    private bool _subscribed;

    public NotificationController() => _onServerResponse = OnServerResponse;

    /// <summary>Tries to show the next toast of a jackpot by name; an empty name takes any jackpot.</summary>
    public static Action<string?>? TryShowNotification { get => Live.TryShowNotification; set => Live.TryShowNotification = value; }

    /// <summary>The last array received.</summary>
    public IReadOnlyList<NotificationData>? Notifications => _notifications;

    protected override void Start()
    {
        TryShowNotification = TryShowNext;
        TolvaCommon.GetGameSettings<JackpotWheelSettings>(s => _settings = s);
        _subscribed = true;
        Event.OnServerResponse += _onServerResponse;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
            Event.OnServerResponse -= _onServerResponse;
        _subscribed = false;
        if (TryShowNotification == TryShowNext)
            TryShowNotification = null;
    }

    private void OnServerResponse(BaseResponse? response, string? error)
    {
        if (response?.jackpotNotifications is not { } incoming || !IsNew(incoming))
            return;
        CarrySeen(incoming);
        _notifications = incoming;
        if (_tryShowNotifOnDataSet)
            TryShowNext("");
    }

    private bool IsNew(List<NotificationData> incoming)
    {
        if (_notifications is null || _notifications.Count != incoming.Count)
            return true;
        for (var i = 0; i < incoming.Count; i++)
        {
            if (_notifications[i]?.playerName != incoming[i]?.playerName)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The server sends the newest wins, so a new one shifts the rest along: a win already shown keeps its mark,
    /// matched one for one by player, jackpot and amount (a repeat of the same win is a new one).
    /// </summary>
    private void CarrySeen(List<NotificationData> incoming)
    {
        if (_notifications is not { Count: > 0 } stored)
            return;
        var used = new bool[stored.Count];
        foreach (var win in incoming)
        {
            if (win is null)
                continue;
            for (var i = 0; i < stored.Count; i++)
            {
                if (used[i] || stored[i] is not { } old || old.playerName != win.playerName || old.jackpotName != win.jackpotName || old.amount != win.amount)
                    continue;
                used[i] = true;
                win.Seen |= old.Seen;
                break;
            }
        }
    }

    private void TryShowNext(string? jackpotName)
    {
        if (!GameObject.ActiveInHierarchy || _notifications is null || _settings is not { isActive: true, toastNotificationSettings: { } toast })
            return;
        NotificationData? chosen = null;
        foreach (var candidate in _notifications)
        {
            if (candidate is null || candidate.Seen || !(string.IsNullOrEmpty(jackpotName) || candidate.jackpotName == jackpotName))
                continue;
            if (chosen is null || candidate.amount > chosen.amount)
                chosen = candidate;
        }
        if (chosen is null)
            return;
        var now = Time.UnscaledTimeAsDouble;
        if (now <= _nextToastTime)
            return;
        _nextToastTime = now + toast.minTimeBetweenToasts;
        chosen.Seen = true;
        StartTask(ShowAfterDelay(chosen, GameRandom.Range(toast.showDelayMinTime, toast.showDelayMaxTime)));
    }

    private IEnumerator<Wait> ShowAfterDelay(NotificationData data, float delay)
    {
        yield return Wait.Seconds(delay);
        if (NotificationTemplate is null)
            yield break;
        var toast = GameObject.Instantiate(NotificationTemplate, _notificationParent ?? Transform);
        toast.SetActive(true);
        toast.GetComponent<NotificationDisplay>()?.Show(data);
    }

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public Action<string?>? TryShowNotification;
    }
}
