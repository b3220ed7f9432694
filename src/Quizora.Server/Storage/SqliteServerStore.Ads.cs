using Microsoft.Data.Sqlite;
using Quizora.Server.Ads;

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    public async Task SaveAdImpressionAsync(AdImpression impression, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(impression);
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await using var command = Command(connection,
            """
            INSERT INTO ad_impressions (id, uid, ad_unit_id, format, placement, network, creative, revenue, filled_at)
            VALUES ($id, $uid, $unit, $format, $placement, $network, $creative, $revenue, $at);
            """,
            ("$id", impression.Id), ("$uid", impression.Uid), ("$unit", impression.AdUnitId), ("$format", impression.Format),
            ("$placement", impression.Placement), ("$network", impression.Network), ("$creative", impression.Creative),
            ("$revenue", impression.Revenue), ("$at", ToUnixMs(impression.FilledAt)));
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<bool> RecordAdStepAsync(string impressionId, string uid, AdStep step, DateTimeOffset at, string? placement = null,
        VideoSpinReward? spinReward = null, TimeSpan minimumWatch = default, CancellationToken cancellationToken = default)
    {
        if (step == AdStep.Rewarded)
            return await RecordRewardAsync(impressionId, uid, at, spinReward, minimumWatch, cancellationToken);
        // Each step is one guarded update, so a step recorded twice or out of order changes nothing.
        var sql = step switch
        {
            AdStep.Shown => "UPDATE ad_impressions SET shown_at = $at, placement = COALESCE($placement, placement) WHERE id = $id AND uid = $uid AND shown_at IS NULL;",
            AdStep.Clicked => "UPDATE ad_impressions SET clicked_at = $at WHERE id = $id AND uid = $uid AND shown_at IS NOT NULL AND clicked_at IS NULL;",
            _ => throw new ArgumentOutOfRangeException(nameof(step)),
        };
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await using var command = Command(connection, sql, ("$at", ToUnixMs(at)), ("$id", impressionId), ("$uid", uid), ("$placement", placement));
        command.Transaction = transaction;
        var changed = await command.ExecuteNonQueryAsync(cancellationToken) == 1;
        await transaction.CommitAsync(cancellationToken);
        return changed;
    }

    /// <summary>
    /// Records the reward of a rewarded video shown at least <paramref name="minimumWatch"/> ago, once. Where the
    /// video earns spins they are written in the same transaction, so a crash between the two can neither pay
    /// without a record nor record without paying; a video that may not earn them is refused and left unrewarded.
    /// </summary>
    private async Task<bool> RecordRewardAsync(string impressionId, string uid, DateTimeOffset at, VideoSpinReward? spinReward,
        TimeSpan minimumWatch, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        string? placement;
        long shownAt;
        await using (var find = Command(connection,
            """
            SELECT placement, shown_at FROM ad_impressions
            WHERE id = $id AND uid = $uid AND format = 'rewarded' AND shown_at IS NOT NULL AND shown_at <= $shownBy AND rewarded_at IS NULL;
            """,
            ("$id", impressionId), ("$uid", uid), ("$shownBy", ToUnixMs(at - minimumWatch))))
        {
            find.Transaction = transaction;
            await using var reader = await find.ExecuteReaderAsync(cancellationToken);
            if (!await reader.ReadAsync(cancellationToken))
                return false;
            placement = reader.IsDBNull(0) ? null : reader.GetString(0);
            shownAt = reader.GetInt64(1);
        }
        var earnsSpins = spinReward is { Spins: > 0 } && placement is not null && spinReward.Placements.Contains(placement);
        // A player watches one video at a time: another of theirs rewarded after this one began ran side by side
        // with it, and the time they share has paid once already. Strictly after, so a video that ended at the very
        // instant this one began (a clock that stood still) does not count.
        if (earnsSpins)
        {
            await using var overlap = Command(connection,
                "SELECT EXISTS (SELECT 1 FROM ad_impressions WHERE uid = $uid AND id <> $id AND rewarded_at > $shownAt);",
                ("$uid", uid), ("$id", impressionId), ("$shownAt", shownAt));
            overlap.Transaction = transaction;
            if (Convert.ToInt64(await overlap.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture) != 0)
                return false;
        }
        await using (var reward = Command(connection, "UPDATE ad_impressions SET rewarded_at = $at WHERE id = $id;",
            ("$at", ToUnixMs(at)), ("$id", impressionId)))
        {
            reward.Transaction = transaction;
            await reward.ExecuteNonQueryAsync(cancellationToken);
        }
        if (earnsSpins && !await GrantSpinsAsync(connection, transaction,
                new SpinGrant(uid, SpinGrantKinds.Video, spinReward!.Spins, VideoReference(impressionId), DayBound: true, at),
                spinReward.Rules, cancellationToken))
            return false;
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    /// <summary>The reference of the spins a rewarded video earned: one per impression.</summary>
    public static string VideoReference(string impressionId) => "video:" + impressionId;

    public async Task<IReadOnlyList<AdImpression>> ReadAdImpressionsAsync(string uid, int limit, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection,
            """
            SELECT id, uid, ad_unit_id, format, placement, network, creative, revenue, filled_at, shown_at, clicked_at, rewarded_at
            FROM (SELECT rowid AS seq, * FROM ad_impressions WHERE uid = $uid ORDER BY filled_at DESC, rowid DESC LIMIT $limit)
            ORDER BY filled_at, seq;
            """,
            ("$uid", uid), ("$limit", limit));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var impressions = new List<AdImpression>();
        while (await reader.ReadAsync(cancellationToken))
        {
            impressions.Add(new AdImpression(
                reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetDouble(7),
                FromUnixMs(reader.GetInt64(8)), Time(reader, 9), Time(reader, 10), Time(reader, 11)));
        }
        return impressions;
    }

    private static DateTimeOffset? Time(SqliteDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : FromUnixMs(reader.GetInt64(ordinal));
}
