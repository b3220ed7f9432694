using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Tolva.Notifications.Desktop;

/// <summary>
/// The session's own scheduler, which starts the game's <c>--post-notification ID</c> at a notice's due time
/// while the game is closed.
/// </summary>
public interface INotificationTimerScheduler
{
    /// <summary>Whether timers can be set on this machine at all.</summary>
    bool IsAvailable { get; }

    /// <summary>Sets the timer for <paramref name="notice"/>; false when the scheduler refused it.</summary>
    Task<bool> ScheduleAsync(ScheduledNotice notice);

    /// <summary>Takes away the timer of notice <paramref name="id"/>, if there is one.</summary>
    Task CancelAsync(int id);
}

/// <summary>Transient systemd user timers (<c>systemd-run --user --on-calendar=...</c>).</summary>
public sealed class SystemdUserTimerScheduler : INotificationTimerScheduler
{
    private readonly IReadOnlyList<string> _gameCommand;
    private readonly Func<bool> _systemdRuns;
    private readonly Func<string, IReadOnlyList<string>, Task<bool>> _run;

    /// <param name="gameCommand">
    /// The program the timer starts and its leading arguments (for a framework-dependent build the runtime, the
    /// game's assembly and its data folder); <c>--post-notification ID</c> is added after them.
    /// </param>
    /// <param name="systemdRuns">Whether systemd is the init system; by default, whether /run/systemd/system exists.</param>
    public SystemdUserTimerScheduler(IReadOnlyList<string> gameCommand, Func<bool>? systemdRuns = null)
        : this(gameCommand, systemdRuns, RunAsync)
    {
    }

    /// <param name="gameCommand">As above.</param>
    /// <param name="systemdRuns">As above.</param>
    /// <param name="run">Runs systemd's command line tools: the program and its arguments; true when it succeeded.</param>
    internal SystemdUserTimerScheduler(IReadOnlyList<string> gameCommand, Func<bool>? systemdRuns,
        Func<string, IReadOnlyList<string>, Task<bool>> run)
    {
        ArgumentNullException.ThrowIfNull(gameCommand);
        if (gameCommand.Count == 0 || string.IsNullOrWhiteSpace(gameCommand[0]))
            throw new ArgumentException("The game's command names no program.", nameof(gameCommand));
        _gameCommand = gameCommand;
        _systemdRuns = systemdRuns ?? (() => Directory.Exists("/run/systemd/system"));
        _run = run;
    }

    public bool IsAvailable => _systemdRuns();

    /// <summary>
    /// The timer's unit name for notice <paramref name="id"/> due at <paramref name="dueUtc"/>. The due time is in
    /// the name because a repeating notice's poster sets the timer of its next time from inside the unit of this
    /// one, which is still running then: one name for both would clash.
    /// </summary>
    public static string UnitName(int id, DateTime dueUtc) =>
        UnitPrefix(id) + new DateTimeOffset(DateTime.SpecifyKind(dueUtc, DateTimeKind.Utc)).ToUnixTimeSeconds()
            .ToString(CultureInfo.InvariantCulture);

    // The "-" after the id keeps notice 1's pattern off notice 10's units.
    private static string UnitPrefix(int id) => "quizora-notify-" + id.ToString(CultureInfo.InvariantCulture) + "-";

    /// <summary>The arguments of <c>systemd-run</c> that set the timer of <paramref name="notice"/>.</summary>
    public static IReadOnlyList<string> ScheduleArguments(ScheduledNotice notice, IReadOnlyList<string> gameCommand,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        // systemd reads the calendar in UTC when told so: the due time never shifts with the time zone.
        var when = notice.DueUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
        environment ??= SessionEnvironment();
        return
        [
            "--user", "--collect", "--on-calendar=" + when, "--timer-property=AccuracySec=1s",
            // The poster starts the game when its notice is clicked, then ends: the game must outlive the unit.
            "--property=KillMode=process",
            // The user's service manager need not know this session's display and bus; a transient timer ends
            // with the session, so the values of now are the right ones.
            .. SessionVariables.Where(environment.ContainsKey).Select(name => "--setenv=" + name + "=" + environment[name]),
            "--unit=" + UnitName(notice.Id, notice.DueUtc), "--",
            // systemd expands "$NAME" in a service's command line when it starts it; "$$" is its literal dollar.
            .. gameCommand.Select(argument => argument.Replace("$", "$$", StringComparison.Ordinal)), "--post-notification",
            notice.Id.ToString(CultureInfo.InvariantCulture),
        ];
    }

    /// <summary>What the poster and a game started from a click need of this session to reach its desktop and files.</summary>
    public static readonly IReadOnlyList<string> SessionVariables =
        ["DISPLAY", "WAYLAND_DISPLAY", "DBUS_SESSION_BUS_ADDRESS", "XDG_RUNTIME_DIR", "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_CONFIG_HOME"];

    private static Dictionary<string, string> SessionEnvironment()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in SessionVariables)
        {
            // A value with a line break could not be one property of the unit; such a session is left to systemd's.
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value && !value.Any(char.IsControl))
                values[name] = value;
        }
        return values;
    }

    public async Task<bool> ScheduleAsync(ScheduledNotice notice)
    {
        // The notice's earlier timer goes (it would show the notice twice, or make systemd-run refuse the same
        // name); its service is left alone, for it may be the poster setting this very timer.
        await _run("systemctl", ["--user", "stop", UnitPrefix(notice.Id) + "*.timer"]).ConfigureAwait(false);
        return await _run("systemd-run", ScheduleArguments(notice, _gameCommand)).ConfigureAwait(false);
    }

    public Task CancelAsync(int id) =>
        _run("systemctl", ["--user", "stop", UnitPrefix(id) + "*.timer", UnitPrefix(id) + "*.service"]);

    private static async Task<bool> RunAsync(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
                return false;
            var error = process.StandardError.ReadToEndAsync();
            await process.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0)
                Debug.Log("T:Notifications - " + program + " failed: " + (await error.ConfigureAwait(false)).Trim(),
                    LogLevel.Message);
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Debug.Log("T:Notifications - " + program + " cannot be run: " + e.Message, LogLevel.Message);
            return false;
        }
    }
}

/// <summary>
/// Where a notice due later goes: always into the kept schedule, and to the session's timers where there are
/// some. Without timers the game says so once and shows what fell due at its next start.
/// </summary>
public sealed class DesktopNotificationSchedule
{
    private readonly NotificationScheduleStore _store;
    private readonly INotificationTimerScheduler _timers;
    private bool _saidNoTimers;

    // The due time this run set each notice's timer for. A start takes every timer away, so a quitting game sets
    // those the kept notices lack.
    private readonly ConcurrentDictionary<int, DateTime> _armed = new();

    // Timer changes run one at a time, in the order they were asked for: a posting under an id first cancels what
    // was under it, and that cancel, still running, would otherwise take away the timer the posting has just set.
    private readonly SemaphoreSlim _timerTurn = new(1, 1);

    public DesktopNotificationSchedule(NotificationScheduleStore store, INotificationTimerScheduler timers)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _timers = timers ?? throw new ArgumentNullException(nameof(timers));
    }

    public NotificationScheduleStore Store => _store;

    /// <summary>Keeps <paramref name="notice"/> and sets its timer where timers exist.</summary>
    public async Task ScheduleAsync(ScheduledNotice notice)
    {
        _store.Put(notice);
        if (!_timers.IsAvailable)
        {
            SayNoTimers();
            return;
        }

        await SetTimerAsync(notice).ConfigureAwait(false);
    }

    /// <summary>
    /// For a quitting game: sets the timer of every kept notice this run has not set one for at its due time —
    /// those kept by an earlier run (whose timers the start took away) and repeating ones moved on while it ran.
    /// </summary>
    public async Task ArmTimersAsync()
    {
        if (!_timers.IsAvailable)
            return;
        foreach (var notice in _store.All())
        {
            if (!_armed.TryGetValue(notice.Id, out var due) || due != notice.DueUtc)
                await SetTimerAsync(notice).ConfigureAwait(false);
        }
    }

    private async Task SetTimerAsync(ScheduledNotice notice)
    {
        if (await InTurn(() => _timers.ScheduleAsync(notice)).ConfigureAwait(false))
            _armed[notice.Id] = notice.DueUtc;
        else
            Debug.Log("T:Notifications - no timer for notice " + notice.Id + "; it is shown at the next start if due",
                LogLevel.Message);
    }

    public async Task CancelAsync(int id)
    {
        _store.Remove(id);
        _armed.TryRemove(id, out _);
        if (_timers.IsAvailable)
            await InTurn(() => _timers.CancelAsync(id)).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes every kept notice and its timer away (the player turned notifications off). A poster passes the id
    /// whose timer started it: that timer has fired, and cancelling it would stop the poster's own service.
    /// </summary>
    public async Task CancelAllAsync(int? firedId = null)
    {
        var all = _store.All();
        _store.Clear();
        _armed.Clear();
        if (_timers.IsAvailable)
            foreach (var notice in all.Where(n => n.Id != firedId))
                await InTurn(() => _timers.CancelAsync(notice.Id)).ConfigureAwait(false);
    }

    /// <summary>
    /// At the game's start: the timers are taken away (the running game shows its own notices) and the notices
    /// that fell due while it was closed are handed back to be shown now; those not yet due stay kept.
    /// </summary>
    public async Task<IReadOnlyList<ScheduledNotice>> StartAsync(DateTime utcNow)
    {
        if (_timers.IsAvailable)
            foreach (var notice in _store.All())
                await InTurn(() => _timers.CancelAsync(notice.Id)).ConfigureAwait(false);
        else
            SayNoTimers();
        _armed.Clear();
        return _store.TakeDue(utcNow);
    }

    /// <summary>
    /// For <c>--post-notification ID</c>, run by a notice's timer while the game is closed: the notice to show,
    /// taken off the schedule so the next start does not show it again (a repeating one is kept for its next
    /// time, with a new timer). Null when there is no such notice or it is not due yet (a timer left over from
    /// an earlier schedule).
    /// </summary>
    public async Task<ScheduledNotice?> TakeFiredAsync(int id, DateTime utcNow)
    {
        if (_store.TakeFired(id, utcNow, utcNow + FiringTolerance) is not ({ } notice, var next))
            return null;
        if (next is not null && _timers.IsAvailable)
            await InTurn(() => _timers.ScheduleAsync(next)).ConfigureAwait(false);
        return notice;
    }

    // A timer may wake the program a little before the second it was set for.
    private static readonly TimeSpan FiringTolerance = TimeSpan.FromMinutes(1);

    private async Task InTurn(Func<Task> change) => await InTurn(async () =>
    {
        await change().ConfigureAwait(false);
        return true;
    }).ConfigureAwait(false);

    private async Task<T> InTurn<T>(Func<Task<T>> change)
    {
        await _timerTurn.WaitAsync().ConfigureAwait(false);
        try
        {
            return await change().ConfigureAwait(false);
        }
        finally
        {
            _timerTurn.Release();
        }
    }

    private void SayNoTimers()
    {
        if (_saidNoTimers)
            return;
        _saidNoTimers = true;
        Debug.Log("T:Notifications - no user systemd: notices due while the game is closed are shown at its next start",
            LogLevel.Message);
    }
}
