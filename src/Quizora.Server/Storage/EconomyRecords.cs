namespace Quizora.Server.Storage;

/// <summary>An outcome as stored: prize id, satoshis and the secret salt of its commitment.</summary>
public sealed record StoredOutcome(long Seq, string PrizeId, long Amount, string Salt);

/// <summary>What one next-spin call did: the outcome now current (null on the first call) and the one drawn.</summary>
public sealed record SpinAdvance(StoredOutcome? Current, StoredOutcome Next);

/// <summary>A draw of the next outcome; <c>allowPrize</c> is false once the day's ceiling of prize spins is reached.</summary>
public delegate (string PrizeId, long Amount) OutcomeDraw(bool allowPrize);

/// <summary>A player's wallet: the balance and the earliest times of the next timed win and of the next jackpot.</summary>
public sealed record WalletState(long Balance, DateTimeOffset NextWinAt, DateTimeOffset NextJackpotAt);

/// <summary>A large win as the jackpot feed shows it: whose, how much, of which kind and when.</summary>
public sealed record BigWin(string Uid, long Amount, string Kind, DateTimeOffset At);

/// <summary>A player's claim of a prize by e-mail, for the spin whose prize it is.</summary>
public sealed record PrizeClaim(string Uid, string Email, long SpinSeq, string PrizeId, long Amount, DateTimeOffset At);

/// <summary>One append-only ledger entry; <c>Reference</c> is unique, so a credit cannot be written twice.</summary>
public sealed record LedgerEntry(string Uid, long Amount, string Kind, string Reference, DateTimeOffset At);

/// <summary>
/// A player's quiz: the spin it plays for, its progress and the question now asked, which must be answered before
/// <c>DeadlineAt</c>. <c>State</c> is one of <see cref="QuizStates"/>; a failed quiz keeps the question it failed on and
/// when (<c>FailedAt</c>), so that only a video shown after that moment can continue it.
/// </summary>
public sealed record QuizRecord(
    string Uid, long SpinSeq, string PrizeId, long Amount, int QuestionCount, int CorrectCount, string QuestionId,
    DateTimeOffset AskedAt, DateTimeOffset DeadlineAt, string State, DateTimeOffset? FailedAt = null)
{
    /// <summary>
    /// The questions this quiz has asked, in order, <see cref="QuestionId"/> last, as stored; the store keeps the list
    /// itself (a start begins it, a step to another question adds to it), so a value set here is never written.
    /// </summary>
    public IReadOnlyList<string> AskedIds { get; init; } = [QuestionId];
}

/// <summary>The states of a quiz.</summary>
public static class QuizStates
{
    public const string Open = "open";
    /// <summary>A wrong or late answer ended the run; it waits for a continue or a close, its progress kept.</summary>
    public const string Failed = "failed";
    public const string Closed = "closed";
    public const string Paid = "paid";
}

/// <summary>What a continue did: applied, or why not.</summary>
public enum QuizContinueResult
{
    Continued,
    /// <summary>No rewarded video of the placement shown and rewarded after the failure that has not continued a quiz.</summary>
    NoReward,
    /// <summary>That continue of the quiz was already granted.</summary>
    AlreadyGranted,
    /// <summary>The quiz is no longer the one expected (another call changed it first).</summary>
    Changed,
}

/// <summary>Whether a quiz step was applied (false when another answer took the question first) and whether it paid.</summary>
public sealed record QuizStepResult(bool Applied, bool Credited);

/// <summary>
/// A withdrawal asked for: whole satoshis, where to, and the limits that apply to it. <c>NetworkAddress</c> is the
/// caller's, kept with the payout; <c>Holds</c> (none when null) are checked in the same transaction as the debit,
/// with <c>QuizWinKind</c> the ledger kind of a paid quiz prize. A <c>RequestKey</c> (the client's idempotency key) pays
/// once: the same key again answers the payout it made.
/// </summary>
public sealed record WithdrawalRequest(string Uid, long Amount, string Destination, long Minimum, long DailyLimit,
    DateTimeOffset DayStart, DateTimeOffset At, string? NetworkAddress = null, Payouts.WithdrawalHolds? Holds = null,
    string QuizWinKind = Economy.CoinoraFunctions.QuizPrizeKind, string? RequestKey = null);

/// <summary>
/// What a withdrawal did: the satoshis paid (0 when refused, with the reason), the balance left, and the new payout's
/// id and state ("pending", or "review" when it waits for an operator).
/// </summary>
public sealed record WithdrawalResult(long Paid, long Balance, string? Refusal, long PayoutId = 0, string? PayoutState = null);
