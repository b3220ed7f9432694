namespace Quizora.Server.Payouts;

/// <summary>
/// A withdrawal on its way out: the satoshis already debited, where they go and how far they got. <c>State</c> is
/// one of <see cref="PayoutStates"/>; <c>ProviderPaymentId</c> is the provider's id once it has answered a send.
/// </summary>
public sealed record PayoutRecord(
    long Id, string Uid, long Amount, string Destination, string Reference, string State, DateTimeOffset CreatedAt,
    string? Provider, string? ProviderPaymentId, DateTimeOffset? AttemptedAt, DateTimeOffset? UpdatedAt, string? Note)
{
    /// <summary>A send went out (or may have) but its answer never came, so nobody knows whether it paid.</summary>
    public bool AwaitsReview => State == PayoutStates.Processing && ProviderPaymentId is null;
}

/// <summary>
/// The states of a payout: pending → processing → settled or failed; an operator may settle or fail a pending or
/// processing one. A payout held back at its withdrawal starts in review, which nothing sends: an operator approves
/// it (review → pending) or fails it. Settled and failed are final.
/// </summary>
public static class PayoutStates
{
    public const string Review = "review";
    public const string Pending = "pending";
    public const string Processing = "processing";
    public const string Settled = "settled";
    public const string Failed = "failed";
}

/// <summary>Whether a settle or fail was applied; otherwise the payout is unknown or in a state that forbids it.</summary>
public enum PayoutChangeStatus
{
    Applied,
    NotFound,
    WrongState,
}

/// <summary>
/// The outcome of settling or failing a payout: the payout as stored afterwards (as found, when refused) and, for a
/// fail, whether the player was credited back.
/// </summary>
public sealed record PayoutChange(PayoutChangeStatus Status, PayoutRecord? Payout, bool Credited);
