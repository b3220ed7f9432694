namespace Quizora.Server.Payouts;

/// <summary>What a provider's answer means for the money.</summary>
public enum PaymentAnswerKind
{
    /// <summary>The provider holds the payment and has not finished it; ask again later.</summary>
    Processing,

    /// <summary>The money reached the destination.</summary>
    Completed,

    /// <summary>The provider refused or gave up on the payment: nothing was paid, the player is credited back.</summary>
    Failed,

    /// <summary>Nothing was paid and the payment may be tried again later (a refused key, a rate limit, no connection).</summary>
    NotSent,

    /// <summary>No usable answer: a send may or may not have paid; a status check simply learnt nothing.</summary>
    Unknown,
}

/// <summary>
/// A provider's answer to a send or a status check, with its payment id when it gave one. <c>NeedsAttention</c>
/// marks a check that is only waiting because the provider said something unexpected about this one payment.
/// </summary>
public sealed record PaymentAnswer(PaymentAnswerKind Kind, string? PaymentId, string Detail, bool NeedsAttention = false)
{
    /// <summary>Answers that mean the provider or the way to it is in trouble, so the worker should back off.</summary>
    public bool IsTrouble => Kind is PaymentAnswerKind.NotSent or PaymentAnswerKind.Unknown;
}
