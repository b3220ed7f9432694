using Tolva.Wallet.Responses;

namespace Tolva.Wallet;

/// <summary>What became of a withdrawal, as the server's answer says.</summary>
public enum WithdrawResult
{
    /// <summary>The payout left: the server says it was paid.</summary>
    Sent,

    /// <summary>The satoshis left the balance and the server sends them shortly.</summary>
    Pending,

    /// <summary>The satoshis left the balance and wait for the operator's check before they are sent.</summary>
    UnderReview,

    /// <summary>The call ended with an error text: the server's refusal, or why no answer came.</summary>
    Refused,

    /// <summary>An answer came that cannot be read: whatever the server did, the game cannot say, so it is an error.</summary>
    Failed,
}

/// <summary>
/// The one answer to a withdrawal, read once from the server's reply and given whole to every screen that shows it.
/// <see cref="Answer"/> is the server's reply for a payout made, null for a refusal or a failure.
/// </summary>
public sealed record WithdrawOutcome(WithdrawResult Result, string Message, WithdrawResponse? Answer, float BalanceLeft)
{
    /// <summary>Shown when a reply to a withdrawal cannot be read.</summary>
    public const string UnreadableMessage = "The server's answer could not be read. Check your balance before trying again.";

    /// <summary>The satoshis left the balance (sent, pending or under review).</summary>
    public bool Succeeded => Result is WithdrawResult.Sent or WithdrawResult.Pending or WithdrawResult.UnderReview;

    /// <summary>The satoshis paid out; 0 without a payout.</summary>
    public int Paid => Answer?.withdrawalAmount ?? 0;

    /// <summary>Where the server says the payout went; null without a payout or when the answer does not say.</summary>
    public string? Destination => string.IsNullOrEmpty(Answer?.gamertag) ? null : Answer.gamertag;

    /// <summary>The balance was practice satoshis: nothing was sent anywhere.</summary>
    public bool Practice => Answer?.practice ?? false;

    /// <summary>A payout made: the reply's own figures and its state.</summary>
    public static WithdrawOutcome Answered(WithdrawResponse answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var result = answer.UnderReview ? WithdrawResult.UnderReview : answer.Sent ? WithdrawResult.Sent : WithdrawResult.Pending;
        return new WithdrawOutcome(result, "", answer, answer.currentAmount);
    }

    /// <summary>
    /// Reads a withdrawal's (error, text) from the transport. An error text is a refusal, told as it stands; a reply
    /// without one must be a withdrawal's answer, and one that is not (empty, not JSON, not the answer's shape) is a
    /// failure. Without a payout the balance is <paramref name="balance"/>, the last one the server gave.
    /// </summary>
    public static WithdrawOutcome Read(string? error, string? text, float balance)
    {
        if (!string.IsNullOrEmpty(error))
            return new WithdrawOutcome(WithdrawResult.Refused, error, null, balance);
        string? why = null;
        if (string.IsNullOrWhiteSpace(text))
            why = "no text";
        else if (!TolvaJson.TryDeserialize<WithdrawResponse>(text, out var answer, out why))
            why ??= "not a withdrawal's answer";
        // Every field has a default, so any object would read; only one that names the payout is an answer.
        else if (!NamesPayout(text))
            why = "no withdrawalAmount";
        else
            return Answered(answer);
        Debug.Log("Withdraw answer not read: " + why, LogLevel.Error);
        return new WithdrawOutcome(WithdrawResult.Failed, UnreadableMessage, null, balance);
    }

    // Read by the same reader as the answer itself, so that whatever it takes as a payout is one here too.
    private static bool NamesPayout(string text) =>
        TolvaJson.TryDeserialize<PayoutField>(text, out var named, out _) && named.withdrawalAmount is not null;

    private sealed class PayoutField
    {
        public int? withdrawalAmount = null;
    }
}
