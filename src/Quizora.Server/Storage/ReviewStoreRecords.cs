namespace Quizora.Server.Storage;

/// <summary>A player's rating as kept: the latest one they sent, with when and from which build.</summary>
public sealed record StoredReview(string Uid, int Stars, string Comment, string Version, string Platform, DateTimeOffset ReviewedAt);

/// <summary>The ratings players send from the game: one per player, a later one replacing the earlier.</summary>
public interface IReviewStore
{
    /// <summary>Keeps <paramref name="review"/> as its player's rating, replacing the one kept before.</summary>
    Task SaveReviewAsync(StoredReview review, CancellationToken cancellationToken = default);

    /// <summary>Every player's rating, the newest first.</summary>
    Task<IReadOnlyList<StoredReview>> ListReviewsAsync(CancellationToken cancellationToken = default);
}
