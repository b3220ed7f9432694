namespace Quizora.Server.Storage;

/// <summary>An idempotency key as one identity used it on one function or route.</summary>
public sealed record IdempotencyKey(string IdentityId, string Scope, string Key);

/// <summary>The first answer given to a key, replayed as it was: status, content type, the headers that carry meaning, body.</summary>
public sealed record StoredAnswer(int Status, string? ContentType, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body);

/// <summary>What reserving a key found.</summary>
public enum IdempotencyState
{
    /// <summary>The key is new and is now held for this request, which may run.</summary>
    Reserved,

    /// <summary>The key's request has run with the same body; its answer is in <see cref="IdempotencyClaim.Answer"/>.</summary>
    Answered,

    /// <summary>A request with the key and the same body is still running, or never finished.</summary>
    Running,

    /// <summary>The key was used with another body.</summary>
    Mismatch,

    /// <summary>
    /// The key was used longer ago than answers are kept. It never runs again: what its first use did (a payout, say)
    /// is no longer known to this layer, and may not have reached its end.
    /// </summary>
    Spent,
}

/// <summary>The outcome of reserving a key; <see cref="Answer"/> only when <see cref="State"/> is answered.</summary>
public sealed record IdempotencyClaim(IdempotencyState State, StoredAnswer? Answer = null);
