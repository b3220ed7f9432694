/*
 * Carries out the operator's list, add and remove commands on stored notifications, straight
 * against the database. RunAsync opens the store, migrates it, seeds the shipped content and then
 * hands over to one method per command. Each of these writes its result to output or its refusal
 * to error and returns an exit code. Adding is all or nothing: the whole file is checked before
 * the store is asked to take it. Text that came from files or arguments goes through Shorten and
 * Printable before most refusals are printed.
 */
using System.Globalization;
using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Quizora.Server.Messages;
using Quizora.Server.Storage;

namespace Quizora.Server.Notifications;

/// <summary>
/// The operator's notification commands, run against the server's database without starting the web host:
/// <c>notifications list</c>, <c>notifications add FILE.json</c>, <c>notifications remove GUID</c>. Settings are read
/// as the server reads them; the exit codes are those of the message commands.
/// </summary>
public static class NotificationCommands
{
    private const string UsageText =
        "Usage: notifications list | notifications add FILE.json | notifications remove GUID  [--data-dir DIR]";

    /// <summary>Runs one command; the exit code is 0 when it did what was asked.</summary>
    public static Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, TimeProvider? time = null) =>
        OperatorCommands.RunContentCommandAsync(args, UsageText, error, async (settings, command, argument) =>
        {
            // The order matters: the schema must be up to date before seeding, and seeding must
            // come before the command reads anything.
            var content = ContentStore.Load(settings);
            using var store = new SqliteServerStore(settings.DataDirectory);
            await store.MigrateAsync();
            var clock = time ?? TimeProvider.System;
            // As the server does at its start, so that a shipped notice can be listed and removed before it next runs;
            // its messages first, as a notice may open one.
            await MessageCatalog.SeedAsync(store, content, clock);
            await NotificationCatalog.SeedAsync(store, content, clock);
            // Any command other than list and add lands in remove, and both add and remove take
            // their argument as present. RunContentCommandAsync has to let through only these
            // three, with an argument where one is needed.
            return command switch
            {
                "list" => await ListAsync(store, output),
                "add" => await AddAsync(store, argument!, clock.GetUtcNow(), output, error),
                _ => await RemoveAsync(store, argument!, output, error),
            };
        });

    /// <summary>
    /// An empty store is a normal answer, not a refusal, so it also returns Done.
    /// </summary>
    private static async Task<int> ListAsync(IServerStore store, TextWriter output)
    {
        var stored = await store.ListNotificationsAsync();
        if (stored.Count == 0)
        {
            await output.WriteLineAsync("No notifications.");
            return OperatorCommands.Done;
        }
        // The headings are the first row, so they count towards the column widths, and each later
        // row needs the same seven cells in this order.
        var rows = new List<string[]> { new[] { "GUID", "TITLE", "SCHEDULED", "FIRES", "REPEATS", "OPENS", "SOURCE" } };
        foreach (var row in stored)
        {
            var notification = NotificationCatalog.Read(row);
            var schedule = notification.scheduling!;
            // A fixed time is stored as Unix milliseconds and printed to the minute from its UTC
            // digits. For a type other than TimeUtc the same digits are only labelled local;
            // nothing is converted to this machine's time zone.
            rows.Add(
            [
                row.Guid, Printable(notification.content?.title ?? ""),
                schedule.scheduleType == NotificationSchedule.OnEvent ? "on event" : "on close",
                schedule.fireTimeType switch
                {
                    NotificationSchedule.TimeNone => "never",
                    NotificationSchedule.TimeDelay => $"after {Duration(schedule.fireTimeDelay)}",
                    var type => DateTimeOffset.FromUnixTimeMilliseconds(schedule.fireTimeDateTime).UtcDateTime
                        .ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + (type == NotificationSchedule.TimeUtc ? " UTC" : " local"),
                },
                schedule.repeatTime > 0 ? "every " + Duration(schedule.repeatTime) : "-",
                NotificationRules.MessageGuid(notification) is { } guid ? Printable(guid) : "-",
                row.Source,
            ]);
        }
        // Each column is as wide as its longest cell, so the rows have to be complete before the
        // first is written.
        var widths = new int[rows[0].Length];
        foreach (var row in rows)
            for (var c = 0; c < row.Length; c++)
                widths[c] = Math.Max(widths[c], row[c].Length);
        // The trim removes the padding of the last column.
        foreach (var row in rows)
            await output.WriteLineAsync(string.Join("  ", row.Select((cell, c) => cell.PadRight(widths[c]))).TrimEnd());
        return OperatorCommands.Done;
    }

    /// <summary>
    /// Works in three steps: read the file, collect problems across its notifications, then store
    /// them together. A refusal at any step leaves the database without any of them.
    /// </summary>
    private static async Task<int> AddAsync(IServerStore store, string file, DateTimeOffset now, TextWriter output, TextWriter error)
    {
        if (!File.Exists(file))
        {
            await error.WriteLineAsync($"There is no file {Printable(file)}.");
            return OperatorCommands.Refused;
        }
        IReadOnlyList<NotificationConfig> notifications;
        try
        {
            // Only a fault in the file's content is turned into a refusal here; a failed read goes
            // on to the caller.
            notifications = NotificationRules.Parse(await File.ReadAllBytesAsync(file));
        }
        catch (NotificationFileException e)
        {
            await error.WriteLineAsync($"{Printable(file)}: {e.Message} Nothing was added.");
            return OperatorCommands.Refused;
        }
        var problems = new List<string>();
        // Finds repeats within the file only. Guids already in the database are found by the store
        // when adding.
        var guids = new HashSet<string>(StringComparer.Ordinal);
        // Two notices under one fixed id replace each other on the device: only the last scheduled would show.
        var ids = (await store.ListNotificationsAsync()).Select(NotificationCatalog.Read)
            .Where(static n => n.explicitID >= 0).ToDictionary(static n => n.explicitID, static n => n.guid);
        for (var i = 0; i < notifications.Count; i++)
        {
            var notification = notifications[i];
            // A notification without a guid is named by its position, counted from 1. The guid is
            // cut to 80 characters so that the problem after it still fits the 300 allowed when
            // printed.
            var name = notification.guid is { Length: > 0 } g ? $"notification \"{Printable(Shorten(g, 80))}\"" : $"notification {i + 1}";
            foreach (var problem in NotificationRules.Problems(notification, now))
                problems.Add($"{name}: {problem}");
            if (notification.guid is { } guid && !guids.Add(guid))
                problems.Add($"{name}: the file has this guid more than once.");
            // TryAdd also records the id, so the file's entries are checked against each other as
            // well as the database: if entries 1 and 2 both use 7, the second is refused and the
            // first's guid named. Negative ids mean none is fixed, and 0 counts as fixed.
            if (notification.explicitID >= 0 && !ids.TryAdd(notification.explicitID, notification.guid))
                problems.Add($"{name}: explicitID {notification.explicitID} is already used by \"{Printable(Shorten(ids[notification.explicitID] ?? "", 80))}\".");
            // The message must already be stored. Shipped ones are found because RunAsync seeded
            // them beforehand.
            if (NotificationRules.MessageGuid(notification) is { } message && MessageRules.IsGuid(message)
                && await store.FindMessageAsync(message) is null)
                problems.Add($"{name}: content.data \"guid\" names no message: there is no message \"{Printable(message)}\".");
        }
        // Without this an empty list would pass each check and be reported as a success.
        if (notifications.Count == 0)
            problems.Add("the file holds no notification.");
        if (problems.Count > 0)
        {
            await error.WriteLineAsync($"{Printable(file)} was refused; nothing was added:");
            foreach (var problem in problems)
                await error.WriteLineAsync("  " + Printable(Shorten(problem)));
            return OperatorCommands.Refused;
        }
        // Returns the guids that already exist; the new ones are stored only if that list is
        // empty.
        var taken = await store.AddNotificationsAsync(
            notifications.Select(n => NotificationCatalog.ToStored(n, MessageSources.Operator, now)).ToList());
        if (taken.Count > 0)
        {
            await error.WriteLineAsync(
                $"The guid {string.Join(", ", taken.Select(static t => $"\"{t}\""))} is already in use (notifications remove GUID first); nothing was added.");
            return OperatorCommands.Refused;
        }
        await output.WriteLineAsync(notifications.Count == 1
            ? $"Added notification {notifications[0].guid}."
            : $"Added {notifications.Count} notifications: {string.Join(", ", notifications.Select(static n => n.guid))}.");
        return OperatorCommands.Done;
    }

    private static async Task<int> RemoveAsync(IServerStore store, string guid, TextWriter output, TextWriter error)
    {
        // Text that is not shaped like a guid is turned away before the database is asked, with
        // the same answer as an unknown one.
        if (!MessageRules.IsGuid(guid) || !await store.RemoveNotificationAsync(guid))
        {
            await error.WriteLineAsync($"There is no notification \"{Printable(Shorten(guid))}\".");
            return OperatorCommands.Refused;
        }
        await output.WriteLineAsync($"Notification {guid} removed; devices drop it the next time the game starts.");
        return OperatorCommands.Done;
    }

    /// <summary>
    /// Uses the largest unit that divides evenly, so nothing is rounded: 172800 gives 2d, 90000
    /// gives 25h, 5400 gives 90m and 90 gives 90s. Zero divides by everything, so the extra test
    /// sends it to 0s.
    /// </summary>
    private static string Duration(int seconds) =>
        seconds % 86400 == 0 && seconds > 0 ? $"{seconds / 86400}d"
        : seconds % 3600 == 0 && seconds > 0 ? $"{seconds / 3600}h"
        : seconds % 60 == 0 && seconds > 0 ? $"{seconds / 60}m"
        : $"{seconds}s";

    /// <summary>Texts from a file are bounded on the operator's terminal too.</summary>
    private static string Shorten(string text, int max = 300) => text.Length <= max ? text : text[..(max - 3)] + "...";

    private static string Printable(string text) => OperatorCommands.Printable(text);
}
