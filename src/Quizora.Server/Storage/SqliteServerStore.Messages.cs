/*
 * Keeps the messages shown to players, together with what each player has seen, clicked and
 * claimed. Messages enter through seeding or through an operator's batch; both go through
 * InsertMessageAsync, which skips a guid already in use. The listing methods share
 * ReadMessagesAsync, which maps a fixed column order. Views and clicks are counted per player and
 * guid in message_views, while rewards are recorded in message_claims and paid in the same
 * transaction as the claim.
 */
using Microsoft.Data.Sqlite;

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    /// <summary>
    /// Returns the guids really inserted. The message_seeds row is written first and decides the
    /// matter: a guid found there is skipped even when its message no longer exists.
    /// </summary>
    public async Task<IReadOnlyList<string>> SeedMessagesAsync(IReadOnlyList<StoredMessage> shipped, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        var added = new List<string>();
        foreach (var message in shipped)
        {
            // A shipped message is seeded once: one the operator removed stays removed at the next start.
            await using var seed = Command(connection,
                "INSERT INTO message_seeds (guid, seeded_at) VALUES ($guid, $at) ON CONFLICT(guid) DO NOTHING;",
                ("$guid", message.Guid), ("$at", ToUnixMs(message.AddedAt)));
            seed.Transaction = transaction;
            if (await seed.ExecuteNonQueryAsync(cancellationToken) == 0)
                continue;
            // When an operator's message already uses the guid, nothing is inserted and the guid
            // is not reported, yet its seed row is still committed. That shipped message will not
            // be tried again later.
            if (await InsertMessageAsync(connection, transaction, message, cancellationToken))
                added.Add(message.Guid);
        }
        await transaction.CommitAsync(cancellationToken);
        return added;
    }

    /// <summary>
    /// Returns the guids that could not be added, so an empty list means success. The loop goes on
    /// after the first collision so that the caller learns of all of them at once. A guid repeated
    /// within the batch collides with its own first insert and rejects the batch too.
    /// </summary>
    public async Task<IReadOnlyList<string>> AddMessagesAsync(IReadOnlyList<StoredMessage> messages, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        var taken = new List<string>();
        foreach (var message in messages)
        {
            if (!await InsertMessageAsync(connection, transaction, message, cancellationToken))
                taken.Add(message.Guid);
        }
        // All or nothing: a file with one guid already in use adds none of its messages.
        if (taken.Count == 0)
            await transaction.CommitAsync(cancellationToken);
        // Without the commit above, disposing the transaction rolls back the inserts that did
        // succeed.
        return taken;
    }

    /// <summary>
    /// Only the messages table is named in the delete. The guid stays in message_seeds, and that is
    /// what keeps SeedMessagesAsync from bringing the message back. Returns false when no such
    /// message exists.
    /// </summary>
    public async Task<bool> RemoveMessageAsync(string guid, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await using var delete = Command(connection, "DELETE FROM messages WHERE guid = $guid;", ("$guid", guid));
        delete.Transaction = transaction;
        var removed = await delete.ExecuteNonQueryAsync(cancellationToken) > 0;
        await transaction.CommitAsync(cancellationToken);
        return removed;
    }

    public Task<IReadOnlyList<StoredMessage>> ListMessagesAsync(CancellationToken cancellationToken = default) =>
        ReadMessagesAsync("SELECT guid, body, starts_at, ends_at, source, added_at FROM messages ORDER BY seq;", [], cancellationToken);

    /// <summary>
    /// The start is inclusive and the end exclusive, and NULL leaves that side open. A message
    /// running from 10:00 to 11:00 is live at 10:00 and no longer live at 11:00, so two messages in
    /// succession do not overlap.
    /// </summary>
    public Task<IReadOnlyList<StoredMessage>> ReadLiveMessagesAsync(DateTimeOffset now, CancellationToken cancellationToken = default) =>
        ReadMessagesAsync(
            """
            SELECT guid, body, starts_at, ends_at, source, added_at FROM messages
            WHERE (starts_at IS NULL OR starts_at <= $now) AND (ends_at IS NULL OR ends_at > $now) ORDER BY seq;
            """, [("$now", ToUnixMs(now))], cancellationToken);

    public async Task<StoredMessage?> FindMessageAsync(string guid, CancellationToken cancellationToken = default) =>
        (await ReadMessagesAsync("SELECT guid, body, starts_at, ends_at, source, added_at FROM messages WHERE guid = $guid;",
            [("$guid", guid)], cancellationToken)).FirstOrDefault();

    /// <summary>
    /// Maps each guid the player has viewed, clicked or claimed to its state; a message without any
    /// such record is absent from the result. The guids come from a union of both tables because
    /// either can hold a row the other lacks. A claim without a view, for example, yields 0 seen, 0
    /// clicks, no times and claimed true.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, PlayerMessageState>> ReadPlayerMessagesAsync(string uid,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection,
            """
            SELECT g.guid, COALESCE(v.seen, 0), COALESCE(v.clicks, 0), v.last_seen_at, v.last_clicked_at, c.guid IS NOT NULL
            FROM (SELECT guid FROM message_views WHERE uid = $uid UNION SELECT guid FROM message_claims WHERE uid = $uid) g
            LEFT JOIN message_views v ON v.uid = $uid AND v.guid = g.guid
            LEFT JOIN message_claims c ON c.uid = $uid AND c.guid = g.guid;
            """, ("$uid", uid));
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        var states = new Dictionary<string, PlayerMessageState>(StringComparer.Ordinal);
        while (await reader.ReadAsync(cancellationToken))
        {
            // Views and clicks are reported separately, so either time can be NULL while the other
            // is set.
            DateTimeOffset? At(int i) => reader.IsDBNull(i) ? null : FromUnixMs(reader.GetInt64(i));
            states[reader.GetString(0)] = new PlayerMessageState(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), At(3), At(4),
                reader.GetBoolean(5));
        }
        return states;
    }

    /// <summary>
    /// Counts one view or one click, inserting the row on the first report and raising the counter
    /// afterwards. Any report other than Seen is counted as a click.
    /// </summary>
    public async Task RecordMessageReportAsync(string uid, string guid, MessageReport report, DateTimeOffset at,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        // COALESCE keeps the first time once it is set, while the last time moves with each
        // report. It is also needed when the other kind of report created the row: after a click
        // at 10:00 and a view at 10:05, first_seen_at is still NULL and becomes 10:05.
        await using var write = Command(connection, report == MessageReport.Seen
                ? """
                  INSERT INTO message_views (uid, guid, seen, first_seen_at, last_seen_at) VALUES ($uid, $guid, 1, $at, $at)
                  ON CONFLICT(uid, guid) DO UPDATE SET seen = seen + 1, first_seen_at = COALESCE(first_seen_at, $at), last_seen_at = $at;
                  """
                : """
                  INSERT INTO message_views (uid, guid, clicks, first_clicked_at, last_clicked_at) VALUES ($uid, $guid, 1, $at, $at)
                  ON CONFLICT(uid, guid) DO UPDATE SET clicks = clicks + 1, first_clicked_at = COALESCE(first_clicked_at, $at),
                      last_clicked_at = $at;
                  """,
            ("$uid", uid), ("$guid", guid), ("$at", ToUnixMs(at)));
        write.Transaction = transaction;
        await write.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Returns true only when the claim row and its rewards were all committed. A claim with
    /// neither satoshis nor spins still records its row and returns true, which blocks a second
    /// claim.
    /// </summary>
    public async Task<bool> ClaimMessageRewardAsync(MessageClaim claim, SpinRules rules, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(claim);
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await using (var insert = Command(connection,
            """
            INSERT INTO message_claims (uid, guid, reference, satoshis, spins, claimed_at) VALUES ($uid, $guid, $ref, $sats, $spins, $at)
            ON CONFLICT DO NOTHING;
            """,
            ("$uid", claim.Uid), ("$guid", claim.Guid), ("$ref", claim.Reference), ("$sats", claim.Satoshis), ("$spins", claim.Spins),
            ("$at", ToUnixMs(claim.At))))
        {
            insert.Transaction = transaction;
            // Zero rows means that a uniqueness rule of message_claims was hit, so the reward was
            // claimed before and nothing may be paid.
            if (await insert.ExecuteNonQueryAsync(cancellationToken) == 0)
                return false;
        }
        // The claim row, the credit and the spins stand or fall together; each is written under the one reference.
        await EnsureWalletAsync(connection, transaction, claim.Uid, claim.At, cancellationToken);
        // Returning without a commit rolls back the claim row as well, so a refused credit does
        // not leave the message marked as claimed.
        if (claim.Satoshis > 0 && !await AppendEntryAsync(connection, transaction,
                new LedgerEntry(claim.Uid, claim.Satoshis, MessageClaim.LedgerKind, claim.Reference, claim.At), cancellationToken))
            return false;
        // A refusal here also undoes the ledger entry above: with 100 satoshis and 2 spins, the
        // player gets both or neither.
        if (claim.Spins > 0 && !await GrantSpinsAsync(connection, transaction,
                new SpinGrant(claim.Uid, SpinGrantKinds.Message, claim.Spins, claim.Reference, DayBound: false, claim.At), rules,
                cancellationToken))
            return false;
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    /// <summary>
    /// Runs inside the caller's transaction and leaves the commit to it. Returns false when the
    /// guid is taken, in which case the existing message keeps its content. Only a conflict on guid
    /// is tolerated; other constraint errors still throw.
    /// </summary>
    private static async Task<bool> InsertMessageAsync(SqliteConnection connection, SqliteTransaction transaction, StoredMessage message,
        CancellationToken cancellationToken)
    {
        await using var insert = Command(connection,
            """
            INSERT INTO messages (guid, body, starts_at, ends_at, source, added_at) VALUES ($guid, $body, $starts, $ends, $source, $at)
            ON CONFLICT(guid) DO NOTHING;
            """,
            ("$guid", message.Guid), ("$body", message.Body), ("$starts", message.StartsAt is { } s ? ToUnixMs(s) : null),
            ("$ends", message.EndsAt is { } e ? ToUnixMs(e) : null), ("$source", message.Source), ("$at", ToUnixMs(message.AddedAt)));
        insert.Transaction = transaction;
        return await insert.ExecuteNonQueryAsync(cancellationToken) > 0;
    }

    /// <summary>
    /// Reads columns by position, so each query passed in must select guid, body, starts_at,
    /// ends_at, source and added_at in that order. Values belong in parameters, not in the SQL
    /// text.
    /// </summary>
    private async Task<IReadOnlyList<StoredMessage>> ReadMessagesAsync(string sql, (string, object?)[] parameters,
        CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection, sql, parameters);
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        var messages = new List<StoredMessage>();
        while (await reader.ReadAsync(cancellationToken))
        {
            // Only the two window limits can be NULL; the other columns are read directly and must
            // hold a value.
            DateTimeOffset? At(int i) => reader.IsDBNull(i) ? null : FromUnixMs(reader.GetInt64(i));
            messages.Add(new StoredMessage(reader.GetString(0), reader.GetString(1), At(2), At(3), reader.GetString(4),
                FromUnixMs(reader.GetInt64(5))));
        }
        return messages;
    }
}
