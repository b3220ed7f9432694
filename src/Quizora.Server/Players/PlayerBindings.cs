using Quizora.Server.Storage;

namespace Quizora.Server.Players;

/// <summary>
/// Ties each <c>UID</c> to the first identity that presents it, so that nobody else can act as that player.
/// </summary>
public sealed class PlayerBindings(IServerStore store, TimeProvider time)
{
    public const string NotOwnedType = "Forbidden";
    public const string NotOwnedMessage = "This player id belongs to another identity.";

    /// <summary>The player, bound to <paramref name="identityId"/> if it was free; null when another identity owns it.</summary>
    public async Task<PlayerRecord?> ClaimAsync(string uid, string identityId, CancellationToken cancellationToken = default)
    {
        var player = await store.BindPlayerAsync(uid, identityId, time.GetUtcNow(), cancellationToken);
        return player.IdentityId == identityId ? player : null;
    }
}
