using Tolva.Notifications.Desktop;

namespace Tolva.Notifications.Tests.Desktop;

public sealed class NotificationScheduleTests : IDisposable
{
    private static readonly DateTime Closed = new(2026, 3, 1, 20, 0, 0, DateTimeKind.Utc);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quizora-schedule-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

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
        var due = await nextRun.StartAsync(Closed.AddHours(3));

        Assert.Equal([1], due.Select(n => n.Id));
        Assert.Equal("Your spins are ready", due[0].Summary);
        Assert.Equal("Come back and spin the wheel.", due[0].Body);
        Assert.Equal([2], new NotificationScheduleStore(_folder).All().Select(n => n.Id));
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

        var due = store.TakeDue(Closed.AddHours(nowHours));

        Assert.Single(due);
        Assert.Equal(Closed.AddHours(nextHours), Assert.Single(store.All()).DueUtc);
    }

    [Fact]
    public void A_notice_put_again_under_its_id_replaces_the_kept_one_and_survives_a_new_store()
    {
        var store = new NotificationScheduleStore(_folder);
        store.Put(Spins(3, Closed.AddHours(1)));
        store.Put(Spins(3, Closed.AddHours(5)) with { IntentData = "{\"guid\":\"251adc4d\"}" });

        var kept = Assert.Single(new NotificationScheduleStore(_folder).All());
        Assert.Equal(Closed.AddHours(5), kept.DueUtc);
        Assert.Equal(DateTimeKind.Utc, kept.DueUtc.Kind);
        Assert.Equal("{\"guid\":\"251adc4d\"}", kept.IntentData);
        Assert.False(File.Exists(store.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[null]")]
    [InlineData("")]
    public void A_damaged_file_reads_as_an_empty_schedule_and_is_written_over(string text)
    {
        Directory.CreateDirectory(_folder);
        var store = new NotificationScheduleStore(_folder);
        File.WriteAllText(store.FilePath, text);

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

        timers.Calls.Clear();
        var due = await schedule.StartAsync(Closed.AddHours(2));

        Assert.Equal(["cancel 1", "cancel 2"], timers.Calls);
        Assert.Equal([1], due.Select(n => n.Id));
    }

    [Fact]
    public async Task Turning_notifications_off_cancels_every_kept_notice_and_its_timer()
    {
        var timers = new FakeTimers(available: true);
        var schedule = new DesktopNotificationSchedule(new NotificationScheduleStore(_folder), timers);
        await schedule.ScheduleAsync(Spins(1, Closed.AddHours(1)));
        await schedule.ScheduleAsync(Spins(2, Closed.AddHours(2)));
        timers.Calls.Clear();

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

        Assert.Equal(["set 6"], timers.Calls);
        Assert.Equal(Closed.AddHours(2), Assert.Single(schedule.Store.All()).DueUtc);
    }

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
            ["/usr/bin/dotnet", "/opt/quizora/Quizora.dll", "--data-dir", "/home/p/my games/quizora"]);

        // Each argument stays whole (no shell): a data folder with a space reaches the game as one argument.
        Assert.Equal(
            [
                "--user", "--collect", "--on-calendar=2026-03-01 21:05:09 UTC", "--timer-property=AccuracySec=1s",
                "--property=KillMode=process", "--unit=quizora-notify-42", "--", "/usr/bin/dotnet", "/opt/quizora/Quizora.dll", "--data-dir",
                "/home/p/my games/quizora", "--post-notification", "42",
            ],
            arguments);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Timers_are_offered_only_where_systemd_runs(bool systemd) =>
        Assert.Equal(systemd, new SystemdUserTimerScheduler(["/opt/quizora/Quizora"], () => systemd).IsAvailable);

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
