namespace Quizora.Server.Payouts;

/// <summary>
/// Pays pending payouts through the provider, in the background and never on a request's path.
/// <para>
/// A payout is never sent twice. Before its one send, the payout is claimed: moved from pending to processing in a
/// committed write, so a crash, a second worker or a retry cannot send it again. The provider's payment id is
/// recorded as soon as the send is answered, and from then on the payout is only followed with status checks until
/// the provider reports it completed (settled) or failed (failed, and the player credited back). A send that proves
/// nothing was paid (no connection, a refused key, a rate limit) hands the payout back to pending for a later pass.
/// A send whose answer is lost, or a crash between the claim and the answer, leaves a processing payout without a
/// payment id: the provider offers no way to look such a payment up by our own reference, so the worker never sends
/// it again and waits for an operator, who finds it in the provider's dashboard by its description and settles or
/// fails it (<c>payouts list</c> shows it as awaiting review).
/// </para>
/// </summary>
public sealed class PayoutWorker(Storage.IServerStore store, IPayoutProvider provider, PayoutSettings settings,
    TimeProvider time, ILogger<PayoutWorker> log) : BackgroundService
{
    /// <summary>Most payouts sent, and most followed, in one pass.</summary>
    public const int BatchSize = 50;

    // Processing payouts are few; this only bounds a pass when many wait for review.
    private const int MaxListed = 1000;

    private readonly HashSet<long> _attentionReported = [];
    private int _troubledPasses;
    private bool _reviewReported;

    /// <summary>
    /// One pass: follows the payouts the provider is processing, then sends pending ones until none is left, a batch
    /// is done or the provider is in trouble.
    /// </summary>
    public async Task<PayoutPass> RunOnceAsync(CancellationToken cancellationToken = default)
    {
        int sent = 0, settled = 0, failed = 0, awaitingReview = 0;
        var trouble = false;
        void Count(PaymentAnswerKind? outcome)
        {
            if (outcome == PaymentAnswerKind.Completed)
                settled++;
            else if (outcome == PaymentAnswerKind.Failed)
                failed++;
        }

        var checks = 0;
        foreach (var payout in await store.ListPayoutsAsync(PayoutStates.Processing, MaxListed, cancellationToken))
        {
            if (payout.AwaitsReview)
            {
                awaitingReview++;
                continue;
            }
            if (payout.Provider != provider.Name || trouble || checks == BatchSize)
                continue;
            checks++;
            var answer = await provider.CheckAsync(payout, cancellationToken);
            if (answer.IsTrouble)
            {
                // The provider itself is in trouble: sending now could only lose answers.
                log.LogWarning("Payout {PayoutId}: its status could not be checked, trying later: {Detail}", payout.Id, answer.Detail);
                trouble = true;
                continue;
            }
            if (answer.NeedsAttention && _attentionReported.Add(payout.Id))
                log.LogWarning("Payout {PayoutId} stays processing: {Detail}. {Advice}", payout.Id, answer.Detail, Advice(payout));
            Count(await FinishAsync(payout, answer, cancellationToken));
        }
        if (awaitingReview > 0 && !_reviewReported)
        {
            _reviewReported = true;
            log.LogWarning("{Count} payout(s) may have been paid without an answer and wait for an operator; see `payouts list`",
                awaitingReview);
        }

        for (var i = 0; i < BatchSize && !trouble; i++)
        {
            var payout = await store.ClaimPendingPayoutAsync(provider.Name, time.GetUtcNow(), cancellationToken);
            if (payout is null)
                break;
            sent++;
            PaymentAnswer answer;
            try
            {
                answer = await provider.SendAsync(payout, cancellationToken);
            }
            catch (OperationCanceledException)
            {
                log.LogWarning("Payout {PayoutId}: the server stopped while it was being sent; it will not be sent again. {Advice}",
                    payout.Id, Advice(payout));
                throw;
            }
            switch (answer.Kind)
            {
                case PaymentAnswerKind.NotSent:
                    trouble = true;
                    await store.ReleasePayoutAsync(payout.Id, answer.Detail, time.GetUtcNow(), cancellationToken);
                    log.LogWarning("Payout {PayoutId} was not sent and stays pending: {Detail}", payout.Id, answer.Detail);
                    break;
                case PaymentAnswerKind.Unknown:
                case PaymentAnswerKind.Processing when answer.PaymentId is null:
                    trouble = true;
                    awaitingReview++;
                    log.LogWarning("Payout {PayoutId}: {Detail}. It will not be sent again. {Advice}", payout.Id, answer.Detail,
                        Advice(payout));
                    break;
                case PaymentAnswerKind.Processing when answer.PaymentId is { } paymentId:
                    // A final answer below writes its payment id with the end state, so no crash can split them.
                    if (!await store.RecordPayoutPaymentAsync(payout.Id, paymentId, time.GetUtcNow(), cancellationToken))
                        await ReportChangedAsync(payout, answer, cancellationToken);
                    else
                        log.LogInformation("Payout {PayoutId} sent; {Provider} is processing payment {PaymentId}", payout.Id,
                            provider.Name, answer.PaymentId);
                    break;
                default:
                    Count(await FinishAsync(payout, answer, cancellationToken));
                    break;
            }
        }

        _troubledPasses = trouble ? _troubledPasses + 1 : 0;
        return new PayoutPass(sent, settled, failed, awaitingReview, trouble, NextPass());
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The first pass comes one interval after start: a start is never held up by the provider, and a server
        // that keeps restarting cannot hammer it.
        var wait = settings.PollInterval;
        while (true)
        {
            try
            {
                await Task.Delay(wait, time, stoppingToken);
                wait = (await RunOnceAsync(stoppingToken)).NextPass;
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogError(e, "A payout pass failed; trying again later");
                _troubledPasses++;
                wait = NextPass();
            }
        }
    }

    /// <summary>The poll interval, doubled for each pass in a row that met trouble, up to the longest backoff.</summary>
    private TimeSpan NextPass()
    {
        if (_troubledPasses == 0)
            return settings.PollInterval;
        var factor = Math.Pow(2, Math.Min(_troubledPasses, 20));
        return TimeSpan.FromTicks((long)Math.Min(settings.PollInterval.Ticks * factor, settings.MaxBackoff.Ticks));
    }

    /// <summary>Settles or fails the payout for a final answer; the kind it finished with, or null when it stays as it is.</summary>
    private async Task<PaymentAnswerKind?> FinishAsync(PayoutRecord payout, PaymentAnswer answer, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow();
        switch (answer.Kind)
        {
            case PaymentAnswerKind.Completed:
                var settledChange = await store.SettlePayoutAsync(payout.Id, answer.PaymentId, null, now, cancellationToken);
                if (settledChange.Status != PayoutChangeStatus.Applied)
                {
                    await ReportChangedAsync(payout, answer, cancellationToken);
                    return null;
                }
                log.LogInformation("Payout {PayoutId} settled: {Amount} sats paid by {Provider}", payout.Id, payout.Amount, provider.Name);
                return PaymentAnswerKind.Completed;
            case PaymentAnswerKind.Failed:
                var failedChange = await store.FailPayoutAsync(payout.Id, answer.PaymentId, answer.Detail, now, cancellationToken);
                if (failedChange.Status != PayoutChangeStatus.Applied)
                {
                    await ReportChangedAsync(payout, answer, cancellationToken);
                    return null;
                }
                log.LogWarning("Payout {PayoutId} failed ({Detail}); {Amount} sats credited back to the player", payout.Id,
                    answer.Detail, failedChange.Credited ? payout.Amount : 0);
                return PaymentAnswerKind.Failed;
            default:
                return null;
        }
    }

    /// <summary>An operator settled or failed the payout while the provider was paying it: worth a loud line.</summary>
    private async Task ReportChangedAsync(PayoutRecord payout, PaymentAnswer answer, CancellationToken cancellationToken)
    {
        var now = await store.FindPayoutAsync(payout.Id, cancellationToken);
        // Another instance that read the same answer got there first: nothing is wrong.
        if ((now?.State, answer.Kind) is (PayoutStates.Settled, PaymentAnswerKind.Completed) or (PayoutStates.Failed, PaymentAnswerKind.Failed))
            return;
        log.LogError(
            "Payout {PayoutId} became {State} while {Provider} was paying it; the provider now says {Kind} (payment {PaymentId}). " +
            "Check that the player was neither paid twice nor left unpaid.",
            payout.Id, now?.State ?? "missing", provider.Name, answer.Kind, answer.PaymentId ?? "-");
    }

    private string Advice(PayoutRecord payout) =>
        $"Look for withdrawal #{payout.Id} at {provider.Name}, then run `payouts settle {payout.Id}` if it was paid " +
        $"or `payouts fail {payout.Id}` if not.";
}
