namespace Quizora.Server.Storage;

/// <summary>A device's stream registration as the stream finds it by its token's hash.</summary>
public sealed record PushRegistration(string Uid, string DeviceId, long DeliveredSeq);

/// <summary>One kept push: its sequence is the stream's event id.</summary>
public sealed record StoredPush(long Seq, string Uid, string Title, string Text, DateTimeOffset CreatedAt);

/// <summary>The push messages' storage: stream tokens per player and device, and the pushes kept for delivery.</summary>
public interface IPushStore
{
    /// <summary>Keeps <paramref name="tokenHash"/> as the device's token, replacing its old one; what was delivered stays.</summary>
    Task SavePushTokenAsync(string uid, string deviceId, string tokenHash, DateTimeOffset at, CancellationToken cancellationToken = default);

    Task<PushRegistration?> FindPushTokenAsync(string tokenHash, CancellationToken cancellationToken = default);

    /// <summary>Records that the device's stream has sent everything up to <paramref name="seq"/> (never moves back).</summary>
    Task MarkPushesDeliveredAsync(string tokenHash, long seq, CancellationToken cancellationToken = default);

    /// <summary>Keeps a push for the player and drops the ones kept longer than <paramref name="keptSince"/> allows.</summary>
    Task<long> AddPushAsync(string uid, string title, string text, DateTimeOffset at, DateTimeOffset keptSince,
        CancellationToken cancellationToken = default);

    /// <summary>The player's pushes after <paramref name="afterSeq"/> made since <paramref name="keptSince"/>, oldest first.</summary>
    Task<IReadOnlyList<StoredPush>> ListPushesAsync(string uid, long afterSeq, DateTimeOffset keptSince, int limit,
        CancellationToken cancellationToken = default);

    /// <summary>Whether the server knows the player at all (a push to a mistyped id would wait for nobody).</summary>
    Task<bool> IsKnownPlayerAsync(string uid, CancellationToken cancellationToken = default);
}
