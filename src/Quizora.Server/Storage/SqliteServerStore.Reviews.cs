/*
 * Keeps one review per player in the reviews table: saving upserts on uid, so a later review
 * replaces the earlier one, and listing reads them back newest first. Times go in through ToUnixMs
 * and come out through FromUnixMs, so a change of unit has to reach both methods and the stored
 * rows.
 */
namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore : IReviewStore
{
    public async Task SaveReviewAsync(StoredReview review, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(review);
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        // The conflict branch overwrites every column but uid, reviewed_at included, so an edited
        // review moves to the place of its new time and the old stars and comment are gone.
        await using var upsert = Command(connection,
            """
            INSERT INTO reviews (uid, stars, comment, version, platform, reviewed_at) VALUES ($uid, $stars, $comment, $version, $platform, $at)
            ON CONFLICT(uid) DO UPDATE SET stars = excluded.stars, comment = excluded.comment, version = excluded.version,
                platform = excluded.platform, reviewed_at = excluded.reviewed_at;
            """,
            ("$uid", review.Uid), ("$stars", review.Stars), ("$comment", review.Comment), ("$version", review.Version),
            ("$platform", review.Platform), ("$at", ToUnixMs(review.ReviewedAt)));
        upsert.Transaction = transaction;
        await upsert.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<IReadOnlyList<StoredReview>> ListReviewsAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Ordering by uid after the time keeps reviews with equal times in the same order from
        // call to call.
        await using var read = Command(connection,
            "SELECT uid, stars, comment, version, platform, reviewed_at FROM reviews ORDER BY reviewed_at DESC, uid;");
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        var reviews = new List<StoredReview>();
        while (await reader.ReadAsync(cancellationToken))
        {
            reviews.Add(new StoredReview(reader.GetString(0), reader.GetInt32(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), FromUnixMs(reader.GetInt64(5))));
        }
        return reviews;
    }
}
