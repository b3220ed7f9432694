/*
 * Exercises the D-Bus client against a real daemon: posting, replacing, clicking and closing
 * notices, and failing to connect. A test that needs the daemon skips itself when the session says
 * something is missing, then opens its own connection and subscribes before it posts, so no signal
 * is missed. Signals complete a task that the test awaits under a time limit. The daemon is shared
 * by the class, so notices of one test can be there in the next.
 */
using Tolva.Notifications.Desktop;

namespace Tolva.Notifications.Tests.Desktop;

/// <summary>The notices as a real notification daemon (dunst) gets them, on a session bus of the test's own.</summary>
public sealed class FreedesktopNotificationsTests(PrivateDesktopSession session) : IClassFixture<PrivateDesktopSession>
{
    // Long enough for a slow machine; a signal that never comes fails the test instead of hanging it.
    private static readonly TimeSpan SignalLimit = TimeSpan.FromSeconds(15);

    /// <summary>
    /// In the freedesktop specification a timeout of 0 means that the notice does not expire, so it
    /// stays up until something closes it.
    /// </summary>
    private static readonly DesktopNotice SpinsReady =
        new("Your spins are ready", "Your free spins have refilled. Come back and spin the wheel!", TimeoutMilliseconds: 0);

    [SkippableFact]
    public async Task A_posted_notice_reaches_the_daemon_with_its_summary_and_body_and_a_close_by_call_says_reason_3()
    {
        Skip.If(session.MissingReason is not null, session.MissingReason);
        await using var client = await ConnectAsync();
        var closed = new TaskCompletionSource<(uint, NoticeCloseReason)>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.NotificationClosed += (id, reason) => closed.TrySetResult((id, reason));

        var posted = await client.NotifyAsync(SpinsReady);
        Assert.NotNull(posted);
        var id = posted.Value;
        // The specification keeps 0 out of the ids a server hands out, since 0 as the replaced id
        // means a new notice.
        Assert.NotEqual(0u, id);
        await session.ScreenshotOfNoticeAsync(Path.Combine(AppContext.BaseDirectory, "screenshots", "dunst-spins-ready.png"));

        Assert.True(await client.CloseNotificationAsync(id));

        // Waiting for the signal also orders the steps: the history is read only once the daemon
        // has closed the notice.
        Assert.Equal((id, NoticeCloseReason.ClosedByCall), await closed.Task.WaitAsync(SignalLimit));
        var history = await session.HistoryAsync();
        Assert.Contains(
            new DunstNotice(id, "Quizora", "Your spins are ready",
                "Your free spins have refilled. Come back and spin the wheel!", "default"),
            history);
    }

    [SkippableFact]
    public async Task A_second_post_with_the_same_replaces_id_keeps_the_id_and_shows_the_new_text()
    {
        Skip.If(session.MissingReason is not null, session.MissingReason);
        await using var client = await ConnectAsync();
        var closed = new TaskCompletionSource<uint>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.NotificationClosed += (id, _) => closed.TrySetResult(id);

        var first = await client.NotifyAsync(SpinsReady);
        Assert.NotNull(first);
        var second = await client.NotifyAsync(
            new DesktopNotice("A message is waiting", "Open the game to read it.", TimeoutMilliseconds: 0), first.Value);

        // The first id is known not to be null, so equality also proves that the second post
        // succeeded.
        Assert.Equal(first, second);
        await client.CloseNotificationAsync(first.Value);
        Assert.Equal(first.Value, await closed.Task.WaitAsync(SignalLimit));
        var history = await session.HistoryAsync();
        Assert.Contains(
            new DunstNotice(first.Value, "Quizora", "A message is waiting", "Open the game to read it.", "default"),
            history);
        // Finding the new text is not enough: an entry with the old text under the same id would
        // mean a second notice instead of a replacement.
        Assert.DoesNotContain(history, n => n.Id == first.Value && n.Summary == "Your spins are ready");
    }

    [SkippableFact]
    public async Task A_click_on_the_notice_raises_the_default_action_on_the_connection_that_posted_it()
    {
        Skip.If(session.MissingReason is not null, session.MissingReason);
        // The action command below picks a notice by position, not by id, so notices left by other
        // tests have to go first.
        await session.DunstctlAsync("close-all");
        await using var client = await ConnectAsync();
        var invoked = new TaskCompletionSource<(uint, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.ActionInvoked += (id, action) => invoked.TrySetResult((id, action));

        var id = await client.NotifyAsync(SpinsReady);
        Assert.NotNull(id);
        await session.DunstctlAsync("action", "0");

        Assert.Equal((id.Value, "default"), await invoked.Task.WaitAsync(SignalLimit));
        await client.CloseNotificationAsync(id.Value);
    }

    [SkippableFact]
    public async Task A_listener_that_throws_does_not_cost_the_connection()
    {
        Skip.If(session.MissingReason is not null, session.MissingReason);
        await using var client = await ConnectAsync();
        var closed = new TaskCompletionSource<uint>(TaskCreationOptions.RunContinuationsAsynchronously);
        var calls = 0;
        client.NotificationClosed += (id, _) =>
        {
            // Throws on the first signal only. The task can then be completed only by the second
            // one, which arrives only if the connection still delivers signals after the
            // exception. The counter is interlocked because the handler may run on another thread.
            if (Interlocked.Increment(ref calls) == 1)
                throw new InvalidOperationException("a faulty listener");
            closed.TrySetResult(id);
        };

        var first = await client.NotifyAsync(SpinsReady);
        await client.CloseNotificationAsync(first!.Value);
        var second = await client.NotifyAsync(SpinsReady with { Summary = "A message is waiting" });
        Assert.NotNull(second);
        await client.CloseNotificationAsync(second.Value);

        Assert.Equal(second.Value, await closed.Task.WaitAsync(SignalLimit));
    }

    /// <summary>
    /// Importance 0 and 2 both give the lowest urgency, 0; from there 3 gives 1 and 4 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    public void A_channel_importance_sets_the_urgency(int importance, byte urgency) =>
        Assert.Equal(urgency, FreedesktopNotifications.UrgencyFor(importance));

    [Fact]
    public async Task A_bus_that_cannot_be_reached_is_no_client_rather_than_an_error()
    {
        // The random name makes sure that no socket exists at the path.
        var client = await FreedesktopNotifications.TryConnectAsync(
            "unix:path=/tmp/quizora-no-bus-" + Guid.NewGuid().ToString("N"));

        Assert.Null(client);
    }

    [Fact]
    public async Task No_session_bus_in_the_environment_is_no_client_rather_than_an_error()
    {
        // Nothing else in this assembly reads the variable; the test's own bus is always passed by address.
        var saved = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        // Setting null removes the variable for the whole process, so the finally block has to put
        // it back even when an assertion fails.
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", null);
        try
        {
            Assert.Null(FreedesktopNotifications.SessionBusAddress);
            Assert.Null(await FreedesktopNotifications.TryConnectAsync());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", saved);
        }
    }

    /// <summary>
    /// A null client would mean a skipped connection to the tests, so it is turned into a failure
    /// here. The caller owns the client and disposes it.
    /// </summary>
    private async Task<FreedesktopNotifications> ConnectAsync() =>
        await FreedesktopNotifications.TryConnectAsync(session.BusAddress)
        ?? throw new InvalidOperationException("the test's own bus could not be reached");
}
