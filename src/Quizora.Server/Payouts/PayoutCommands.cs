/*
 * Lets an operator list payouts or change the state of one from the command line, straight on the
 * SQLite store. The public RunAsync sorts the arguments and refuses malformed ones before any
 * database is opened. The private overload then finds the database, migrates it and runs one
 * command. The three changing commands each make one store call and pass its answer to
 * RefusedAsync, which explains a refusal, so the rules on which state may follow which are
 * enforced by the store and only worded here. Results go to output, problems to error, and the
 * exit code tells them apart.
 */
using System.Globalization;
using System.Text;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;

namespace Quizora.Server.Payouts;

/// <summary>
/// The operator's payout commands, run against the server's database without starting the web host:
/// <c>payouts list [--state STATE]</c>, <c>payouts approve ID</c>, <c>payouts settle ID</c>, <c>payouts fail ID</c>. Settings (<c>--data-dir</c>,
/// <c>appsettings.json</c>, <c>QUIZORA__…</c> variables, <c>--Section:Key=value</c>) are read as the server reads them.
/// </summary>
public static class PayoutCommands
{
    /// <summary>
    /// Refused means there was no database or the store turned the change down, Usage that the
    /// arguments were malformed, and Broken that one of the exceptions caught in RunAsync ended the
    /// command.
    /// </summary>
    public const int Done = 0;
    public const int Refused = 1;
    public const int Usage = 2;
    public const int Broken = 3;

    private const string UsageText =
        "Usage: payouts list [--state review|pending|processing|settled|failed] | payouts approve ID | payouts settle ID | " +
        "payouts fail ID  [--data-dir DIR]";

    /// <summary>Runs one command; the exit code is 0 when it did what was asked.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error,
        TimeProvider? time = null)
    {
        // Words are the command and its id, starting at the command itself; options are kept
        // unread for the configuration reader.
        var words = new List<string>();
        var options = new List<string>();
        string? state = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // A negative number is a (wrong) id, not an option.
            if (!arg.StartsWith('-') || (arg.Length > 1 && char.IsAsciiDigit(arg[1])))
            {
                // "-5" lands here and is then turned away with the usage text by the id check
                // below.
                words.Add(arg);
                continue;
            }
            if (arg.Contains('='))
            {
                options.Add(arg);
                continue;
            }
            // Without this check "--data-dir --state pending" would take "--state" as the
            // directory. A value that itself begins with a dash has to be given in the "=" form.
            if (i + 1 == args.Count || args[i + 1].StartsWith('-'))
            {
                await error.WriteLineAsync($"The option {Printable(arg)} needs a value. {UsageText}");
                return Usage;
            }
            // The ++i consumes the value so that the loop does not read it as a word. Lower-casing
            // lets "PENDING" work, and a repeated --state keeps the last value.
            if (arg == "--state")
                state = args[++i].ToLowerInvariant();
            else
            {
                options.Add(arg);
                options.Add(args[++i]);
            }
        }
        // Null means no filter was given. A wrong state is refused for every command, even those
        // that do not use it.
        if (state is not (null or PayoutStates.Review or PayoutStates.Pending or PayoutStates.Processing or PayoutStates.Settled or PayoutStates.Failed))
        {
            await error.WriteLineAsync($"Unknown state \"{Printable(state)}\". {UsageText}");
            return Usage;
        }
        long id = 0;
        var command = words.Count > 0 ? words[0] : "";
        // NumberStyles.None admits digits alone, so "+5", "1,000" and " 5" fail, as does a number
        // too large for a long; 0 fails the last test. Command names are case-sensitive, and
        // surplus words are refused rather than ignored.
        var shapeOk = command switch
        {
            "list" => words.Count == 1,
            "approve" or "settle" or "fail" => words.Count == 2
                && long.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0,
            _ => false,
        };
        if (!shapeOk)
        {
            await error.WriteLineAsync(UsageText);
            return Usage;
        }

        // Configuration is read inside the try, so an unreadable settings file can also end as
        // Broken. Exceptions of other types go on to the caller.
        try
        {
            return await RunAsync(command, id, state, ReadConfiguration(options), output, error, time ?? TimeProvider.System);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException
                                      or Microsoft.Data.Sqlite.SqliteException)
        {
            await error.WriteLineAsync("The command failed: " + e.Message);
            return Broken;
        }
    }

    private static async Task<int> RunAsync(string command, long id, string? state, IConfiguration configuration,
        TextWriter output, TextWriter error, TimeProvider time)
    {
        var settings = ServerSettings.From(configuration);
        var databasePath = Path.Combine(settings.DataDirectory, SqliteServerStore.FileName);
        if (!File.Exists(databasePath))
        {
            // Never create an empty database: a wrong --data-dir would otherwise look like "no payouts".
            await error.WriteLineAsync($"There is no server database at {databasePath}; pass the server's --data-dir.");
            return Refused;
        }
        using var store = new SqliteServerStore(settings.DataDirectory);
        // Has to come before the first query. It runs for "list" as well, so even that command may
        // write to the database.
        await store.MigrateAsync();
        var now = time.GetUtcNow();
        // The last arm means "fail" only because the public RunAsync lets just four commands
        // through. A new command must be added to both switches, or it would fail the payout and
        // could credit the player.
        return command switch
        {
            "list" => await ListAsync(store, state, output),
            "approve" => await ApproveAsync(store, id, now, output, error),
            "settle" => await SettleAsync(store, id, now, output, error),
            _ => await FailAsync(store, id, now, output, error),
        };
    }

    private static async Task<int> ListAsync(IServerStore store, string? state, TextWriter output)
    {
        // A null state lists all states, and int.MaxValue stands for no limit, so the whole result
        // is held in memory.
        var payouts = await store.ListPayoutsAsync(state, int.MaxValue);
        if (payouts.Count == 0)
        {
            await output.WriteLineAsync(state is null ? "No payouts." : $"No {state} payouts.");
            return Done;
        }
        // The header is an ordinary row so that it counts towards the column widths. Rows below
        // must keep its order and its eight cells, because widths is sized from it.
        var rows = new List<string[]> { new[] { "ID", "PLAYER", "SATS", "DESTINATION", "STATE", "CREATED (UTC)", "PAYMENT", "NOTE" } };
        foreach (var p in payouts)
        {
            rows.Add(
            [
                p.Id.ToString(CultureInfo.InvariantCulture), Printable(p.Uid), p.Amount.ToString(CultureInfo.InvariantCulture),
                Printable(p.Destination), p.State, p.CreatedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                p.AwaitsReview ? "unknown: awaits review" : Printable(p.ProviderPaymentId ?? "-"), Printable(p.Note ?? ""),
            ]);
        }
        // Each column is as wide as its longest cell: with ids 7 and 1234 the first is 4 wide, and
        // 7 is printed with three spaces before it.
        var widths = new int[rows[0].Length];
        foreach (var row in rows)
            for (var c = 0; c < row.Length; c++)
                widths[c] = Math.Max(widths[c], row[c].Length);
        foreach (var row in rows)
        {
            var line = new StringBuilder();
            for (var c = 0; c < row.Length; c++)
            {
                // Numbers align right, text left; the last column is not padded.
                var cell = c == row.Length - 1 ? row[c] : c is 0 or 2 ? row[c].PadLeft(widths[c]) : row[c].PadRight(widths[c]);
                line.Append(cell);
                if (c < row.Length - 1)
                    line.Append("  ");
            }
            // TrimEnd removes the blanks left behind when the note in the last column is empty.
            await output.WriteLineAsync(line.ToString().TrimEnd());
        }
        return Done;
    }

    private static async Task<int> ApproveAsync(IServerStore store, long id, DateTimeOffset now, TextWriter output, TextWriter error)
    {
        // Only records the approval; no payment is sent from here.
        var change = await store.ApprovePayoutAsync(id, "approved by an operator", now);
        if (await RefusedAsync(change, id, "approved", error))
            return Refused;
        // The "!" relies on the store handing back the payout with every status that RefusedAsync
        // lets through.
        var payout = change.Payout!;
        await output.WriteLineAsync(
            $"Payout {id} approved: {payout.Amount} sats to {Printable(payout.Destination)} are pending and paid as any other.");
        return Done;
    }

    private static async Task<int> SettleAsync(IServerStore store, long id, DateTimeOffset now, TextWriter output, TextWriter error)
    {
        // Records that the payout is settled without contacting a provider, so the money must have
        // been paid by other means.
        var change = await store.SettlePayoutAsync(id, null, "settled by an operator", now);
        if (await RefusedAsync(change, id, "settled", error))
            return Refused;
        var payout = change.Payout!;
        await output.WriteLineAsync($"Payout {id} settled: {payout.Amount} sats to {Printable(payout.Destination)}.");
        return Done;
    }

    private static async Task<int> FailAsync(IServerStore store, long id, DateTimeOffset now, TextWriter output, TextWriter error)
    {
        var change = await store.FailPayoutAsync(id, null, "failed by an operator", now);
        if (await RefusedAsync(change, id, "failed", error))
            return Refused;
        var payout = change.Payout!;
        // The store call has already dealt with the credit, and Credited says whether this call
        // wrote it. Crediting again here would pay the player twice.
        await output.WriteLineAsync(change.Credited
            ? $"Payout {id} failed: {payout.Amount} sats credited back to {Printable(payout.Uid)}."
            : $"Payout {id} failed; its credit back had been written before, so nothing more was credited.");
        return Done;
    }

    /// <summary>
    /// Writes the reason and returns true when the store refused the change. The verb must be spelt
    /// like the resulting state, since "settled" and "failed" are compared with it below.
    /// </summary>
    private static async Task<bool> RefusedAsync(PayoutChange change, long id, string verb, TextWriter error)
    {
        switch (change.Status)
        {
            case PayoutChangeStatus.NotFound:
                await error.WriteLineAsync($"There is no payout {id}.");
                return true;
            case PayoutChangeStatus.WrongState:
                var state = change.Payout!.State;
                // The first match wins, so order matters. Settling a settled payout gives
                // "already"; approving a pending one gets the approval rule; settling one under
                // review is told to approve first; settling a failed one reaches the last line.
                await error.WriteLineAsync(
                    state == verb ? $"Payout {id} is {state} already; nothing was changed."
                    : verb == "approved" ? $"Payout {id} is {state}; only a payout under review can be approved."
                    : state == PayoutStates.Review ? $"Payout {id} is under review; approve it first (payouts approve {id}), or fail it."
                    : verb == "failed" ? $"Payout {id} is {state}; only a payout under review, pending or processing can be failed."
                    : $"Payout {id} is {state}; only a pending or processing payout can be {verb}.");
                return true;
            // Any other status counts as success, so a new kind of refusal needs its own case
            // above.
            default:
                return false;
        }
    }

    private static IConfiguration ReadConfiguration(List<string> options) => OperatorCommands.ReadConfiguration(options);

    private static string Printable(string text) => OperatorCommands.Printable(text);
}
