/*
 * Lets an operator queue a push message for one player by writing it to the server's SQLite
 * database. RunAsync parses the arguments, reads the settings, checks the text and title, and only
 * then opens the store. It migrates the store and confirms the player exists before adding the
 * push. Each outcome returns an OperatorCommands code: Usage for bad arguments, Refused for input
 * or a target that cannot be accepted, Broken for a caught failure, and Done. Errors go to the
 * error writer and the confirmation to the output writer.
 */
using Quizora.Server.Hosting;
using Quizora.Server.Storage;

namespace Quizora.Server.Push;

/// <summary>
/// <c>push send --player UID --text "…" [--title "…"] [--data-dir DIR]</c>: keeps a push for one player in the
/// server's database; the player's open streams deliver it within a poll, or the next stream within the keep time.
/// Settings are read as the server reads them; the exit codes are the other operator commands'.
/// </summary>
public static class PushCommands
{
    public const string UsageText = "Usage: push send --player UID --text \"…\" [--title \"…\"]  [--data-dir DIR]";

    /// <summary>
    /// The arguments start at "send", since Program has already removed the word "push". Without a
    /// time provider the system clock is used.
    /// </summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, TimeProvider? time = null)
    {
        if (args.Count == 0 || args[0] != "send")
        {
            await error.WriteLineAsync(UsageText);
            return OperatorCommands.Usage;
        }
        // Null means the option was not given, which the later checks keep apart from an empty
        // value. A repeated option keeps its last value.
        string? player = null, text = null, title = null;
        var options = new List<string>();
        for (var i = 1; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                await error.WriteLineAsync($"Unexpected {OperatorCommands.Printable(arg)}. {UsageText}");
                return OperatorCommands.Usage;
            }
            string value;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            // The split is at the first equals sign, so "--text=a=b" gives the option --text and
            // the value "a=b". The argument starts with "--", so a found sign is always past index
            // 0.
            if (equals > 0)
            {
                value = arg[(equals + 1)..];
                arg = arg[..equals];
            }
            else if (i + 1 == args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                // "--text --data-dir DIR" would otherwise send the option's name as the text; --text=--… sends it.
                await error.WriteLineAsync($"The option {OperatorCommands.Printable(arg)} needs a value. {UsageText}");
                return OperatorCommands.Usage;
            }
            else
                value = args[++i];
            switch (arg)
            {
                case "--player": player = value; break;
                case "--text": text = value; break;
                case "--title": title = value; break;
                // Unrecognised options are not rejected here; they are passed on as name and value
                // pairs to ReadConfiguration, which is how --data-dir takes effect.
                default: options.Add(arg); options.Add(value); break;
            }
        }
        // An empty --text gets past this check and is refused by PushRules.Problem below, so it
        // returns Refused and not Usage.
        if (string.IsNullOrWhiteSpace(player) || text is null)
        {
            await error.WriteLineAsync($"push send needs --player and --text. {UsageText}");
            return OperatorCommands.Usage;
        }
        try
        {
            // Both settings objects come from the same configuration. PushSettings.From throws
            // InvalidOperationException for a value out of bounds, which the catch below turns
            // into Broken.
            var configuration = OperatorCommands.ReadConfiguration(options);
            var settings = ServerSettings.From(configuration);
            var push = PushSettings.From(configuration);
            // The default applies only when --title is absent; an explicit empty title stays empty
            // and is refused by the next check.
            title ??= push.DefaultTitle;
            // The text is checked first, and the title only if the text is fine, so one problem is
            // reported at a time. The limits are those in the configuration.
            if ((PushRules.Problem("The text", text, push.MaxTextLength) ?? PushRules.Problem("The title", title, push.MaxTitleLength))
                is { } problem)
            {
                await error.WriteLineAsync(OperatorCommands.Printable(problem) + " Nothing was sent.");
                return OperatorCommands.Refused;
            }
            var databasePath = Path.Combine(settings.DataDirectory, SqliteServerStore.FileName);
            // Tested before the store is opened, so a mistyped --data-dir is refused with the path
            // that was tried.
            if (!File.Exists(databasePath))
            {
                await error.WriteLineAsync($"There is no server database at {databasePath}; pass the server's --data-dir.");
                return OperatorCommands.Refused;
            }
            using var store = new SqliteServerStore(settings.DataDirectory);
            // Runs before the first query, so the player lookup and the insert work on a migrated
            // schema.
            await store.MigrateAsync();
            if (!await store.IsKnownPlayerAsync(player))
            {
                await error.WriteLineAsync($"There is no player {OperatorCommands.Printable(player)}; nothing was sent.");
                return OperatorCommands.Refused;
            }
            var now = (time ?? TimeProvider.System).GetUtcNow();
            // The last argument is the keep cut-off: with the default 72 hours it lies exactly
            // three days before now. PushApi's stream computes its own cut-off from the same
            // setting.
            var seq = await store.AddPushAsync(player, title, text, now, now - push.Keep);
            await output.WriteLineAsync($"Sent push {seq} to {OperatorCommands.Printable(player)}; it is kept for {push.KeepHours} hours.");
            return OperatorCommands.Done;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException
                                      or Microsoft.Data.Sqlite.SqliteException)
        {
            await error.WriteLineAsync("The command failed: " + e.Message);
            return OperatorCommands.Broken;
        }
    }
}
