namespace Quizora.Server.Storage;

/// <summary>
/// An operator message as stored: its JSON text as checked when it was added, its time window, and whether it came with
/// the server ("shipped") or from an operator ("operator").
/// </summary>
public sealed record StoredMessage(string Guid, string Body, DateTimeOffset? StartsAt, DateTimeOffset? EndsAt, string Source,
    DateTimeOffset AddedAt);

/// <summary>The sources of a stored message.</summary>
public static class MessageSources
{
    public const string Shipped = "shipped";
    public const string Operator = "operator";
}

/// <summary>What one player has done with one message: showings, clicks (with the last times) and whether its reward is claimed.</summary>
public sealed record PlayerMessageState(string Guid, int Seen, int Clicks, DateTimeOffset? LastSeenAt, DateTimeOffset? LastClickedAt,
    bool Claimed);

/// <summary>What a player reports about a message.</summary>
public enum MessageReport
{
    Seen,
    Clicked,
}

/// <summary>
/// A message's reward paid to one player under <c>Reference</c>: satoshis through the ledger, spins as a grant of
/// bonus spins, both or none.
/// </summary>
public sealed record MessageClaim(string Uid, string Guid, long Satoshis, int Spins, DateTimeOffset At)
{
    public const string LedgerKind = "message_reward";

    /// <summary>Unique per player and message, in the ledger and among spin grants alike.</summary>
    public string Reference => $"message:{Guid}:{Uid}";
}

/// <summary>An operator notification as stored: its JSON text as checked when it was added, and its source (<see cref="MessageSources"/>).</summary>
public sealed record StoredNotification(string Guid, string Body, string Source, DateTimeOffset AddedAt);
