using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Tolva.Notifications.Desktop;

/// <summary>
/// The notification layer of the desktop. The freedesktop daemon shows a notice the moment it is given one, so
/// every notice due later is kept in the schedule (and handed to the session's timers where there are some), and
/// <see cref="PostDueAsync"/>, called by the game from time to time while it runs, shows those that fell due.
/// Nothing here waits on the bus on the caller's thread.
/// </summary>
public sealed class DesktopNotificationLayer : INotificationLayer
{
    private readonly DesktopNotificationSchedule _schedule;
    private readonly FreedesktopNotifications? _bus;
    private readonly ConcurrentDictionary<string, int> _importanceByChannel = new();

    // Our notice id -> the daemon's id of the notice on screen, so a re-post replaces it and a cancel closes it.
    private readonly ConcurrentDictionary<int, uint> _shown = new();
    private readonly ConcurrentDictionary<uint, string?> _intentByShown = new();

    // Timer and bus work started and not yet finished, so that a quitting game can let it end.
    private readonly ConcurrentDictionary<Task, byte> _pending = new();

    /// <param name="schedule">Where notices due later are kept.</param>
    /// <param name="bus">The session bus client; null where there is no bus (notices are then only kept).</param>
    public DesktopNotificationLayer(DesktopNotificationSchedule schedule, FreedesktopNotifications? bus)
    {
        _schedule = schedule ?? throw new ArgumentNullException(nameof(schedule));
        _bus = bus;
        if (_bus is not null)
            _bus.ActionInvoked += OnActionInvoked;
    }

    /// <summary>
    /// The ids this layer chooses start here, well above the explicit ids a configuration names, so that a
    /// notice posted with an explicit id never replaces one whose id was chosen.
    /// </summary>
    public const int FirstChosenId = 1_000_000;

    /// <summary>
    /// The message engine's listener, given when the engine starts. The notices that fell due while the game was
    /// closed are shown at once at its start, before that: the messages they name are held and handed on when it
    /// is given, once each.
    /// </summary>
    public Action<string>? OnIntentDataReceived
    {
        get => Volatile.Read(ref _onIntentDataReceived);
        set
        {
            Volatile.Write(ref _onIntentDataReceived, value);
            HandOnHeldMessages();
        }
    }

    private Action<string>? _onIntentDataReceived;
    private readonly ConcurrentQueue<string> _heldMessages = new();

    /// <summary>The intent data the game was started with (its <c>--notification-data</c>), or null.</summary>
    public string? OpeningIntentData
    {
        get => Volatile.Read(ref _openingIntentData);
        set => Volatile.Write(ref _openingIntentData, value);
    }

    private string? _openingIntentData;

    /// <summary>
    /// Runs what the engine is told (the message a shown notice opens) on the game's own loop; the bus answers on
    /// its own thread. By default the call is made where the answer arrives.
    /// </summary>
    public Action<Action> Dispatch { get; init; } = static action => action();

    /// <summary>
    /// The game's icon (a PNG file) on every notice: the icon names a configuration carries are a phone's resource
    /// names, which mean nothing to a desktop daemon. Empty for the daemon's default.
    /// </summary>
    public string Icon { get; init; } = "";

    /// <summary>The player's switch, asked on the game's thread: while it answers false nothing new is kept.</summary>
    public Func<bool> Enabled { get; init; } = static () => true;

    /// <summary>A notice posted now is shown only with a session bus, and only while the player allows notices.</summary>
    public bool CanPostNow => _bus is not null && Enabled();

    /// <summary>
    /// Raised with a notice's intent data (a JSON text, or null) when the player clicks it; on the bus's thread,
    /// so the game posts it to its own loop and raises its window there.
    /// </summary>
    public event Action<string?>? NoticeClicked;

    public void CreateChannel(NotificationChannel data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _importanceByChannel[data.Id ?? "default"] = (int)data.ImportanceLevel;
    }

    public PlatformNotification CreateNotificationFromConfig(NotificationConfig config, string? name, DateTime? fromTimeOverride) =>
        PlatformNotification.FromConfig(config, name, fromTimeOverride);

    public int? RegisterNotification(PlatformNotification notification, string context)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!notification.IsAhead(TolvaState.Current.Clock))
            return null;
        var id = Math.Max(_schedule.Store.All().Select(n => n.Id).DefaultIfEmpty(0).Max(), FirstChosenId - 1) + 1;
        Keep(notification, context, id);
        return id;
    }

    public int? RegisterNotificationExplicitID(PlatformNotification notification, string context, int id)
    {
        ArgumentNullException.ThrowIfNull(notification);
        RemoveScheduledNotification(id);
        if (notification.IsAhead(TolvaState.Current.Clock))
            Keep(notification, context, id);
        return id;
    }

    public void RemoveScheduledNotification(int id)
    {
        // The kept copy goes at once; the timer and the notice on screen follow on the bus's and systemd's time.
        _schedule.Store.Remove(id);
        Forget(_schedule.CancelAsync(id));
        if (_shown.TryRemove(id, out var shown) && _bus is not null)
            Forget(_bus.CloseNotificationAsync(shown));
    }

    public void RemoveAllDelivered()
    {
        foreach (var id in _shown.Keys)
        {
            if (_shown.TryRemove(id, out var shown) && _bus is not null)
                Forget(_bus.CloseNotificationAsync(shown));
        }
    }

    public void CheckForIntentData<T>(string key, Action<T?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The opening notice opened this run once: the engine looks again at every return from the background,
        // and a desktop game keeps its command line for the whole run, so the data is answered only once.
        if (Interlocked.Exchange(ref _openingIntentData, null) is not { } opening)
            return;
        callback(ReadIntent<T>(opening, key));
    }

    /// <summary>
    /// Opens the message a clicked notice names (its data's "guid") in the running game, as a notice shown by this
    /// run does: for a notice another start of the program was opened from. Before the message engine listens it
    /// is held for it. Whether the data named one.
    /// </summary>
    public bool OpenNotice(string intentData)
    {
        ArgumentNullException.ThrowIfNull(intentData);
        if (ReadIntent<string>(intentData, "guid") is not { Length: > 0 } guid)
            return false;
        _heldMessages.Enqueue(guid);
        HandOnHeldMessages();
        return true;
    }

    /// <summary>Whether notice <paramref name="id"/> is kept to be shown later.</summary>
    public bool IsKept(int id) => _schedule.Store.Find(id) is not null;

    public void RegisterTestNotifications()
    {
        var now = TolvaState.Current.Clock.Now;
        Register("This is default priority", 20, "default", null);
        Register("This is high priority", 30, "HighPriority", null);
        Register("Check out this message", 40, "Intent", "{\"guid\":\"251adc4d-5bf5-4480-a9b3-a71d8139502b\"}");

        void Register(string text, int seconds, string channel, string? intent) =>
            RegisterNotification(new PlatformNotification
            {
                Title = "Hey",
                Text = text,
                SmallIcon = "notification_icon",
                FireTime = now.AddSeconds(seconds),
                IntentData = intent ?? "null",
            }, channel);
    }

    /// <summary>
    /// Shows every kept notice that is due, in the place of its earlier copy on screen; a notice naming a
    /// message ("guid") then opens it, since the player is in the game. Answers how many were shown.
    /// </summary>
    public async Task<int> PostDueAsync()
    {
        if (_bus is null)
            return 0;
        return await ShowAsync(_schedule.Store.TakeDue(TolvaState.Current.Clock.UtcNow)).ConfigureAwait(false);
    }

    /// <summary>
    /// At the game's start: the session timers are taken away (the running game shows its own notices), and what
    /// fell due while the game was closed is shown now. Answers how many were shown.
    /// </summary>
    public async Task<int> StartAsync()
    {
        var due = await _schedule.StartAsync(TolvaState.Current.Clock.UtcNow).ConfigureAwait(false);
        if (_bus is null)
        {
            // Nothing can show them in this run; they stay kept for a run that has a bus.
            foreach (var notice in due)
                _schedule.Store.Put(notice);
            return 0;
        }
        return await ShowAsync(due).ConfigureAwait(false);
    }

    /// <summary>Takes away every kept notice, its timer and what is on screen (the player turned notices off).</summary>
    public async Task CancelAllAsync()
    {
        await _schedule.CancelAllAsync().ConfigureAwait(false);
        RemoveAllDelivered();
    }

    /// <summary>Waits, at most <paramref name="limit"/>, for the timers and bus calls already started to finish.</summary>
    public async Task<bool> SettleAsync(TimeSpan limit)
    {
        var pending = _pending.Keys.ToArray();
        if (pending.Length == 0)
            return true;
        var all = Task.WhenAll(pending);
        return await Task.WhenAny(all, Task.Delay(limit)).ConfigureAwait(false) == all;
    }

    /// <summary>
    /// For a quitting game, within <paramref name="limit"/>: lets the timer and bus work already started end, then
    /// sets the timers the kept notices lack (this start took away those of an earlier run). False when time ran out.
    /// </summary>
    public async Task<bool> QuitAsync(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        if (!await SettleAsync(limit).ConfigureAwait(false))
            return false;
        Forget(_schedule.ArmTimersAsync());
        var left = limit - clock.Elapsed;
        return await SettleAsync(left > TimeSpan.Zero ? left : TimeSpan.Zero).ConfigureAwait(false);
    }

    private async Task<int> ShowAsync(IReadOnlyList<ScheduledNotice> notices)
    {
        var shownCount = 0;
        for (var i = 0; i < notices.Count; i++)
        {
            var notice = notices[i];
            var shown = await _bus!.NotifyAsync(notice.ToNotice(), _shown.GetValueOrDefault(notice.Id)).ConfigureAwait(false);
            if (shown is null)
            {
                // Refused (said in the log), or no notification service on the bus: this one and the rest stay
                // kept, for the next look or the next start, instead of being lost.
                foreach (var unshown in notices.Skip(i))
                    _schedule.Store.Put(unshown);
                break;
            }
            shownCount++;
            _shown[notice.Id] = shown.Value;
            _intentByShown[shown.Value] = notice.IntentData;
            if (notice.IntentData is not null && ReadIntent<string>(notice.IntentData, "guid") is { } guid)
            {
                _heldMessages.Enqueue(guid);
                HandOnHeldMessages();
            }
        }

        return shownCount;
    }

    // Called from the bus's side and from the game's: each held message is taken by one of them only.
    private void HandOnHeldMessages()
    {
        while (OnIntentDataReceived is { } received && _heldMessages.TryDequeue(out var guid))
            Dispatch(() => received(guid));
    }

    private void Keep(PlatformNotification notification, string context, int id)
    {
        if (!Enabled())
        {
            Debug.Log("T:Notifications - notices are switched off: \"" + notification.Title + "\" is not kept", LogLevel.Message);
            return;
        }
        var due = notification.FireTime.Kind == DateTimeKind.Utc
            ? notification.FireTime
            : notification.FireTime.ToUniversalTime();
        var notice = new ScheduledNotice(
            id,
            DateTime.SpecifyKind(due, DateTimeKind.Utc),
            notification.Title ?? "",
            notification.Text ?? "",
            Icon,
            _importanceByChannel.GetValueOrDefault(context, (int)NotificationChannel.Importance.Default),
            (long)(notification.RepeatInterval?.TotalSeconds ?? 0),
            notification.IntentData == "null" ? null : notification.IntentData);
        // The kept copy is written before this returns; only the timer is set later.
        Forget(_schedule.ScheduleAsync(notice));
    }

    private void OnActionInvoked(uint shownId, string action)
    {
        if (action != FreedesktopNotifications.DefaultAction || !_intentByShown.TryGetValue(shownId, out var intent))
            return;
        NoticeClicked?.Invoke(intent);
    }

    private static T? ReadIntent<T>(string intentData, string key)
    {
        try
        {
            using var document = JsonDocument.Parse(intentData);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty(key, out var value))
                return default;
            return value.Deserialize<T>();
        }
        catch (JsonException)
        {
            return default;
        }
    }

    private async void Forget(Task task)
    {
        _pending[task] = 0;
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.Log("T:Notifications - " + e.Message, LogLevel.Message);
        }
        finally
        {
            _pending.TryRemove(task, out _);
        }
    }
}
