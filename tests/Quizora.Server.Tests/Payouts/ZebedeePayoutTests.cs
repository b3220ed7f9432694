/*
 * Drives PayoutWorker one pass at a time over the ZEBEDEE provider, which talks HTTP to a fake
 * service on this machine. Each test withdraws from a ledger that starts at 1,000 sats, which
 * debits the player and queues a payout, and then calls RunOnceAsync to send it or ask after it.
 * Results are read from the stored payout, the balance, the captured log and the fake. The fake's
 * Requests show what was asked of it and its Payments what it paid, and the two differ when a send
 * is refused.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quizora.Server.Payouts;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Payouts;

public sealed class ZebedeePayoutTests : IAsyncLifetime
{
    /// <summary>
    /// These two values set the waits the tests expect: 30 seconds after a good pass, and a
    /// doubling wait that stops at 300 seconds when passes fail.
    /// </summary>
    private static readonly PayoutSettings Settings = new()
    {
        PollInterval = TimeSpan.FromSeconds(30), MaxBackoff = TimeSpan.FromMinutes(5),
    };

    private readonly LogCapture _logs = new();
    private readonly List<IDisposable> _owned = [];
    private PayoutLedger _ledger = null!;
    private FakeZebedee _fake = null!;

    public async Task InitializeAsync()
    {
        _ledger = await PayoutLedger.CreateAsync(1000);
        _fake = await FakeZebedee.StartAsync();
    }

    /// <summary>
    /// Providers and loggers go first, then the fake they talk to, then the ledger the workers
    /// read.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var owned in _owned)
            owned.Dispose();
        await _fake.DisposeAsync();
        _ledger.Dispose();
    }

    /// <summary>
    /// Each call makes a new provider, client and logger over the shared ledger and fake, so a
    /// second worker carries on with the payouts the first one left. Tests whose passes build on
    /// each other keep one worker. Logging is at Trace so that the searches for a key cover the
    /// most detailed lines too.
    /// </summary>
    private PayoutWorker Worker(string apiKey = FakeZebedee.ApiKey, Uri? baseUrl = null)
    {
        var zebedee = new ZebedeeSettings
        {
            ApiKey = apiKey, BaseUrl = (baseUrl ?? _fake.BaseAddress).ToString(), Timeout = TimeSpan.FromSeconds(10),
        };
        var provider = new ZebedeePayoutProvider(ZebedeePayoutProvider.CreateClient(zebedee), zebedee);
        var logging = LoggerFactory.Create(b => b.AddProvider(_logs).SetMinimumLevel(LogLevel.Trace));
        _owned.Add(provider);
        _owned.Add(logging);
        return new PayoutWorker(_ledger.Store, provider, Settings, _ledger.Clock, logging.CreateLogger<PayoutWorker>());
    }

    /// <summary>
    /// Payments are sent with POST and looked up with GET, so this leaves out the status requests.
    /// </summary>
    private FakeRequest[] Sends() => _fake.Requests.Where(r => r.Method == "POST").ToArray();

    private string Logs => string.Join('\n', _logs.Lines);

    /// <summary>
    /// An address with an @ takes the e-mail path, where the note is called comment and the payment
    /// is settled by the send itself. The gamertag payment stays processing until a later lookup.
    /// </summary>
    [Theory]
    [InlineData("player_one", "/v0/gamertag/send-payment", "gamertag", "description", PayoutStates.Processing)]
    [InlineData("someone@example.com", "/v0/email/send-payment", "email", "comment", PayoutStates.Settled)]
    public async Task A_send_names_the_destination_with_the_key_and_a_millisatoshi_string(string destination, string path,
        string destinationKey, string noteKey, string state)
    {
        var payout = await _ledger.WithdrawAsync(700, destination);

        var pass = await Worker().RunOnceAsync();

        var send = Assert.Single(Sends());
        Assert.Equal(path, send.Path);
        Assert.Equal(FakeZebedee.ApiKey, send.ApiKey);
        Assert.StartsWith("application/json", send.ContentType);
        // A connection is never reused, so the handler never resends a send on its own.
        Assert.Equal("close", send.Connection, ignoreCase: true);
        var body = send.Body!.Value;
        // Destination, amount and note are the whole body; a further property would fail here.
        Assert.Equal(3, body.EnumerateObject().Count());
        Assert.Equal(destination, body.GetProperty(destinationKey).GetString());
        Assert.Equal(JsonValueKind.String, body.GetProperty("amount").ValueKind);
        Assert.Equal("700000", body.GetProperty("amount").GetString());
        Assert.Equal($"Quizora withdrawal #{payout.Id}", body.GetProperty(noteKey).GetString());
        var stored = await _ledger.PayoutAsync(payout.Id);
        Assert.Equal(state, stored.State);
        Assert.Equal(Assert.Single(_fake.Payments).TransactionId, stored.ProviderPaymentId);
        // One payout sent, settled in the same pass for e-mail alone, no trouble, and the normal
        // 30 seconds until the next pass.
        Assert.Equal(new PayoutPass(1, state == PayoutStates.Settled ? 1 : 0, 0, 0, false, Settings.PollInterval), pass);
        Assert.Equal(300, await _ledger.BalanceAsync());
    }

    [Theory]
    [InlineData(FakeSend.Processing, "completed", PayoutStates.Settled)]
    [InlineData(FakeSend.Processing, "TRANSACTION_STATUS_COMPLETED", PayoutStates.Settled)]
    [InlineData(FakeSend.Processing, "failed", PayoutStates.Failed)]
    [InlineData(FakeSend.Processing, "TRANSACTION_STATUS_FAILED", PayoutStates.Failed)]
    [InlineData(FakeSend.Settled, null, PayoutStates.Settled)]
    [InlineData(FakeSend.Refused, null, PayoutStates.Failed)]
    public async Task A_payout_ends_as_the_provider_says_and_a_failed_one_is_credited_back_once(FakeSend send,
        string? laterStatus, string finalState)
    {
        var payout = await _ledger.WithdrawAsync(700, "player_one");
        var worker = Worker();
        _fake.NextSend = send;

        await worker.RunOnceAsync();
        // A null status marks the rows where the answer to the send is already final, so there is
        // no lookup to follow.
        if (laterStatus is not null)
        {
            await worker.RunOnceAsync();
            var waiting = await _ledger.PayoutAsync(payout.Id);
            Assert.Equal(PayoutStates.Processing, waiting.State);
            var lookup = _fake.Requests.Last();
            Assert.Equal(("GET", "/v0/gamertag/transaction/" + waiting.ProviderPaymentId, FakeZebedee.ApiKey),
                (lookup.Method, lookup.Path, lookup.ApiKey));
            // The pass before this one asked and was told the payment is still under way. From
            // here the fake reports the row's status, which the next pass turns into the final
            // state.
            _fake.Statuses[waiting.ProviderPaymentId!] = laterStatus;
            await worker.RunOnceAsync();
        }
        // One more pass after the end shows that a finished payout is neither sent nor credited
        // again.
        await worker.RunOnceAsync();

        Assert.Equal(finalState, (await _ledger.PayoutAsync(payout.Id)).State);
        Assert.Equal(send == FakeSend.Refused ? 0 : 1, _fake.Payments.Count);
        Assert.Single(Sends());
        // The balance is 1000 - 700 = 300 after a payment and 1,000 after a refund. A failed
        // payout also leaves an entry under its refund reference, which the next check looks for.
        Assert.Equal(finalState == PayoutStates.Failed ? 1000 : 300, await _ledger.BalanceAsync());
        Assert.Equal(finalState == PayoutStates.Failed,
            await _ledger.Store.LedgerHasAsync(SqliteServerStore.PayoutRefundReference(payout.Id)));
    }

    [Theory]
    [InlineData(FakeSend.PaidThenServerError)]
    [InlineData(FakeSend.PaidThenDropped)]
    public async Task A_send_whose_answer_is_lost_is_never_sent_again_and_waits_for_an_operator(FakeSend lost)
    {
        var stuck = await _ledger.WithdrawAsync(700, "player_one");
        var worker = Worker();
        // In both rows the fake records the payment and then fails to confirm it. The worker
        // cannot tell this from a payment not made, and sending again could pay the player twice.
        _fake.NextSend = lost;

        var first = await worker.RunOnceAsync();
        // The fake answers normally again, so the second payout shows that the stuck one does not
        // block those behind it.
        _fake.NextSend = FakeSend.Processing;
        var next = await _ledger.WithdrawAsync(100, "player_two");
        await worker.RunOnceAsync();
        await worker.RunOnceAsync();

        Assert.True(first.Trouble);
        Assert.Equal(1, first.AwaitingReview);
        Assert.Equal(["player_one", "player_two"], _fake.Payments.Select(p => p.Destination));
        Assert.Equal(2, Sends().Length);
        var waiting = await _ledger.PayoutAsync(stuck.Id);
        Assert.True(waiting.AwaitsReview);
        Assert.Equal(PayoutStates.Processing, (await _ledger.PayoutAsync(next.Id)).State);
        // Both debits stand, 1000 - 700 - 100 = 200: an unknown outcome is not refunded, since the
        // payment may have arrived.
        Assert.Equal(200, await _ledger.BalanceAsync());
        Assert.Contains($"Payout {stuck.Id}: ", Logs);
        Assert.Contains("It will not be sent again", Logs);

        // The operator finds the payment in the provider's dashboard and settles it.
        using var output = new StringWriter();
        Assert.Equal(0, await PayoutCommands.RunAsync(["settle", stuck.Id.ToString(), "--data-dir", _ledger.DataDirectory],
            output, TextWriter.Null, _ledger.Clock));
        Assert.Equal(PayoutStates.Settled, (await _ledger.PayoutAsync(stuck.Id)).State);
        Assert.Equal(200, await _ledger.BalanceAsync());
    }

    [Fact]
    public async Task A_payment_the_provider_no_longer_knows_waits_for_an_operator_without_holding_up_the_others()
    {
        var forgotten = await _ledger.WithdrawAsync(300, "player_one");
        var worker = Worker();
        await worker.RunOnceAsync();
        // Emptying the list makes the fake forget a payment it has accepted, so the next lookup
        // gets a 404.
        _fake.Payments.Clear();
        var next = await _ledger.WithdrawAsync(200, "player_two");

        var pass = await worker.RunOnceAsync();
        await worker.RunOnceAsync();

        // The missing payment does not count as trouble for the pass, which goes on to send the
        // second payout.
        Assert.False(pass.Trouble);
        Assert.Equal(1, pass.Sent);
        Assert.Equal(PayoutStates.Processing, (await _ledger.PayoutAsync(forgotten.Id)).State);
        Assert.Equal(PayoutStates.Processing, (await _ledger.PayoutAsync(next.Id)).State);
        Assert.Equal("player_two", Assert.Single(_fake.Payments).Destination);
        // Two passes ran after the payment vanished, yet one warning is expected, so the log does
        // not repeat it with each pass.
        var warning = Assert.Single(_logs.Lines, l => l.Contains($"Payout {forgotten.Id} stays processing"));
        Assert.Contains("HTTP 404", warning);
        Assert.Equal(500, await _ledger.BalanceAsync());
    }

    [Fact]
    public async Task A_refused_key_leaves_the_payout_pending_with_a_log_line_that_never_shows_a_key()
    {
        const string wrongKey = "zbd-wrong-key-51e0aa";
        var payout = await _ledger.WithdrawAsync(700, "player_one");

        var refused = await Worker(wrongKey).RunOnceAsync();
        var stored = await _ledger.PayoutAsync(payout.Id);
        // A refused key means nothing was paid, so the payout can stay pending and be sent later.
        // A worker with the right key picks it up from the same ledger.
        var afterFix = await Worker().RunOnceAsync();

        Assert.True(refused.Trouble);
        Assert.Equal(PayoutStates.Pending, stored.State);
        Assert.Contains("refused the API key (HTTP 401)", stored.Note);
        Assert.Contains($"Payout {payout.Id} was not sent and stays pending: ZEBEDEE refused the API key (HTTP 401)", Logs);
        Assert.DoesNotContain(wrongKey, Logs);
        Assert.DoesNotContain(FakeZebedee.ApiKey, Logs);
        Assert.Equal(1, afterFix.Sent);
        Assert.Single(_fake.Payments);
        Assert.Equal(PayoutStates.Processing, (await _ledger.PayoutAsync(payout.Id)).State);
    }

    [Fact]
    public async Task Without_a_connection_nothing_is_paid_and_each_pass_waits_twice_as_long_up_to_the_limit()
    {
        // Listening on port 0 lets the system choose a free port. Once the listener stops,
        // connections to that port are refused, which stands for a provider that cannot be
        // reached.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var payout = await _ledger.WithdrawAsync(700, "player_one");
        var worker = Worker(baseUrl: new Uri($"http://127.0.0.1:{port}/"));

        var waits = new List<double>();
        // One worker makes all four passes, because the wait grows with its failures in a row: 30
        // * 2 = 60, then 120, then 240, and 480 is cut to the limit of 300.
        for (var i = 0; i < 4; i++)
            waits.Add((await worker.RunOnceAsync()).NextPass.TotalSeconds);

        Assert.Equal([60, 120, 240, 300], waits);
        var stored = await _ledger.PayoutAsync(payout.Id);
        Assert.Equal(PayoutStates.Pending, stored.State);
        Assert.Contains("could not be reached", stored.Note);
        // The debit of 700 stands while the payout is pending; a failed connection gives no
        // refund, because the payout is still to be sent.
        Assert.Equal(300, await _ledger.BalanceAsync());
    }
}
