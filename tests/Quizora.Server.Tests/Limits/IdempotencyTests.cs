/*
 * Sends withdrawals, jackpot claims and function calls more than once under one key and checks
 * both the answer and the ledger behind it. Each test gets its own server, with a wallet credited
 * with 1000, whose store is wrapped in a FaultyStore. A test may arm that wrapper to make one
 * store method throw, which leaves a keyed call stopped at a chosen step. WalletAsync then shows
 * what the caller sees, while WithdrawalsAsync reads the debits from the database file, so an
 * answer that looks right cannot hide a second payment.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Limits;

/// <summary>
/// Signed calls that carry an <c>idempotencyKey</c>: sent again, they answer the first result and move nothing again.
/// </summary>
public sealed class IdempotencyTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private FaultyStore _faults = null!;
    private AwsTestClient _aws = null!;
    private TestCredentials _credentials = null!;
    private readonly string _uid = Payloads.NewUid();

    public async Task InitializeAsync()
    {
        // The minimum of 100 lets the small withdrawals through, and the retention of 60 seconds
        // is what the expiry tests step past with the clock.
        _server = await TestServer.StartAsync(settings: HoldsOff.With(new Dictionary<string, string?>
        {
            ["Economy:WithdrawMin"] = "100", ["Economy:AmountPerWin"] = "0", ["Limits:IdempotencyRetentionSeconds"] = "60",
        }), services: services =>
        {
            // This needs exactly one IServerStore registration, made with a ready instance. One
            // made by type or factory would have no ImplementationInstance, and the wrapper would
            // have nothing to forward to.
            var inner = (IServerStore)services.Single(d => d.ServiceType == typeof(IServerStore)).ImplementationInstance!;
            _faults = FaultyStore.Around(inner);
            // The cast goes through object because FaultyStore does not itself declare
            // IServerStore; only the proxy type generated at run time implements it.
            services.Replace(ServiceDescriptor.Singleton((IServerStore)(object)_faults));
        });
        // Signed at the server's time, which a test moves on.
        _aws = new AwsTestClient(_server.Http, () => _server.Clock.Now);
        _credentials = await _server.Aws.NewIdentityAsync();
        Assert.Equal(200, (await _server.Aws.SendAsync(_credentials, WalletBodies.Request(_uid, "get"))).Status);
        // The credit goes straight into the ledger, and the balances expected below start from it:
        // 1000 less one withdrawal of 300 is 700.
        Assert.True(await _server.Server.Services.GetStore().AppendEntryAsync(
            new LedgerEntry(_uid, 1000, "test_credit", "test:" + _uid, _server.Clock.Now)));
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The fragment starts with a comma because it continues the members of the request body.
    /// Values are put in without JSON escaping, so keys and gamertags must not contain quotes or
    /// backslashes.
    /// </summary>
    private string Withdraw(string key, int amount = 300, string gamertag = "player_one") =>
        WalletBodies.Request(_uid, "withdraw", $",\"amount\":{amount},\"gamertag\":\"{gamertag}\",\"idempotencyKey\":\"{key}\"");

    /// <summary>
    /// Replayed reports only whether the header is present, not its value. A first run and a replay
    /// can have the same status and body, so the header is what tells them apart.
    /// </summary>
    private async Task<(int Status, string Body, bool Replayed)> WalletAsync(TestCredentials credentials, string body)
    {
        using var response = await _aws.SendSignedAsync(HttpMethod.Post, "/live/wallet", Encoding.UTF8.GetBytes(body),
            credentials, new SignOptions { Service = "execute-api" });
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.Contains("Idempotent-Replayed"));
    }

    /// <summary>
    /// Reads the file over its own connection instead of through the wrapped store, so it can
    /// neither trigger nor use up an armed fault. Only negative rows are selected, which leaves out
    /// the test credits, and id order gives the order in which they were written.
    /// </summary>
    private async Task<List<long>> WithdrawalsAsync(string uid)
    {
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(_server.DataDirectory, SqliteServerStore.FileName)};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT amount FROM ledger WHERE uid = $uid AND amount < 0 ORDER BY id;";
        command.Parameters.AddWithValue("$uid", uid);
        var amounts = new List<long>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            amounts.Add(reader.GetInt64(0));
        return amounts;
    }

    [Fact]
    public async Task A_withdrawal_sent_again_with_its_key_pays_once_and_answers_the_first_body()
    {
        var first = await WalletAsync(_credentials, Withdraw("w-1"));
        var again = await WalletAsync(_credentials, Withdraw("w-1"));
        var store = _server.Server.Services.GetStore();

        Assert.Equal((200, false), (first.Status, first.Replayed));
        Assert.Equal((200, true), (again.Status, again.Replayed));
        Assert.Equal(first.Body, again.Body);
        Assert.Equal(700, JsonDocument.Parse(again.Body).RootElement.GetProperty("currentAmount").GetDouble());
        // One debit, one payout and the ledger sum are checked separately, since a repeated payout
        // could occur without a second debit.
        Assert.Equal([-300], await WithdrawalsAsync(_uid));
        Assert.Single(await store.ListPayoutsAsync(null, 10));
        Assert.Equal(700, await store.LedgerSumAsync(_uid));
    }

    [Fact]
    public async Task A_new_key_is_a_new_withdrawal_and_a_refusal_is_replayed_as_it_was()
    {
        var first = await WalletAsync(_credentials, Withdraw("w-1"));
        var second = await WalletAsync(_credentials, Withdraw("w-2"));
        // Two withdrawals of 300 leave 400, so 5000 is refused. The credit that follows brings the
        // balance to 5400, which would cover it, so a second 400 can only come from the kept
        // answer.
        var tooMuch = await WalletAsync(_credentials, Withdraw("w-3", amount: 5000));
        // The refusal is the key's answer even once the balance would allow it.
        await _server.Server.Services.GetStore().AppendEntryAsync(new LedgerEntry(_uid, 5000, "test_credit", "more:" + _uid, _server.Clock.Now));
        var tooMuchAgain = await WalletAsync(_credentials, Withdraw("w-3", amount: 5000));

        Assert.Equal([200, 200, 400, 400], [first.Status, second.Status, tooMuch.Status, tooMuchAgain.Status]);
        Assert.Equal(tooMuch.Body, tooMuchAgain.Body);
        Assert.True(tooMuchAgain.Replayed);
        Assert.Equal([-300, -300], await WithdrawalsAsync(_uid));
    }

    /// <summary>
    /// Each row changes one field against the first request (300, player_one), showing that both
    /// the amount and the gamertag count towards what makes a request the same.
    /// </summary>
    [Theory]
    [InlineData(500, "player_one")]
    [InlineData(300, "someone_else")]
    public async Task The_same_key_with_another_request_is_refused_and_pays_nothing(int amount, string gamertag)
    {
        var first = await WalletAsync(_credentials, Withdraw("w-1"));
        var other = await WalletAsync(_credentials, Withdraw("w-1", amount, gamertag));

        Assert.Equal(200, first.Status);
        Assert.Equal(422, other.Status);
        Assert.Equal("This idempotency key was already used with a different request.",
            JsonDocument.Parse(other.Body).RootElement.GetProperty("message").GetString());
        Assert.Equal([-300], await WithdrawalsAsync(_uid));
    }

    [Fact]
    public async Task The_same_request_written_in_another_key_order_is_the_same_request()
    {
        var first = await WalletAsync(_credentials, Withdraw("w-1"));
        // Moves the three withdrawal members to the front. The slice drops the opening brace of
        // the usual body, Replace removes the members from their old place, and the closing brace
        // is kept from that body. The text to remove must match what Withdraw writes exactly, or
        // the members would appear twice.
        var reordered = await WalletAsync(_credentials,
            $$"""{"idempotencyKey":"w-1","gamertag":"player_one","amount":300,{{Withdraw("w-1")[1..].Replace(",\"amount\":300,\"gamertag\":\"player_one\",\"idempotencyKey\":\"w-1\"", "")}}""");

        Assert.Equal((200, true), (reordered.Status, reordered.Replayed));
        Assert.Equal(first.Body, reordered.Body);
        Assert.Equal([-300], await WithdrawalsAsync(_uid));
    }

    [Fact]
    public async Task Concurrent_requests_with_one_key_pay_once()
    {
        // All 20 requests are started before any is awaited, so later ones can arrive while the
        // first is still running.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => WalletAsync(_credentials, Withdraw("w-1"))));

        // Each one either ran, answered the first's answer, or was told the first was still running; none paid again.
        var ran = Assert.Single(replies, r => r is { Status: 200, Replayed: false });
        // Tuples compare by value, and Single has proved that only one reply is a 200 without the
        // replay header, so this filter leaves out just that one.
        Assert.All(replies.Where(r => r != ran), r =>
        {
            if (r.Status == 200)
                Assert.Equal((ran.Body, true), (r.Body, r.Replayed));
            else
                Assert.Equal(409, r.Status);
        });
        Assert.Equal([-300], await WithdrawalsAsync(_uid));
        Assert.Equal(700, await _server.Server.Services.GetStore().LedgerSumAsync(_uid));
    }

    [Fact]
    public async Task Keys_belong_to_the_identity_that_sent_them()
    {
        // The second identity gets its own uid and its own 1000, so its withdrawal can succeed on
        // its own merits and only the key text is shared.
        var otherUid = Payloads.NewUid();
        var other = await _server.Aws.NewIdentityAsync();
        Assert.Equal(200, (await _server.Aws.SendAsync(other, WalletBodies.Request(otherUid, "get"))).Status);
        await _server.Server.Services.GetStore().AppendEntryAsync(new LedgerEntry(otherUid, 1000, "test_credit", "test:" + otherUid, _server.Clock.Now));

        var mine = await WalletAsync(_credentials, Withdraw("shared-key"));
        var theirs = await WalletAsync(other, WalletBodies.Request(otherUid, "withdraw",
            ",\"amount\":300,\"gamertag\":\"player_one\",\"idempotencyKey\":\"shared-key\""));

        Assert.Equal((200, false), (mine.Status, mine.Replayed));
        Assert.Equal((200, false), (theirs.Status, theirs.Replayed));
        Assert.Equal([-300], await WithdrawalsAsync(otherUid));
    }

    [Fact]
    public async Task A_kept_answer_expires_and_the_key_is_then_refused_as_spent_rather_than_paying_again()
    {
        var first = await WalletAsync(_credentials, Withdraw("w-1"));
        // Past the retention and the purge's interval.
        _server.Clock.Advance(TimeSpan.FromMinutes(11));
        var later = await WalletAsync(_credentials, Withdraw("w-1"));
        // Another keyed call purges what has expired; the spent key must still be known as spent.
        Assert.Equal(200, (await WalletAsync(_credentials, Withdraw("w-2", amount: 100))).Status);
        // The key is tried both before and after the purge, because dropping every trace of it
        // along with its answer would make this third request look new and pay again.
        var afterPurge = await WalletAsync(_credentials, Withdraw("w-1"));

        Assert.Equal(200, first.Status);
        // Both refusals are decided afresh, so neither carries the replay header, and the message
        // tells the caller to use a new key.
        Assert.All(new[] { later, afterPurge }, refused =>
        {
            Assert.Equal((422, false), (refused.Status, refused.Replayed));
            Assert.Equal("This idempotency key was used too long ago to answer again; send the request with a new key.",
                JsonDocument.Parse(refused.Body).RootElement.GetProperty("message").GetString());
        });
        Assert.Equal([-300, -100], await WithdrawalsAsync(_uid));
    }

    [Fact]
    public async Task A_keyed_withdrawal_that_failed_before_moving_money_can_be_sent_again_with_its_key()
    {
        // The proxy throws before it reaches the real store, so no debit is made, and the sum of
        // 1000 read between the two calls confirms it.
        _faults.FailNext(nameof(IServerStore.WithdrawAsync));

        var first = await WalletAsync(_credentials, Withdraw("w-1"));
        Assert.Equal(1000, await _server.Server.Services.GetStore().LedgerSumAsync(_uid));
        var again = await WalletAsync(_credentials, Withdraw("w-1"));

        Assert.Equal(500, first.Status);
        // Nothing ran to its end under the key, so its retry runs (and pays once) rather than "still being processed".
        Assert.Equal((200, false), (again.Status, again.Replayed));
        Assert.Equal([-300], await WithdrawalsAsync(_uid));
    }

    [Fact]
    public async Task A_keyed_withdrawal_that_failed_after_its_debit_pays_once_when_sent_again()
    {
        // The debit is committed, then reading the wallet for the answer fails.
        _faults.FailNext(nameof(IServerStore.GetWalletAsync));

        var first = await WalletAsync(_credentials, Withdraw("w-1"));
        var again = await WalletAsync(_credentials, Withdraw("w-1"));

        Assert.Equal(500, first.Status);
        Assert.Equal(200, again.Status);
        Assert.Equal(300, JsonDocument.Parse(again.Body).RootElement.GetProperty("withdrawalAmount").GetInt32());
        Assert.Equal(700, JsonDocument.Parse(again.Body).RootElement.GetProperty("currentAmount").GetDouble());
        Assert.Equal([-300], await WithdrawalsAsync(_uid));
        Assert.Single(await _server.Server.Services.GetStore().ListPayoutsAsync(null, 10));
    }

    [Fact]
    public async Task A_withdrawal_whose_answer_was_never_kept_is_never_run_again_with_its_key()
    {
        // As after a crash between the withdrawal's commit and keeping its answer.
        _faults.FailNext(nameof(IServerStore.CompleteIdempotencyKeyAsync));

        var first = await WalletAsync(_credentials, Withdraw("w-1"));
        var soon = await WalletAsync(_credentials, Withdraw("w-1"));
        // One second past the retention of 60. Until then the key answers 409, as if the first
        // request were still running; afterwards it answers 422 as spent. Neither lets the
        // withdrawal run again.
        _server.Clock.Advance(TimeSpan.FromSeconds(61));
        var later = await WalletAsync(_credentials, Withdraw("w-1"));

        Assert.Equal([500, 409, 422], new[] { first.Status, soon.Status, later.Status });
        Assert.Equal([-300], await WithdrawalsAsync(_uid));
    }

    [Fact]
    public async Task A_jackpot_claim_sent_again_answers_its_first_answer_instead_of_no_jackpot()
    {
        var claim = WalletBodies.Request(_uid, "claimJackpot", ",\"idempotencyKey\":\"j-1\"");

        var first = await WalletAsync(_credentials, claim);
        var again = await WalletAsync(_credentials, claim);
        // A new key really runs the claim again and finds nothing left, which proves that the 200
        // of the repeat came from the kept answer. The final 1050 is the credit of 1000 plus one
        // jackpot of 50.
        var fresh = await WalletAsync(_credentials, WalletBodies.Request(_uid, "claimJackpot", ",\"idempotencyKey\":\"j-2\""));

        Assert.Equal([200, 200, 400], [first.Status, again.Status, fresh.Status]);
        Assert.Equal(first.Body, again.Body);
        Assert.Equal(1050, await _server.Server.Services.GetStore().LedgerSumAsync(_uid));
    }

    [Fact]
    public async Task A_function_call_sent_again_with_its_key_runs_once_and_answers_alike()
    {
        var upload = $$"""{"events":[{{Payloads.Event(_uid)}},{{Payloads.Event(_uid, "Wheel_Stop")}}],"idempotencyKey":"e-1"}""";

        using var first = await _server.Aws.InvokeAsync(_credentials, "Framework-RecordEventBatch", upload);
        using var again = await _server.Aws.InvokeAsync(_credentials, "Framework-RecordEventBatch", upload);
        // Same key with one event renamed. The function route refuses this with 400, where the
        // wallet route answers 422.
        using var changed = await _server.Aws.InvokeAsync(_credentials, "Framework-RecordEventBatch", upload.Replace("Wheel_Stop", "Other"));

        Assert.Equal(200, (int)first.StatusCode);
        Assert.Equal(200, (int)again.StatusCode);
        Assert.True(again.Headers.Contains("Idempotent-Replayed"));
        Assert.Equal(await first.Content.ReadAsStringAsync(), await again.Content.ReadAsStringAsync());
        Assert.Equal(400, (int)changed.StatusCode);
        // The read allows 10 events, so a second run of the upload would show as 4 instead of 2.
        Assert.Equal(2, (await _server.Server.Services.GetStore().ReadEventsAsync(_uid, 10)).Count);
    }

    [Fact]
    public async Task A_function_error_is_replayed_with_its_function_error_header()
    {
        // TrimEnd removes all closing braces at the end, not just one, so this works only while
        // the base body does not end in a nested object.
        var answer = Payloads.Base(_uid).TrimEnd('}') + ",\"answer\":\"A\",\"idempotencyKey\":\"a-1\"}";

        using var first = await _server.Aws.InvokeAsync(_credentials, "Coinora_AnswerQuestion", answer);
        using var again = await _server.Aws.InvokeAsync(_credentials, "Coinora_AnswerQuestion", answer);

        Assert.Equal("Unhandled", first.Headers.GetValues("X-Amz-Function-Error").Single());
        // Without the header a replay would look like a success, because the error is otherwise
        // told only by the body.
        Assert.Equal("Unhandled", again.Headers.GetValues("X-Amz-Function-Error").Single());
        Assert.Equal(await first.Content.ReadAsStringAsync(), await again.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The values are put in without quotes, so the server receives a JSON number and an object.
    /// The empty ledger check shows that such a key is not simply ignored and the withdrawal run
    /// without one.
    /// </summary>
    [Theory]
    [InlineData("12")]
    [InlineData("{}")]
    public async Task A_key_that_is_not_a_text_is_refused(string key)
    {
        var refused = await WalletAsync(_credentials, WalletBodies.Request(_uid, "withdraw",
            $",\"amount\":300,\"gamertag\":\"player_one\",\"idempotencyKey\":{key}"));

        Assert.Equal(400, refused.Status);
        Assert.Empty(await WithdrawalsAsync(_uid));
    }
}

/// <summary>The real store, except that the next call of an armed method throws, as a busy database would.</summary>
public class FaultyStore : DispatchProxy
{
    /// <summary>
    /// Set by Around after the proxy is made, because DispatchProxy creates its instances through a
    /// parameterless constructor.
    /// </summary>
    private IServerStore _inner = null!;
    /// <summary>
    /// Guards the armed name, which the test sets while the server's requests read and clear it on
    /// other threads.
    /// </summary>
    private readonly Lock _lock = new();
    /// <summary>
    /// Name of the one method due to fail, or null when none is; arming another replaces it.
    /// </summary>
    private string? _armed;

    /// <summary>
    /// Create returns an object of a generated type that derives from FaultyStore and implements
    /// IServerStore, so the same object serves as the store and as the switch for its faults. The
    /// class must stay unsealed for that.
    /// </summary>
    public static FaultyStore Around(IServerStore inner)
    {
        var proxy = Create<IServerStore, FaultyStore>();
        var faulty = (FaultyStore)(object)proxy;
        faulty._inner = inner;
        return faulty;
    }

    /// <summary>
    /// The name must equal the interface method's name, hence nameof at the callers. A name that is
    /// never called stays armed and fails nothing.
    /// </summary>
    public void FailNext(string method)
    {
        lock (_lock)
            _armed = method;
    }

    /// <summary>
    /// Comparing and clearing happen under one lock, so of several calls at the same moment only
    /// one gets the fault.
    /// </summary>
    private bool Disarm(string method)
    {
        lock (_lock)
        {
            if (_armed != method)
                return false;
            _armed = null;
            return true;
        }
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        // Thrown at the call itself, even for methods that return a task, and before the real
        // store has done anything.
        if (Disarm(targetMethod!.Name))
            throw new SqliteException("database is locked", 5);
        try
        {
            // A task is handed back as it is, so failures inside asynchronous work reach the
            // caller when it awaits; only those thrown directly pass through the catch below.
            return targetMethod.Invoke(_inner, args);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the method throws. Unwrapping it lets callers that catch by
            // exception type, such as SqliteException, behave as they do with the real store.
            throw e.InnerException!;
        }
    }
}
