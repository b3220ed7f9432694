/*
 * Lists, adds and removes messages in the server's database from the command line. RunAsync passes
 * a callback to OperatorCommands, which supplies the settings, the command and its argument; the
 * callback opens and migrates the store, seeds the shipped messages and then hands over to one
 * handler. Each handler writes results to output and refusals to error, and returns the exit code.
 * Adding is all or nothing: one bad message or one guid already taken refuses the whole file.
 */
using System.Globalization;
using System.Text;
using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;

namespace Quizora.Server.Messages;

/// <summary>
/// The operator's message commands, run against the server's database without starting the web host:
/// <c>messages list</c>, <c>messages add FILE.json</c>, <c>messages remove GUID</c>. Settings (<c>--data-dir</c>,
/// <c>appsettings.json</c>, <c>QUIZORA__…</c> variables, <c>--Section:Key=value</c>) are read as the server reads them.
/// </summary>
public static class MessageCommands
{
    /// <summary>
    /// The exit codes are those of OperatorCommands, so both report an outcome with the same
    /// number.
    /// </summary>
    public const int Done = OperatorCommands.Done;
    public const int Refused = OperatorCommands.Refused;
    public const int Usage = OperatorCommands.Usage;
    public const int Broken = OperatorCommands.Broken;

    private const string UsageText = "Usage: messages list | messages add FILE.json | messages remove GUID  [--data-dir DIR]";

    /// <summary>Runs one command; the exit code is 0 when it did what was asked.</summary>
    public static Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, TimeProvider? time = null) =>
        OperatorCommands.RunContentCommandAsync(args, UsageText, error, async (settings, command, argument) =>
        {
            var content = ContentStore.Load(settings);
            using var store = new SqliteServerStore(settings.DataDirectory);
            // Must come before the seeding, which writes to the tables this brings up to date.
            await store.MigrateAsync();
            // A caller may pass its own clock, which then dates both the seeded and the added
            // messages.
            var clock = time ?? TimeProvider.System;
            // As the server does at its start, so that a shipped message can be listed and removed before it next runs.
            await MessageCatalog.SeedAsync(store, content, clock);
            // The last arm takes whatever is neither list nor add as a removal, so a new command
            // needs its own arm above it. The argument is taken as present for add and remove.
            return command switch
            {
                "list" => await ListAsync(store, output),
                "add" => await AddAsync(store, settings, content, argument!, clock.GetUtcNow(), output, error),
                _ => await RemoveAsync(store, argument!, output, error),
            };
        });

    private static async Task<int> ListAsync(IServerStore store, TextWriter output)
    {
        var messages = await store.ListMessagesAsync();
        if (messages.Count == 0)
        {
            await output.WriteLineAsync("No messages.");
            return Done;
        }
        // The headings are the first row, so they count towards the column widths; each row below
        // must keep their number and order.
        var rows = new List<string[]> { new[] { "GUID", "TYPE", "PRIORITY", "AUDIENCE", "STARTS (UTC)", "ENDS (UTC)", "REWARD", "SOURCE" } };
        foreach (var stored in messages)
        {
            var message = MessageFunctions.Read(stored);
            var pays = message.Payout();
            // Only amounts above zero are named: 500 satoshis and 2 spins read "500 sats + 2
            // spins", no satoshis and 2 spins just "2 spins".
            rows.Add(
            [
                stored.Guid, Printable(message.Type), message.priority.ToString(CultureInfo.InvariantCulture), Audience(message.audience),
                Time(stored.StartsAt), Time(stored.EndsAt),
                pays.IsNothing ? "-" : string.Join(" + ", new[] { (pays.satoshis, "sats"), (pays.spins, "spins") }
                    .Where(static p => p.Item1 > 0).Select(static p => $"{p.Item1} {p.Item2}")),
                stored.Source,
            ]);
        }
        // Each column becomes as wide as its longest cell; the padding this leaves after the last
        // one is trimmed off.
        var widths = new int[rows[0].Length];
        foreach (var row in rows)
            for (var c = 0; c < row.Length; c++)
                widths[c] = Math.Max(widths[c], row[c].Length);
        foreach (var row in rows)
            await output.WriteLineAsync(string.Join("  ", row.Select((cell, c) => cell.PadRight(widths[c]))).TrimEnd());
        return Done;
    }

    private static async Task<int> AddAsync(IServerStore store, ServerSettings settings, ContentStore content, string file,
        DateTimeOffset now, TextWriter output, TextWriter error)
    {
        if (!File.Exists(file))
        {
            await error.WriteLineAsync($"There is no file {Printable(file)}.");
            return Refused;
        }
        IReadOnlyList<MessageDefinition> messages;
        try
        {
            messages = MessageRules.Parse(await File.ReadAllBytesAsync(file));
        }
        catch (MessageFileException e)
        {
            await error.WriteLineAsync($"{Printable(file)}: {e.Message} Nothing was added.");
            return Refused;
        }
        // Problems are gathered over the whole file before it is refused, so the operator sees
        // them together and not one per run.
        var problems = new List<string>();
        // Compared ordinally, so guids that differ only in case count as two.
        var guids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < messages.Count; i++)
        {
            // A message without a guid is named by its place in the file, counted from 1.
            var name = messages[i].guid is { Length: > 0 } g ? $"message \"{Printable(g)}\"" : $"message {i + 1}";
            foreach (var problem in MessageRules.Problems(messages[i], settings.Messages, content.Pictures.Exists))
                problems.Add($"{name}: {problem}");
            // The first use of a guid enters the set and passes; each later one is reported. A
            // missing guid is skipped here.
            if (messages[i].guid is { } guid && !guids.Add(guid))
                problems.Add($"{name}: the file has this guid more than once.");
        }
        if (messages.Count == 0)
            problems.Add("the file holds no message.");
        if (problems.Count > 0)
        {
            await error.WriteLineAsync($"{Printable(file)} was refused; nothing was added:");
            foreach (var problem in problems)
                await error.WriteLineAsync("  " + Printable(problem));
            return Refused;
        }
        // Returns the guids that are already in use. The refusal below tells the operator that
        // nothing was added, so the store must keep the batch whole.
        var taken = await store.AddMessagesAsync(messages.Select(m => MessageCatalog.ToStored(m, MessageSources.Operator, now)).ToList());
        if (taken.Count > 0)
        {
            await error.WriteLineAsync(
                $"The guid {string.Join(", ", taken.Select(static t => $"\"{t}\""))} is already in use (messages remove GUID first); nothing was added.");
            return Refused;
        }
        await output.WriteLineAsync(messages.Count == 1
            ? $"Added message {messages[0].guid}."
            : $"Added {messages.Count} messages: {string.Join(", ", messages.Select(static m => m.guid))}.");
        return Done;
    }

    private static async Task<int> RemoveAsync(IServerStore store, string guid, TextWriter output, TextWriter error)
    {
        // Text that is not a guid is refused without asking the store, with the same answer as a
        // guid it does not hold.
        if (!MessageRules.IsGuid(guid) || !await store.RemoveMessageAsync(guid))
        {
            await error.WriteLineAsync($"There is no message \"{Printable(guid)}\".");
            return Refused;
        }
        await output.WriteLineAsync($"Message {guid} removed; players who saw or claimed it keep their records.");
        return Done;
    }

    /// <summary>
    /// Puts the player count and the filters in one cell, parted by a semicolon because a player
    /// must meet both: two players and two filters read "2 players; A and B".
    /// </summary>
    private static string Audience(MessageAudience? audience)
    {
        if (audience is null)
            return "all";
        var parts = new List<string>();
        // A list that is present but empty shows as "0 players", not as "all", since only an
        // absent list leaves the players open.
        if (audience.players is { } players)
            parts.Add(players.Count == 1 ? "1 player" : $"{players.Count} players");
        if (audience.filters is { Count: > 0 } filters)
            parts.Add(string.Join(" and ", filters.Select(static f =>
                $"{f.prop} {f.op} {f.value.ToString(CultureInfo.InvariantCulture)}")));
        // An audience with neither players nor filters restricts nobody and reads like an absent
        // one. Filter text comes from the operator's file, so it goes through Printable.
        return parts.Count == 0 ? "all" : Printable(string.Join("; ", parts));
    }

    /// <summary>
    /// Converted to UTC to match the column headings: 14:30 at +02:00 shows as 12:30. An open start
    /// or end shows as a dash.
    /// </summary>
    private static string Time(DateTimeOffset? at) =>
        at?.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) ?? "-";

    private static string Printable(string text) => OperatorCommands.Printable(text);
}
