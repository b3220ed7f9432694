/*
 * Runs the operator's payout commands against a real database and checks the exit code, both
 * output streams, and the payout's state and the player's balance afterwards. Each test gets a new
 * PayoutLedger holding 1,000 sats; it withdraws through the ledger, runs commands through
 * RunAsync, and reads the result back through the ledger's own store. The commands find the
 * database by its folder alone, as they would from a shell. Refused commands share one theory, fed
 * by the Refusals table.
 */
using Quizora.Server.Payouts;
using Quizora.Server.Storage;

namespace Quizora.Server.Tests.Payouts;

public sealed class PayoutCommandTests : IAsyncLifetime
{
    private PayoutLedger _ledger = null!;

    /// <summary>
    /// The uid carries an escape character that could start a terminal colour code. The commands
    /// have to print it as a question mark, which the expected texts below rely on.
    /// </summary>
    public async Task InitializeAsync() => _ledger = await PayoutLedger.CreateAsync(1000, "uid-\u001b[31mred");

    public Task DisposeAsync()
    {
        _ledger.Dispose();
        return Task.CompletedTask;
    }

    private async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The folder option goes last, so the arguments "list", "--state" arrive followed by
        // "--data-dir". The parser must then report that --state has no value and not take the
        // next option for one.
        var code = await PayoutCommands.RunAsync([.. args, "--data-dir", _ledger.DataDirectory], output, error, _ledger.Clock);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task List_prints_each_payout_as_a_row_of_a_table()
    {
        var first = await _ledger.WithdrawAsync(300, "player_one");
        var second = await _ledger.WithdrawAsync(200, "someone@example.com");

        var (code, output, error) = await RunAsync("list");
        // Both payouts are still pending, so this filter matches nothing and shows the text for an
        // empty list.
        var (_, settled, _) = await RunAsync("list", "--state", "settled");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        var lines = output.TrimEnd().Split('\n');
        // The header and one row for each of the two payouts.
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^ID\s+PLAYER\s+SATS\s+DESTINATION\s+STATE\s+CREATED \(UTC\)\s+PAYMENT\s+NOTE$", lines[0]);
        // The ledger's clock stands still, which makes the exact creation time predictable; the
        // leading blanks allow for an id padded to its column.
        Assert.Matches($@"^\s*{first.Id}\s+uid-\?\[31mred\s+300\s+player_one\s+pending\s+2026-03-14 09:30:00\s+-$", lines[1]);
        Assert.Matches($@"^\s*{second.Id}\s+uid-\?\[31mred\s+200\s+someone@example\.com\s+pending\s+2026-03-14 09:30:00\s+-$", lines[2]);
        // Columns line up: every row puts its state where the header puts STATE.
        Assert.All(lines[1..], line => Assert.Equal(lines[0].IndexOf("STATE", StringComparison.Ordinal), line.IndexOf("pending", StringComparison.Ordinal)));
        Assert.DoesNotContain('\u001b', output);
        Assert.Equal("No settled payouts.", settled.Trim());
    }

    [Fact]
    public async Task Settle_marks_a_pending_payout_settled_and_moves_no_money()
    {
        var payout = await _ledger.WithdrawAsync(300, "player_one");

        var (code, output, _) = await RunAsync("settle", payout.Id.ToString());

        Assert.Equal(0, code);
        Assert.Equal($"Payout {payout.Id} settled: 300 sats to player_one.", output.Trim());
        Assert.Equal(PayoutStates.Settled, (await _ledger.PayoutAsync(payout.Id)).State);
        // The 300 left the balance at the withdrawal, 1,000 − 300 = 700, so settling must leave
        // 700 and not debit again.
        Assert.Equal(700, await _ledger.BalanceAsync());
    }

    [Fact]
    public async Task Fail_credits_the_player_back_once_however_often_it_is_run()
    {
        var payout = await _ledger.WithdrawAsync(300, "player_one");
        // Pins the debit first; without it, a final balance of 1,000 could also mean that nothing
        // was ever withdrawn.
        Assert.Equal(700, await _ledger.BalanceAsync());

        var first = await RunAsync("fail", payout.Id.ToString());
        // A second credit would bring the balance to 1,300. The command has to see the failed
        // state, exit with 1 and leave 1,000.
        var again = await RunAsync("fail", payout.Id.ToString());

        Assert.Equal(0, first.Code);
        Assert.Equal($"Payout {payout.Id} failed: 300 sats credited back to uid-?[31mred.", first.Output.Trim());
        Assert.Equal(1, again.Code);
        Assert.Equal($"Payout {payout.Id} is failed already; nothing was changed.", again.Error.Trim());
        Assert.Equal(PayoutStates.Failed, (await _ledger.PayoutAsync(payout.Id)).State);
        Assert.Equal(1000, await _ledger.BalanceAsync());
        // The refund is booked under a reference derived from the payout's id, which ties the
        // credit to this one payout.
        Assert.True(await _ledger.Store.LedgerHasAsync(SqliteServerStore.PayoutRefundReference(payout.Id)));
    }

    /// <summary>
    /// Each row gives a command to run first (or null), the refused command, its exit code and the
    /// start of its error. {id} stands for the payout's id, which is known only once the test has
    /// made the withdrawal.
    /// </summary>
    public static TheoryData<string?, string[], int, string> Refusals => new()
    {
        { null, ["settle", "99"], PayoutCommands.Refused, "There is no payout 99." },
        { null, ["fail", "99"], PayoutCommands.Refused, "There is no payout 99." },
        { "settle", ["settle", "{id}"], PayoutCommands.Refused, "Payout {id} is settled already; nothing was changed." },
        { "settle", ["fail", "{id}"], PayoutCommands.Refused, "Payout {id} is settled; only a payout under review, pending or processing can be failed." },
        { null, ["approve", "{id}"], PayoutCommands.Refused, "Payout {id} is pending; only a payout under review can be approved." },
        { null, ["approve", "99"], PayoutCommands.Refused, "There is no payout 99." },
        { null, ["approve", "0"], PayoutCommands.Usage, "Usage: payouts list" },
        { "fail", ["settle", "{id}"], PayoutCommands.Refused, "Payout {id} is failed; only a pending or processing payout can be settled." },
        { null, ["settle"], PayoutCommands.Usage, "Usage: payouts list" },
        { null, ["settle", "-3"], PayoutCommands.Usage, "Usage: payouts list" },
        { null, ["fail", "twelve"], PayoutCommands.Usage, "Usage: payouts list" },
        { null, ["pay", "1"], PayoutCommands.Usage, "Usage: payouts list" },
        { null, ["list", "--state", "lost"], PayoutCommands.Usage, "Unknown state \"lost\"." },
        { null, ["list", "--state"], PayoutCommands.Usage, "The option --state needs a value." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_commands_say_why_exit_non_zero_and_change_nothing(string? before, string[] args, int code, string message)
    {
        var payout = await _ledger.WithdrawAsync(300, "player_one");
        // The preparing command has to succeed, or the refusal would be tested against a payout in
        // the wrong state.
        if (before is not null)
            Assert.Equal(0, (await RunAsync(before, payout.Id.ToString())).Code);
        // Taken after the preparing command, so that its effect is not counted as a change: the
        // balance is 1,000 after "fail", and 700 after "settle" or with no command before.
        var state = (await _ledger.PayoutAsync(payout.Id)).State;
        var balance = await _ledger.BalanceAsync();

        var result = await RunAsync(args.Select(a => a.Replace("{id}", payout.Id.ToString())).ToArray());

        Assert.Equal(code, result.Code);
        // Only the start is compared, because the usage text goes on after its first words.
        Assert.StartsWith(message.Replace("{id}", payout.Id.ToString()), result.Error.Trim());
        Assert.Equal("", result.Output);
        Assert.Equal(state, (await _ledger.PayoutAsync(payout.Id)).State);
        Assert.Equal(balance, await _ledger.BalanceAsync());
    }

    [Fact]
    public async Task A_data_folder_without_a_database_is_named_and_left_without_one()
    {
        var empty = Directory.CreateTempSubdirectory("quizora-payouts-empty-").FullName;
        try
        {
            using var output = new StringWriter();
            using var error = new StringWriter();

            // Calls the command directly, since the RunAsync helper would add the folder of the
            // ledger, which does have a database.
            var code = await PayoutCommands.RunAsync(["list", "--data-dir", empty], output, error);

            Assert.Equal(PayoutCommands.Refused, code);
            Assert.Contains(Path.Combine(empty, SqliteServerStore.FileName), error.ToString());
            // SQLite creates a missing file on opening by default, so a mistyped folder could gain
            // an empty database; the folder must still be empty.
            Assert.Empty(Directory.GetFiles(empty));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}
