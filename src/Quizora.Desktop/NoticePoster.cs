using System.Diagnostics;
using System.Globalization;
using Quizora.Engine.Storage;
using Tolva.Notifications.Desktop;

namespace Quizora.Desktop;

/// <summary>
/// <c>--post-notification ID</c>: what a notice's timer runs while the game is closed. It shows the kept notice,
/// waits for the player to click it or let it go, and on a click starts the game with the notice's data. No window
/// and no backend: the desktop is only told one thing.
/// </summary>
public static class NoticePoster
{
    public const string RunningLine = "Quizora is running with this data folder: it posts its own notices.";
    public const string NotDueFormat = "Notice {0} is not due; nothing was posted.";
    public const string PostedFormat = "Posted notice {0}: {1}";
    public const string ClickedLine = "The notice was clicked: starting Quizora.";
    public const string SwitchedOffLine = "Notices are switched off in this game: nothing was posted.";
    public const string NoBusFormat = "No notification service is reachable: notice {0} stays kept for the game's next start.";
    public const string RefusedFormat = "The notification service did not show notice {0}: it stays kept for the game's next start.";

    /// <param name="id">The kept notice to show.</param>
    /// <param name="dataDirectory">The game's data folder, where the notice is kept.</param>
    /// <param name="options">The notice settings and the command that starts the game again.</param>
    /// <param name="output">Where its one line goes; the console by default.</param>
    /// <param name="busAddress">The session bus; by default the environment's.</param>
    public static async Task<int> RunAsync(int id, string dataDirectory, DesktopNotificationOptions options,
        TextWriter? output = null, string? busAddress = null)
    {
        output ??= Console.Out;
        // The running game shows its own notices from the same schedule; a second poster would show this one twice.
        if (InstanceGuard.IsRunning(dataDirectory))
        {
            output.WriteLine(RunningLine);
            return 0;
        }

        var schedule = DesktopNotifications.Schedule(dataDirectory, options);
        using (var prefs = new JsonPreferenceStore(Path.Combine(dataDirectory, "prefs.json")))
        {
            if (!DesktopNotifications.NoticesEnabled(prefs))
            {
                await schedule.CancelAllAsync(firedId: id).ConfigureAwait(false);
                output.WriteLine(SwitchedOffLine);
                return 0;
            }
        }

        if (schedule.Store.Find(id) is null || schedule.Store.Find(id)!.DueUtc > DateTime.UtcNow + TimeSpan.FromMinutes(1))
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, NotDueFormat, id));
            return 0;
        }

        await using var bus = await FreedesktopNotifications.TryConnectAsync(busAddress).ConfigureAwait(false);
        if (bus is null)
        {
            // Left kept: the game shows it at its next start.
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, NoBusFormat, id));
            return 0;
        }

        var ended = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        uint? shown = null;
        bus.ActionInvoked += (noticeId, action) =>
        {
            if (noticeId == shown && action == FreedesktopNotifications.DefaultAction)
                ended.TrySetResult(true);
        };
        bus.NotificationClosed += (noticeId, _) =>
        {
            if (noticeId == shown)
                ended.TrySetResult(false);
        };

        if (await schedule.TakeFiredAsync(id, DateTime.UtcNow).ConfigureAwait(false) is not { } notice)
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, NotDueFormat, id));
            return 0;
        }
        shown = await bus.NotifyAsync(notice.ToNotice() with { Icon = DesktopNotifications.IconPath() }).ConfigureAwait(false);
        if (shown is null)
        {
            // The daemon refused it: kept again, so that it is not lost.
            schedule.Store.Put(notice);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, RefusedFormat, id));
            return 1;
        }
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, PostedFormat, id, notice.Summary));

        var clicked = await Task.WhenAny(ended.Task, Task.Delay(TimeSpan.FromSeconds(options.ClickWaitSeconds))).ConfigureAwait(false) == ended.Task
                      && ended.Task.Result;
        if (!clicked)
            return 0;
        output.WriteLine(ClickedLine);
        StartGame(options.GameCommand, notice.IntentData);
        return 0;
    }

    private static void StartGame(IReadOnlyList<string> command, string? intentData)
    {
        var start = new ProcessStartInfo(command[0]) { UseShellExecute = false };
        foreach (var argument in command.Skip(1))
            start.ArgumentList.Add(argument);
        if (intentData is not null)
        {
            start.ArgumentList.Add("--notification-data");
            start.ArgumentList.Add(intentData);
        }
        try
        {
            // Not waited for: the game lives on after this poster ends.
            using var game = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"Quizora could not be started: {e.Message}");
        }
    }
}
