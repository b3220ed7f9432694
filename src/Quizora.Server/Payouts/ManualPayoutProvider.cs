namespace Quizora.Server.Payouts;

/// <summary>
/// The default: sends nothing. Each withdrawal waits as a pending payout until an operator pays it by hand and
/// settles it, or fails it, which credits the player back (<c>payouts settle|fail ID</c>).
/// </summary>
public sealed class ManualPayoutProvider : IPayoutProvider
{
    public const string ProviderName = "manual";

    public string Name => ProviderName;

    public bool SendsPayments => false;

    public Task<PaymentAnswer> SendAsync(PayoutRecord payout, CancellationToken cancellationToken) =>
        Task.FromResult(new PaymentAnswer(PaymentAnswerKind.NotSent, null, "Payouts are paid by an operator."));

    public Task<PaymentAnswer> CheckAsync(PayoutRecord payout, CancellationToken cancellationToken) =>
        Task.FromResult(new PaymentAnswer(PaymentAnswerKind.Processing, payout.ProviderPaymentId, "Payouts are paid by an operator."));
}
