/*
 * Checks the layer through which the game registers, posts, opens and cancels its desktop notices.
 * Each test builds its own layer over one schedule and store in a temporary folder, and a manual
 * clock decides what is due. Notices go in through the layer and are read back from the store; the
 * tests with a bus also post them to a real daemon and wait for its signals. The clock hangs on
 * static state, so that state is reset before and after each test.
 */
using Tolva.Notifications.Desktop;
using Tolva.Notifications.Tests.Engine;

namespace Tolva.Notifications.Tests.Desktop;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, which the static clock needs. The
/// desktop session is made once for the class, while the constructor and Dispose run around each
/// test.
/// </summary>
[Collection(NotificationsCollection.Name)]
public sealed class DesktopNotificationLayerTests : IClassFixture<PrivateDesktopSession>, IDisposable
{
    private static readonly DateTime Now = new(2026, 3, 1, 20, 0, 0, DateTimeKind.Utc);
    private static readonly TimeSpan SignalLimit = TimeSpan.FromSeconds(15);

    private readonly PrivateDesktopSession _session;
    /// <summary>
    /// A new name for each test, so no test reads notices kept by another. The folder is not
    /// created here, which is why Dispose asks whether it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quizora-layer-" + Guid.NewGuid().ToString("N"));
    private readonly NotificationScheduleStore _store;
    private readonly DesktopNotificationSchedule _schedule;

    public DesktopNotificationLayerTests(PrivateDesktopSession session)
    {
        _session = session;
        // The reset has to come before the clock is set, as it works on the same static state.
        TolvaStaticState.Reset();
        TolvaState.Current.Clock = new ManualWallClock(Now);
        _store = new NotificationScheduleStore(_folder);
        _schedule = new DesktopNotificationSchedule(_store, new NoTimers());
    }

    public void Dispose()
    {
        TolvaStaticState.Reset();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Repeats daily, so a notice that is taken as due stays in the store with a later time; a test
    /// that needs a one-off clears RepeatInterval. The default intent is the JSON text null, not a
    /// missing string.
    /// </summary>
    private static PlatformNotification Spins(DateTime fireTime, string intent = "null") => new()
    {
        Title = "Your spins are ready",
        Text = "Come back and spin the wheel.",
        FireTime = fireTime,
        RepeatInterval = TimeSpan.FromDays(1),
        IntentData = intent,
    };

    [Fact]
    public void A_notice_ahead_is_kept_with_its_channel_urgency_and_one_already_past_is_not()
    {
        var layer = new DesktopNotificationLayer(_schedule, bus: null);
        layer.CreateChannel(new NotificationChannel { Id = "HighPriority", ImportanceLevel = NotificationChannel.Importance.High });

        // Fire times are given in local time here and in UTC in other tests. DateTime equality
        // compares ticks and ignores the kind, so the check below passes only if the layer has
        // turned local time into UTC.
        Assert.Null(layer.RegisterNotification(Spins(Now.AddMinutes(-1).ToLocalTime()), "HighPriority"));
        var id = layer.RegisterNotification(Spins(Now.AddHours(1).ToLocalTime(), "{\"guid\":\"m-1\"}"), "HighPriority");

        Assert.NotNull(id);
        var kept = Assert.Single(_store.All());
        // The one-day RepeatInterval is kept as 86400 seconds, and the 4 comes from the High
        // channel registered above.
        Assert.Equal(
            new ScheduledNotice(id.Value, Now.AddHours(1), "Your spins are ready", "Come back and spin the wheel.", "",
                4, 86400, "{\"guid\":\"m-1\"}"),
            kept);
    }

    [Fact]
    public void An_explicit_id_replaces_its_kept_notice_and_one_already_past_still_takes_the_old_one_away()
    {
        var layer = new DesktopNotificationLayer(_schedule, bus: null);
        layer.RegisterNotificationExplicitID(Spins(Now.AddHours(1)), "default", 9);
        Assert.Equal(9, layer.RegisterNotificationExplicitID(Spins(Now.AddHours(2)), "default", 9));
        Assert.Equal(Now.AddHours(2), Assert.Single(_store.All()).DueUtc);

        // DateTime.MinValue is long past, so nothing new is kept. The call still returns 9 and
        // removes the notice kept for two hours ahead, so a stale text cannot appear later.
        Assert.Equal(9, layer.RegisterNotificationExplicitID(Spins(DateTime.MinValue), "default", 9));

        Assert.Empty(_store.All());
    }

    [Fact]
    public void Chosen_ids_are_distinct_and_never_taken_by_an_explicit_id()
    {
        var layer = new DesktopNotificationLayer(_schedule, bus: null);
        // Takes id 1 first, to show that the ids the layer picks start at FirstChosenId and do not
        // run into a small explicit one.
        layer.RegisterNotificationExplicitID(Spins(Now.AddHours(1)), "default", 1);

        var first = layer.RegisterNotification(Spins(Now.AddHours(2)), "default");
        var second = layer.RegisterNotification(Spins(Now.AddHours(3)), "default");

        Assert.Equal(DesktopNotificationLayer.FirstChosenId, first);
        Assert.Equal(DesktopNotificationLayer.FirstChosenId + 1, second);
        // The lists are compared in order, so this also fixes the sequence in which the store
        // returns them.
        Assert.Equal([1, first!.Value, second!.Value], _store.All().Select(n => n.Id));
    }

    [Theory]
    [InlineData("{\"guid\":\"251adc4d\"}", "251adc4d")]
    [InlineData("{\"other\":\"x\"}", null)]
    [InlineData("null", null)]
    public void The_intent_data_the_game_was_opened_with_is_read_by_key(string opening, string? expected)
    {
        var layer = new DesktopNotificationLayer(_schedule, bus: null) { OpeningIntentData = opening };
        var answers = new List<string?>();

        layer.CheckForIntentData<string>("guid", answers.Add);

        // One call is expected in each case. Opening data without the key, or the text null, still
        // answers, with a null value; only a game with no opening data gets no call at all.
        Assert.Equal([expected], answers);
    }

    [Theory]
    [InlineData("{\"guid\":\"m-7\",\"kind\":\"message\"}", "m-7")]
    [InlineData("{\"guid\":7}", null)]
    [InlineData("{\"guid\":\"\"}", null)]
    [InlineData("{\"other\":\"x\"}", null)]
    [InlineData("[\"m-7\"]", null)]
    public void A_notice_handed_to_the_running_game_opens_its_message_on_the_games_loop(string data, string? expected)
    {
        var loop = new Queue<Action>();
        // The queue stands for the game's loop: actions wait in it until the test runs them, so a
        // callback made directly inside OpenNotice would show up in the empty check below.
        var layer = new DesktopNotificationLayer(_schedule, bus: null) { Dispatch = loop.Enqueue };
        var opened = new List<string>();
        layer.OnIntentDataReceived = opened.Add;

        var named = layer.OpenNotice(data);

        Assert.Empty(opened);
        while (loop.TryDequeue(out var action))
            action();
        // The return value tells whether the data named a message. A number, an empty string, a
        // missing key or an array instead of an object all count as naming none, and none of them
        // throws.
        Assert.Equal(expected is not null, named);
        Assert.Equal(expected is null ? [] : [expected], opened);
    }

    [Fact]
    public void The_opening_notice_opens_its_message_once_however_often_the_player_comes_back()
    {
        var layer = new DesktopNotificationLayer(_schedule, bus: null) { OpeningIntentData = "{\"guid\":\"m-3\"}" };
        var answers = new List<string?>();

        // The first read uses the opening data up. The second makes no call, not even one with
        // null, so the list holds a single answer.
        layer.CheckForIntentData<string>("guid", answers.Add);
        layer.CheckForIntentData<string>("guid", answers.Add);

        Assert.Equal(["m-3"], answers);
    }

    [Fact]
    public void With_notices_switched_off_nothing_is_kept_and_cancelling_all_takes_the_kept_ones_away()
    {
        var enabled = true;
        // The layer gets a delegate over the local variable, so flipping the variable later acts
        // on the same layer.
        var layer = new DesktopNotificationLayer(_schedule, bus: null) { Enabled = () => enabled };
        layer.RegisterNotificationExplicitID(Spins(Now.AddHours(1)), "default", 1);
        enabled = false;

        layer.RegisterNotificationExplicitID(Spins(Now.AddHours(2)), "default", 2);
        layer.RegisterNotification(Spins(Now.AddHours(3)), "default");
        Assert.Equal([1], _store.All().Select(n => n.Id));

        // Cancelling has to work while notices are switched off, because notice 1 was kept before
        // the switch.
        layer.CancelAllAsync().GetAwaiter().GetResult();
        Assert.Empty(_store.All());
    }

    [Fact]
    public async Task Without_a_bus_a_start_keeps_what_fell_due_for_a_run_that_has_one()
    {
        var layer = new DesktopNotificationLayer(_schedule, bus: null);
        layer.RegisterNotificationExplicitID(Spins(Now.AddMinutes(5)), "default", 4);
        ((ManualWallClock)TolvaState.Current.Clock).Advance(TimeSpan.FromMinutes(10));

        Assert.Equal(0, await layer.StartAsync());

        // The due time is unchanged. Had the start taken this daily notice, it would have moved on
        // to the next day and the missed one would be lost.
        Assert.Equal(Now.AddMinutes(5), Assert.Single(_store.All()).DueUtc);
    }

    [Fact]
    public void A_game_not_opened_by_a_notice_gets_no_intent_callback()
    {
        var layer = new DesktopNotificationLayer(_schedule, bus: null);
        var calls = 0;

        layer.CheckForIntentData<string>("guid", _ => calls++);

        Assert.Equal(0, calls);
    }

    [SkippableFact]
    public async Task A_due_notice_is_shown_opens_its_message_hands_its_data_on_a_click_and_is_closed_when_cancelled()
    {
        Skip.If(_session.MissingReason is not null, _session.MissingReason);
        await using var bus = await FreedesktopNotifications.TryConnectAsync(_session.BusAddress)
                              ?? throw new InvalidOperationException("the test's own bus could not be reached");
        // Both signal sources are set up before anything is posted, so an early signal is not
        // missed. Continuations run asynchronously to keep the test's code off the thread that
        // raises the event, and TrySetResult tolerates a second signal.
        var closed = new TaskCompletionSource<(uint, NoticeCloseReason)>(TaskCreationOptions.RunContinuationsAsynchronously);
        bus.NotificationClosed += (id, reason) => closed.TrySetResult((id, reason));
        var layer = new DesktopNotificationLayer(_schedule, bus);
        // What is posted now reaches the desktop only with a bus and while the player allows notices.
        Assert.Equal((true, false, false),
            (layer.CanPostNow, new DesktopNotificationLayer(_schedule, bus) { Enabled = () => false }.CanPostNow,
                new DesktopNotificationLayer(_schedule, bus: null).CanPostNow));
        var opened = new List<string>();
        layer.OnIntentDataReceived = opened.Add;
        layer.RegisterNotificationExplicitID(Spins(Now.AddMinutes(5), "{\"guid\":\"m-7\"}"), "default", 7);

        // The notice is due at five minutes: at minute 0 nothing is posted, and at exactly minute
        // 5 it is, so the due time itself counts as due.
        Assert.Equal(0, await layer.PostDueAsync());
        ((ManualWallClock)TolvaState.Current.Clock).Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(1, await layer.PostDueAsync());

        // The message opens when the notice is posted, before any click; the click below comes
        // through NoticeClicked with the whole intent text.
        Assert.Equal(["m-7"], opened);
        // A repeating notice stays kept for tomorrow.
        Assert.Equal(Now.AddMinutes(5).AddDays(1), Assert.Single(_store.All()).DueUtc);

        var clicked = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        layer.NoticeClicked += intent => clicked.TrySetResult(intent);
        await _session.DunstctlAsync("action", "0");
        Assert.Equal("{\"guid\":\"m-7\"}", await clicked.Task.WaitAsync(SignalLimit));

        // Id 7 is the layer's own. The daemon gives the shown notice another id, which arrives
        // with the closed signal, so the layer has to map one to the other to close it.
        layer.RemoveScheduledNotification(7);

        var (shownId, reason) = await closed.Task.WaitAsync(SignalLimit);
        Assert.Equal(NoticeCloseReason.ClosedByCall, reason);
        Assert.Contains(await _session.HistoryAsync(), n => n.Id == shownId && n.Summary == "Your spins are ready");
        Assert.Empty(_store.All());
    }

    [SkippableFact]
    public async Task A_notice_shown_at_the_start_before_the_message_engine_listens_opens_its_message_once_it_does()
    {
        Skip.If(_session.MissingReason is not null, _session.MissingReason);
        await using var bus = await FreedesktopNotifications.TryConnectAsync(_session.BusAddress)
                              ?? throw new InvalidOperationException("the test's own bus could not be reached");
        // This layer stands for the earlier run. It shares only the schedule with the later one,
        // so the notice reaches that one through the store.
        new DesktopNotificationLayer(_schedule, bus: null)
            .RegisterNotificationExplicitID(Spins(Now.AddHours(1), "{\"guid\":\"welcome-first-quiz\"}"), "default", 2);
        // The next start, a day later: the notice fell due while the game was closed.
        ((ManualWallClock)TolvaState.Current.Clock).Advance(TimeSpan.FromDays(1));
        var layer = new DesktopNotificationLayer(_schedule, bus);

        Assert.Equal(1, await layer.StartAsync());
        var opened = new List<string>();
        // Nothing listened when the notice was posted, so its message was held back. The first
        // assignment receives it and the second receives nothing, which leaves one entry.
        layer.OnIntentDataReceived = opened.Add;
        layer.OnIntentDataReceived = opened.Add;

        Assert.Equal(["welcome-first-quiz"], opened);
    }

    [SkippableFact]
    public async Task Due_notices_the_session_has_no_notification_service_for_stay_kept_for_a_later_look()
    {
        Skip.If(_session.MissingReason is not null, _session.MissingReason);
        // A bus of its own with no notification service on it and none to start: every notice is refused.
        Directory.CreateDirectory(_folder);
        var socket = Path.Combine(_folder, "bus");
        var config = Path.Combine(_folder, "bus.conf");
        File.WriteAllText(config, $"""
            <busconfig>
              <type>session</type>
              <listen>unix:path={socket}</listen>
              <policy context="default"><allow send_destination="*"/><allow receive_sender="*"/><allow own="*"/></policy>
            </busconfig>
            """);
        // Disposing a Process does not end it, so the finally block kills the daemon. The bus
        // client is declared inside the try and is therefore disposed first, while its daemon
        // still runs.
        using var daemon = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("dbus-daemon", ["--config-file=" + config, "--nofork", "--nopidfile"])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        })!;
        try
        {
            // The daemon creates its socket some time after the process starts; connecting earlier
            // would give null and fail the test.
            await WaitUntilAsync(() => File.Exists(socket));
            await using var bus = await FreedesktopNotifications.TryConnectAsync("unix:path=" + socket)
                                  ?? throw new InvalidOperationException("the test's own bus could not be reached");
            var layer = new DesktopNotificationLayer(_schedule, bus);
            foreach (var id in (int[])[5, 6])
            {
                var once = Spins(Now.AddMinutes(id));
                // As one-off notices they would vanish from the store if they were taken and not
                // put back, so finding both ids below shows that a refused post loses nothing.
                once.RepeatInterval = null;
                layer.RegisterNotificationExplicitID(once, "default", id);
            }
            ((ManualWallClock)TolvaState.Current.Clock).Advance(TimeSpan.FromMinutes(10));

            // The limit makes a post that never gets an answer fail the test rather than hang it.
            Assert.Equal(0, await layer.PostDueAsync().WaitAsync(SignalLimit));

            Assert.Equal([5, 6], _store.All().Select(n => n.Id));
        }
        finally
        {
            daemon.Kill();
        }
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        // Uses the real time, not the manual clock, which moves only when a test advances it. The
        // condition is tried first and then about every 20 ms, for up to 15 seconds.
        var giveUp = DateTime.UtcNow + SignalLimit;
        while (!condition())
        {
            if (DateTime.UtcNow > giveUp)
                throw new TimeoutException("the private bus did not open its socket");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Offers no timers and sets none, so these tests depend on the store and the layer alone.
    /// </summary>
    private sealed class NoTimers : INotificationTimerScheduler
    {
        public bool IsAvailable => false;

        public Task<bool> ScheduleAsync(ScheduledNotice notice) => Task.FromResult(false);

        public Task CancelAsync(int id) => Task.CompletedTask;
    }
}
