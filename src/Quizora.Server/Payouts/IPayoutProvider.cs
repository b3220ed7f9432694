namespace Quizora.Server.Payouts;

/// <summary>
/// Moves the satoshis of a payout to its destination. A send must never be repeated for a payout whose earlier send
/// may have gone out; the worker guarantees that, so a provider only reports honestly what each answer means.
/// </summary>
public interface IPayoutProvider
{
    /// <summary>The name used in settings and stored on each payout it sends, e.g. "zebedee".</summary>
    string Name { get; }

    /// <summary>False for a provider that leaves every payout pending for an operator to settle.</summary>
    bool SendsPayments { get; }

    /// <summary>Sends the payout once.</summary>
    Task<PaymentAnswer> SendAsync(PayoutRecord payout, CancellationToken cancellationToken);

    /// <summary>Asks for the state of a payment the provider accepted earlier (<c>ProviderPaymentId</c> is set).</summary>
    Task<PaymentAnswer> CheckAsync(PayoutRecord payout, CancellationToken cancellationToken);
}
