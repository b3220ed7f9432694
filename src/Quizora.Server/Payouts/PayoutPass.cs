namespace Quizora.Server.Payouts;

/// <summary>
/// What one pass of the payout worker did, and how long to wait before the next one (longer while the provider is
/// in trouble).
/// </summary>
public sealed record PayoutPass(int Sent, int Settled, int Failed, int AwaitingReview, bool Trouble, TimeSpan NextPass);
