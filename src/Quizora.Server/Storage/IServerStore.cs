namespace Quizora.Server.Storage;

/// <summary>
/// Everything the server keeps. Small on purpose, so that a PostgreSQL store can stand beside the SQLite one.
/// </summary>
public interface IServerStore
{
    /// <summary>Brings the schema to the current version; safe to call on every start.</summary>
    Task MigrateAsync(CancellationToken cancellationToken = default);

    Task CreateIdentityAsync(string identityId, string poolId, DateTimeOffset now, CancellationToken cancellationToken = default);

    Task<bool> IdentityExistsAsync(string identityId, CancellationToken cancellationToken = default);

    Task SaveCredentialsAsync(StoredCredentials credentials, CancellationToken cancellationToken = default);

    Task<StoredCredentials?> FindCredentialsAsync(string accessKeyId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Binds <paramref name="uid"/> to <paramref name="identityId"/> when nobody holds it yet, and returns the
    /// player as stored, whose identity may be another one.
    /// </summary>
    Task<PlayerRecord> BindPlayerAsync(string uid, string identityId, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>Records an init check of a bound player; <c>NewUser</c> is true for its first one.</summary>
    Task<InitCheckResult> RecordInitCheckAsync(string uid, InitCheckVisit visit, CancellationToken cancellationToken = default);

    /// <summary>Stores every event or none.</summary>
    Task AppendEventsAsync(IReadOnlyList<StoredEvent> events, CancellationToken cancellationToken = default);

    /// <summary>The latest events of a player, oldest first.</summary>
    Task<IReadOnlyList<StoredEvent>> ReadEventsAsync(string uid, int limit, CancellationToken cancellationToken = default);

    /// <summary>
    /// Makes the player's drawn outcome the current one and stores a freshly drawn next one, in one transaction.
    /// </summary>
    Task<SpinAdvance> AdvanceSpinAsync(string uid, string day, int dailyPrizeSpins, OutcomeDraw draw, Func<string> newSalt,
        CancellationToken cancellationToken = default);

    /// <summary>The outcome of the spin in progress; null before the player's second next-spin call.</summary>
    Task<StoredOutcome?> FindCurrentOutcomeAsync(string uid, CancellationToken cancellationToken = default);

    Task<bool> PingAsync(CancellationToken cancellationToken = default);
}
