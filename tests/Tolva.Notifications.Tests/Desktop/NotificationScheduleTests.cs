/*
 * Checks how notices are kept between runs, when they count as due, and how systemd timers are set
 * and taken away for them. Each test works on its own folder; a new store on that folder stands
 * for a new process, so what it reads was really written to disk. The time is passed in as an
 * argument, as an offset from one fixed moment. Timers are replaced by recorders of the calls, or
 * by a small model of systemd that shows which units are left.
 */
using Tolva.Notifications.Desktop;

namespace Tolva.Notifications.Tests.Desktop;

public sealed class NotificationScheduleTests : IDisposable
{
    /// <summary>
    /// The moment the game is taken to close, 20:00 UTC. One hour later is therefore 21:00, and
    /// five hours later 01:00 on the next day, as the expected timer texts show.
    /// </summary>
    private static readonly DateTime Closed = new(2026, 3, 1, 20, 0, 0, DateTimeKind.Utc);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quizora-schedule-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The repeat is in seconds, and 0 makes a one-off notice that is gone once taken.
    /// </summary>
    private static ScheduledNotice Spins(int id, DateTime due, long repeat = 0) =>
        new(id, due, "Your spins are ready", "Come back and spin the wheel.", RepeatSeconds: repeat);

    [Fact]
    public async Task Without_timers_a_notice_due_while_closed_is_shown_at_the_next_start_and_one_not_yet_due_stays()
    {
        var timers = new FakeTimers(available: false);
        var firstRun = new DesktopNotificationSchedule(new NotificationScheduleStore(_folder), timers);
        await firstRun.ScheduleAsync(Spins(1, Closed.AddHours(1)));
        await firstRun.ScheduleAsync(Spins(2, Closed.AddDays(2)) with { Summary = "A message is waiting" });

        // The next start reads the file afresh, as a new process would.
        var nextRun = new DesktopNotificationSchedule(new NotificationScheduleStore(_folder), timers);
        // At three hours, notice 1 (due at one hour) is taken and notice 2 (due at 48 hours)
        // stays.
        var due = await nextRun.StartAsync(Closed.AddHours(3));

        Assert.Equal([1], due.Select(n => n.Id));
        Assert.Equal("Your spins are ready", due[0].Summary);
        Assert.Equal("Come back and spin the wheel.", due[0].Body);
        Assert.Equal([2], new NotificationScheduleStore(_folder).All().Select(n => n.Id));
        // Timers that are not available are neither set nor cancelled.
        Assert.Empty(timers.Calls);
        // Taken once: a second start in the same hour shows nothing again.
        Assert.Empty(await nextRun.StartAsync(Closed.AddHours(3)));
    }

    [Theory]
    // due after, now after start, expected next due after start (hours)
    [InlineData(1, 3, 25)]   // missed by two hours: the next daily one
    [InlineData(1, 49, 73)]  // missed two repeats: shown once, moved past now
    [InlineData(1, 25, 49)]  // exactly on a repeat: that one is taken, the next kept
    public void A_repeating_notice_is_shown_once_and_kept_for_its_next_time(int dueHours, int nowHours, int nextHours)
    {
        var store = new NotificationScheduleStore(_folder);
        store.Put(Spins(7, Closed.AddHours(dueHours), repeat: 24 * 3600));

        // The next time is the first step of 24 hours that lies strictly after now. Due at 1 and
        // read at 49, the steps 25 and 49 are passed over and 73 is kept; read at 25, the step 25
        // itself is not later, so 49 is kept.
        var due = store.TakeDue(Closed.AddHours(nowHours));

        Assert.Single(due);
        Assert.Equal(Closed.AddHours(nextHours), Assert.Single(store.All()).DueUtc);
    }

    [Fact]
    public void A_notice_put_again_under_its_id_replaces_the_kept_one_and_survives_a_new_store()
    {
        var store = new NotificationScheduleStore(_folder);
        store.Put(Spins(3, Closed.AddHours(1)));
        // Put replaces the whole notice, not just its time: the intent data given here has to come
        // back as well.
        store.Put(Spins(3, Closed.AddHours(5)) with { IntentData = "{\"guid\":\"251adc4d\"}" });

        var kept = Assert.Single(new NotificationScheduleStore(_folder).All());
        Assert.Equal(Closed.AddHours(5), kept.DueUtc);
        // Checked apart from the time because DateTime equality ignores the kind, and a time read
        // back as local would be off by the zone's offset when converted.
        Assert.Equal(DateTimeKind.Utc, kept.DueUtc.Kind);
        Assert.Equal("{\"guid\":\"251adc4d\"}", kept.IntentData);
        // The name with .tmp beside the file must not be left behind once Put has returned.
        Assert.False(File.Exists(store.FilePath + ".tmp"));
    }

    [Fact]
    public async Task Two_processes_changing_the_kept_list_at_once_lose_none_of_each_others_notices()
    {
        // Two stores on one folder stand for the game and a timer's poster (or two posters woken together).
        var first = new NotificationScheduleStore(_folder);
        var second = new NotificationScheduleStore(_folder);

        // Each Put changes a list that the other store changes too. Without a lock across stores,
        // one could write back a list it read before the other's change and drop that notice. The
        // id ranges do not overlap, so nothing is replaced and 60 + 60 gives 120.
        await Task.WhenAll(
            Task.Run(() => { for (var id = 1; id <= 60; id++) first.Put(Spins(id, Closed.AddHours(id))); }),
            Task.Run(() => { for (var id = 101; id <= 160; id++) second.Put(Spins(id, Closed.AddHours(id))); }));

        Assert.Equal(120, new NotificationScheduleStore(_folder).All().Count);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[null]")]
    [InlineData("")]
    public void A_damaged_file_reads_as_an_empty_schedule_and_is_written_over(string text)
    {
        // WriteAllText does not create folders, so the folder has to exist before the damaged file
        // is written.
        Directory.CreateDirectory(_folder);
        var store = new NotificationScheduleStore(_folder);
        File.WriteAllText(store.FilePath, text);

        // The three texts are broken JSON, a valid list with a null entry, and an empty file. None
        // may throw, and the Put that follows must leave a file that reads normally again.
        Assert.Empty(store.All());
        store.Put(Spins(4, Closed));
        Assert.Equal([4], new NotificationScheduleStore(_folder).All().Select(n => n.Id));
    }

    [Fact]
    public void A_kept_notice_missing_its_texts_reads_with_empty_ones()
    {
        Directory.CreateDirectory(_folder);
        var store = new NotificationScheduleStore(_folder);
        File.WriteAllText(store.FilePath, "[{\"id\":4,\"dueUtc\":\"2026-03-01T20:00:00Z\"}]");

        // The notice is due at exactly the time passed in and is still taken. The missing texts
        // come back as empty strings rather than null.
        var kept = Assert.Single(store.TakeDue(Closed));
        Assert.Equal(("", "", ""), (kept.Summary, kept.Body, kept.Icon));
    }

    [Fact]
    public async Task With_timers_each_notice_gets_one_and_the_next_start_takes_them_away()
    {
        var timers = new FakeTimers(available: true);
        var schedule = new DesktopNotificationSchedule(new NotificationScheduleStore(_folder), timers);
        await schedule.ScheduleAsync(Spins(1, Closed.AddHours(1)));
        await schedule.ScheduleAsync(Spins(2, Closed.AddDays(1)));
        Assert.Equal(["set 1", "set 2"], timers.Calls);

        // Cleared so that the list shows only what the start does.
        timers.Calls.Clear();
        var due = await schedule.StartAsync(Closed.AddHours(2));

        // Both timers go, although only notice 1 is due: notice 2 stays in the store and is left
        // to the running game.
        Assert.Equal(["cancel 1", "cancel 2"], timers.Calls);
        Assert.Equal([1], due.Select(n => n.Id));
    }

    [Fact]
    public async Task A_quitting_game_sets_again_the_timers_its_start_took_away_and_no_other()
    {
        var timers = new FakeTimers(available: true);
        var firstRun = new DesktopNotificationSchedule(new NotificationScheduleStore(_folder), timers);
        await firstRun.ScheduleAsync(Spins(1, Closed.AddDays(1)));
        await firstRun.ScheduleAsync(Spins(2, Closed.AddHours(1), repeat: 3600));
        var nextRun = new DesktopNotificationSchedule(new NotificationScheduleStore(_folder), timers);
        // Half an hour in, nothing is due yet, but the start cancels the timers of notices 1 and 2
        // and has to remember that it did.
        Assert.Empty(await nextRun.StartAsync(Closed.AddMinutes(30)));
        await nextRun.ScheduleAsync(Spins(3, Closed.AddHours(2)));
        // While the game runs, notice 2 is shown and moved on to its next hour.
        Assert.Single(nextRun.Store.TakeDue(Closed.AddHours(1)));
        timers.Calls.Clear();

        Assert.True(await new DesktopNotificationLayer(nextRun, bus: null).QuitAsync(TimeSpan.FromSeconds(30)));

        // Notice 3 is missing because this run set its timer itself and never took it away. Notice
        // 2, now due at two hours, is set before notice 1, due at 24 hours.
        Assert.Equal(["set 2", "set 1"], timers.Calls);
    }

    [Fact]
    public async Task A_notice_put_again_under_its_id_keeps_the_timer_it_sets_however_slow_the_cancel_of_the_old_one()
    {
        var timers = new SlowCancelTimers();
        var layer = new DesktopNotificationLayer(
            new DesktopNotificationSchedule(new NotificationScheduleStore(_folder), timers), bus: null);

        // Returns before its timer work is done, so the test steers that work through the two task
        // sources and waits for the rest with SettleAsync.
        layer.RegisterNotificationExplicitID(new PlatformNotification
        {
            Title = "Your spins have refreshed!",
            Text = "Tap here to play",
            // Far ahead of any clock a test sets.
            FireTime = new DateTime(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        }, "channel_id", 1);
        // Holds the test until the cancel is really under way; releasing it earlier would not show
        // that setting the timer waits for it.
        await timers.CancelBegun.Task.WaitAsync(TimeSpan.FromSeconds(30));
        timers.FinishCancel.SetResult();

        Assert.True(await layer.SettleAsync(TimeSpan.FromSeconds(30)));
        // The new timer is set only after the old one's cancel has finished. In the other order, a
        // late cancel for id 1 would remove the timer just set.
        Assert.Equal(["cancel 1 begun", "cancel 1 done", "set 1"], timers.Calls);
    }

    [Fact]
    public async Task Turning_notifications_off_cancels_every_kept_notice_and_its_timer()
    {
        var timers = new FakeTimers(available: true);
        var schedule = new DesktopNotificationSchedule(new NotificationScheduleStore(_folder), timers);
        await schedule.ScheduleAsync(Spins(1, Closed.AddHours(1)));
        await schedule.ScheduleAsync(Spins(2, Closed.AddHours(2)));
        timers.Calls.Clear();

        // Works on the store and the timers together: a timer left behind would start the game for
        // a notice that is no longer kept.
        await schedule.CancelAllAsync();

        Assert.Equal(["cancel 1", "cancel 2"], timers.Calls);
        Assert.Empty(new NotificationScheduleStore(_folder).All());
    }

    [Fact]
    public async Task A_notice_shown_by_its_timer_is_not_shown_again_at_the_next_start()
    {
        var timers = new FakeTimers(available: true);
        var schedule = new DesktopNotificationSchedule(new NotificationScheduleStore(_folder), timers);
        await schedule.ScheduleAsync(Spins(5, Closed.AddHours(1)));

        // Taken at exactly its due time. As a one-off it leaves the store, so the start three
        // hours later finds nothing to show.
        var fired = await schedule.TakeFiredAsync(5, Closed.AddHours(1));

        Assert.Equal("Your spins are ready", fired?.Summary);
        Assert.Empty(await schedule.StartAsync(Closed.AddHours(4)));
    }

    [Fact]
    public async Task A_repeating_notice_shown_by_its_timer_gets_the_timer_of_its_next_time()
    {
        var timers = new FakeTimers(available: true);
        var schedule = new DesktopNotificationSchedule(new NotificationScheduleStore(_folder), timers);
        await schedule.ScheduleAsync(Spins(6, Closed.AddHours(1), repeat: 3600));
        timers.Calls.Clear();

        Assert.NotNull(await schedule.TakeFiredAsync(6, Closed.AddHours(1)));

        // No cancel is expected here: the notice is taken by the process its timer started, and
        // stopping that timer's service would stop the process itself.
        Assert.Equal(["set 6"], timers.Calls);
        Assert.Equal(Closed.AddHours(2), Assert.Single(schedule.Store.All()).DueUtc);
    }

    /// <summary>
    /// Notice 5 is due at three hours. The first case asks for id 99 at hour 4, when 5 is due but
    /// must not be taken in its place; the second asks for 5 at hour 1, two hours early.
    /// </summary>
    [Theory]
    [InlineData(99, 1)]  // no such notice
    [InlineData(5, -2)]  // a leftover timer two hours early: the notice is not due yet
    public async Task A_timer_for_nothing_due_shows_nothing_and_keeps_the_schedule(int firedId, int hoursFromDue)
    {
        var schedule = new DesktopNotificationSchedule(new NotificationScheduleStore(_folder), new FakeTimers(true));
        await schedule.ScheduleAsync(Spins(5, Closed.AddHours(3)));

        Assert.Null(await schedule.TakeFiredAsync(firedId, Closed.AddHours(3 + hoursFromDue)));
        Assert.Equal([5], schedule.Store.All().Select(n => n.Id));
    }

    [Fact]
    public void The_systemd_timer_starts_the_game_with_the_notice_id_at_its_utc_due_time()
    {
        var notice = Spins(42, new DateTime(2026, 3, 1, 21, 5, 9, DateTimeKind.Utc));

        var arguments = SystemdUserTimerScheduler.ScheduleArguments(notice,
            ["/usr/bin/dotnet", "/opt/quizora/Quizora.dll", "--data-dir", "/home/p/my games/quizora"],
            new Dictionary<string, string> { ["DISPLAY"] = ":0", ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/run/user/1000/bus", ["HOME"] = "/home/p" });

        // Each argument stays whole (no shell): a data folder with a space reaches the game as one argument. The
        // session's display and bus go with the timer (the service manager may not know them); nothing else does.
        Assert.Equal(
            [
                "--user", "--collect", "--on-calendar=2026-03-01 21:05:09 UTC", "--timer-property=AccuracySec=1s",
                "--property=KillMode=process", "--setenv=DISPLAY=:0", "--setenv=DBUS_SESSION_BUS_ADDRESS=unix:path=/run/user/1000/bus",
                "--unit=quizora-notify-42-1772399109", "--", "/usr/bin/dotnet", "/opt/quizora/Quizora.dll", "--data-dir",
                "/home/p/my games/quizora", "--post-notification", "42",
            ],
            arguments);
    }

    [Fact]
    public void A_dollar_in_the_games_command_reaches_it_as_a_dollar_not_as_a_variable_systemd_expands()
    {
        var arguments = SystemdUserTimerScheduler.ScheduleArguments(Spins(1, Closed),
            ["/opt/quizora/Quizora", "--data-dir", "/home/p/$HOME/${games}"]);

        // In a systemd command line $$ stands for a single dollar, so each dollar is doubled.
        // Everything up to the separator belongs to systemd-run and is skipped.
        Assert.Equal(["/opt/quizora/Quizora", "--data-dir", "/home/p/$$HOME/$${games}", "--post-notification", "1"],
            arguments.SkipWhile(a => a != "--").Skip(1));
    }

    [Fact]
    public async Task A_repeating_notices_poster_sets_the_timer_of_its_next_time_without_stopping_itself()
    {
        var systemd = new FakeSystemd();
        // The real scheduler runs here over the model below, so its actual arguments are what
        // loads and stops the units.
        var schedule = new DesktopNotificationSchedule(new NotificationScheduleStore(_folder),
            new SystemdUserTimerScheduler(["/opt/quizora/Quizora"], () => true, systemd.RunAsync));
        await schedule.ScheduleAsync(Spins(6, Closed.AddHours(1), repeat: 3600));
        // The timer fires: its service is the poster, which now takes the notice.
        systemd.Fire(Assert.Single(systemd.Timers));

        Assert.NotNull(await schedule.TakeFiredAsync(6, Closed.AddHours(1)));

        Assert.False(systemd.PosterStopped);
        // The timer of 21:00 is gone and that of 22:00 is loaded, while the service started by the
        // first still runs. The due time in the unit name keeps the new pair from clashing with
        // that loaded service.
        Assert.Equal(["2026-03-01 22:00:00 UTC"], systemd.Timers.Select(systemd.CalendarOf));
    }

    [Fact]
    public async Task A_poster_finding_notices_switched_off_takes_the_other_timers_away_and_does_not_stop_itself()
    {
        var systemd = new FakeSystemd();
        var schedule = new DesktopNotificationSchedule(new NotificationScheduleStore(_folder),
            new SystemdUserTimerScheduler(["/opt/quizora/Quizora"], () => true, systemd.RunAsync));
        await schedule.ScheduleAsync(Spins(1, Closed.AddHours(1)));
        await schedule.ScheduleAsync(Spins(2, Closed.AddHours(2)));
        systemd.Fire(systemd.Timers.Single(t => systemd.CalendarOf(t) == "2026-03-01 21:00:00 UTC"));

        // The fired id tells the schedule which units to leave alone, since the caller runs inside
        // one of them. The notice itself still leaves the store.
        await schedule.CancelAllAsync(firedId: 1);

        Assert.False(systemd.PosterStopped);
        // Only the fired timer is left, which never fires again.
        Assert.Equal(["2026-03-01 21:00:00 UTC"], systemd.Timers.Select(systemd.CalendarOf));
        Assert.Empty(schedule.Store.All());
    }

    [Fact]
    public async Task A_notice_cancelled_or_put_again_keeps_no_timer_of_its_earlier_time()
    {
        var systemd = new FakeSystemd();
        var timers = new SystemdUserTimerScheduler(["/opt/quizora/Quizora"], () => true, systemd.RunAsync);
        await timers.ScheduleAsync(Spins(1, Closed.AddHours(1)));
        // Id 10 begins with the same digit as id 1, which would catch a stop pattern that matches
        // by prefix only.
        await timers.ScheduleAsync(Spins(10, Closed.AddHours(1)));
        await timers.ScheduleAsync(Spins(1, Closed.AddHours(5)));
        // Putting notice 1 again at five hours removed its 21:00 timer, so the 21:00 left here
        // belongs to notice 10. The set has no promised order, hence the sort.
        Assert.Equal(["2026-03-01 21:00:00 UTC", "2026-03-02 01:00:00 UTC"], systemd.Timers.Select(systemd.CalendarOf).Order());

        await timers.CancelAsync(1);

        Assert.Equal(["2026-03-01 21:00:00 UTC"], systemd.Timers.Select(systemd.CalendarOf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Timers_are_offered_only_where_systemd_runs(bool systemd) =>
        Assert.Equal(systemd, new SystemdUserTimerScheduler(["/opt/quizora/Quizora"], () => systemd).IsAvailable);

    /// <summary>
    /// The part of a user's systemd the timers use: systemd-run loads a timer and its service under one name (and
    /// refuses a name already loaded), systemctl stop unloads the units its patterns match.
    /// </summary>
    private sealed class FakeSystemd
    {
        /// <summary>
        /// Keyed by the unit name without a suffix. Entries stay after a unit is unloaded, so ask
        /// only for units that are still loaded.
        /// </summary>
        private readonly Dictionary<string, string> _calendarByUnit = [];
        /// <summary>
        /// Holds full names, a .timer and a .service for each scheduled unit, because either can be
        /// stopped without the other.
        /// </summary>
        private readonly HashSet<string> _loaded = [];
        /// <summary>
        /// The service of the last fired timer, or null before any has fired, in which case no stop
        /// can count as stopping the poster.
        /// </summary>
        private string? _running;

        public bool PosterStopped { get; private set; }

        /// <summary>
        /// Evaluated anew at each enumeration, so it shows the units loaded at that moment.
        /// </summary>
        public IEnumerable<string> Timers => _loaded.Where(u => u.EndsWith(".timer", StringComparison.Ordinal));

        public string CalendarOf(string timer) => _calendarByUnit[timer[..^".timer".Length]];

        /// <summary>
        /// Only marks the service as running. Both units stay loaded, so their name is still
        /// refused if it is used again.
        /// </summary>
        public void Fire(string timer) => _running = timer[..^".timer".Length] + ".service";

        public Task<bool> RunAsync(string program, IReadOnlyList<string> arguments)
        {
            if (program == "systemd-run")
            {
                // Single makes the test fail if the option is missing or given twice.
                var unit = arguments.Single(a => a.StartsWith("--unit=", StringComparison.Ordinal))["--unit=".Length..];
                if (!_loaded.Add(unit + ".timer") || !_loaded.Add(unit + ".service"))
                    return Task.FromResult(false);
                _calendarByUnit[unit] = arguments.Single(a => a.StartsWith("--on-calendar=", StringComparison.Ordinal))["--on-calendar=".Length..];
                return Task.FromResult(true);
            }
            // Any other program is taken to be systemctl, and its arguments must begin like this;
            // the rest are unit patterns.
            Assert.Equal(["--user", "stop"], arguments.Take(2));
            foreach (var pattern in arguments.Skip(2))
            {
                // Escape makes a literal of every special character, then the escaped star is
                // turned back into a wildcard. The anchors make the whole name match, so a pattern
                // a-1-* covers a-1-5.timer but not a-10-5.timer.
                var match = new System.Text.RegularExpressions.Regex(
                    "^" + System.Text.RegularExpressions.Regex.Escape(pattern).Replace("\\*", ".*", StringComparison.Ordinal) + "$");
                // Copied to a list because the loop removes from the set it searches.
                foreach (var unit in _loaded.Where(u => match.IsMatch(u)).ToList())
                {
                    _loaded.Remove(unit);
                    // Once true it stays true, so a later stop cannot hide that the poster was
                    // hit.
                    PosterStopped |= unit == _running;
                }
            }
            // Succeeds even when no unit matched.
            return Task.FromResult(true);
        }
    }

    /// <summary>
    /// Splits a cancel into a beginning and an end, with the test deciding when the end comes, so a
    /// wrong order of cancel and set becomes visible every time instead of by chance.
    /// </summary>
    private sealed class SlowCancelTimers : INotificationTimerScheduler
    {
        /// <summary>
        /// A concurrent queue, as the layer's work may run on another thread than the test; it is
        /// read back in the order of the calls.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<string> Calls { get; } = new();

        public TaskCompletionSource CancelBegun { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Once set it stays completed, so any later cancel passes straight through.
        /// </summary>
        public TaskCompletionSource FinishCancel { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool IsAvailable => true;

        public Task<bool> ScheduleAsync(ScheduledNotice notice)
        {
            Calls.Enqueue("set " + notice.Id);
            return Task.FromResult(true);
        }

        public async Task CancelAsync(int id)
        {
            Calls.Enqueue("cancel " + id + " begun");
            CancelBegun.TrySetResult();
            await FinishCancel.Task;
            Calls.Enqueue("cancel " + id + " done");
        }
    }

    /// <summary>
    /// Records the calls as text in order and reports success for each. Whether timers are on offer
    /// is set by the test, which selects between the two ways the schedule works.
    /// </summary>
    private sealed class FakeTimers(bool available) : INotificationTimerScheduler
    {
        public List<string> Calls { get; } = [];

        public bool IsAvailable => available;

        public Task<bool> ScheduleAsync(ScheduledNotice notice)
        {
            Calls.Add("set " + notice.Id);
            return Task.FromResult(true);
        }

        public Task CancelAsync(int id)
        {
            Calls.Add("cancel " + id);
            return Task.CompletedTask;
        }
    }
}
