/*
 * Lets a request that carries a client-chosen key be carried out once and its answer replayed for
 * repeats. ReserveIdempotencyKeyAsync inserts a row with a NULL status, which marks the request as
 * running. The caller then either stores the answer with CompleteIdempotencyKeyAsync or deletes
 * the row with ReleaseIdempotencyKeyAsync; both act only while status is NULL.
 * PurgeIdempotencyKeysAsync later strips the stored answers of old rows but keeps the rows
 * themselves.
 */
using System.Text.Json;

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    /// <summary>
    /// Returns Reserved only when this call inserted the row; the other states describe a row that
    /// was already there. Those early returns skip the commit, and since nothing was written by
    /// then, the rollback on dispose loses nothing.
    /// </summary>
    public async Task<IdempotencyClaim> ReserveIdempotencyKeyAsync(IdempotencyKey key, string requestHash, DateTimeOffset now,
        DateTimeOffset expiredBefore, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(key);
        await using var connection = await OpenAsync(cancellationToken);
        // Read and reserve in one write transaction, so two requests with one key cannot both find it free.
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        var parameters = new (string, object?)[] { ("$identity", key.IdentityId), ("$scope", key.Scope), ("$key", key.Key) };
        await using (var read = Command(connection,
            """
            SELECT request_hash, created_at, status, content_type, headers, body FROM idempotency_keys
            WHERE identity_id = $identity AND scope = $scope AND key = $key;
            """, parameters))
        {
            // Microsoft.Data.Sqlite refuses to run a command on a connection with an open
            // transaction unless the command carries that transaction.
            read.Transaction = transaction;
            await using var reader = await read.ExecuteReaderAsync(cancellationToken);
            if (await reader.ReadAsync(cancellationToken))
            {
                // Age is checked before anything else, because a purged row has NULL headers and
                // body and could not be replayed below. The cutoff given to
                // PurgeIdempotencyKeysAsync must therefore not be later than expiredBefore. A row
                // created exactly at expiredBefore still counts as live.
                if (FromUnixMs(reader.GetInt64(1)) < expiredBefore)
                    return new IdempotencyClaim(IdempotencyState.Spent);
                if (reader.GetString(0) != requestHash)
                    return new IdempotencyClaim(IdempotencyState.Mismatch);
                // Status stays NULL until CompleteIdempotencyKeyAsync fills it, so NULL means that
                // the first request has not stored an answer yet.
                if (reader.IsDBNull(2))
                    return new IdempotencyClaim(IdempotencyState.Running);
                var headers = JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(4)) ?? [];
                return new IdempotencyClaim(IdempotencyState.Answered, new StoredAnswer(reader.GetInt32(2),
                    reader.IsDBNull(3) ? null : reader.GetString(3), headers.ToList(), (byte[])reader.GetValue(5)));
            }
        }
        await using (var write = Command(connection,
            """
            INSERT INTO idempotency_keys (identity_id, scope, key, request_hash, created_at) VALUES ($identity, $scope, $key, $hash, $at);
            """, [.. parameters, ("$hash", requestHash), ("$at", ToUnixMs(now))]))
        {
            write.Transaction = transaction;
            await write.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return new IdempotencyClaim(IdempotencyState.Reserved);
    }

    /// <summary>
    /// The status IS NULL condition makes the first stored answer final. A second call, or one for
    /// a key already released, changes no row and raises no error.
    /// </summary>
    public async Task CompleteIdempotencyKeyAsync(IdempotencyKey key, StoredAnswer answer, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(answer);
        // A header name that occurs twice, in whatever casing, keeps only its last value: "X-A: 1"
        // followed by "x-a: 2" is stored as X-A with the value 2.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in answer.Headers)
            headers[name] = value;
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await using var command = Command(connection,
            """
            UPDATE idempotency_keys SET status = $status, content_type = $type, headers = $headers, body = $body
            WHERE identity_id = $identity AND scope = $scope AND key = $key AND status IS NULL;
            """,
            ("$status", answer.Status), ("$type", answer.ContentType), ("$headers", JsonSerializer.Serialize(headers)),
            ("$body", answer.Body), ("$identity", key.IdentityId), ("$scope", key.Scope), ("$key", key.Key));
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Deletes the row only while it is unanswered, after which the same key can be reserved again.
    /// A key with a stored answer is left as it is.
    /// </summary>
    public async Task ReleaseIdempotencyKeyAsync(IdempotencyKey key, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(key);
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await using var command = Command(connection,
            "DELETE FROM idempotency_keys WHERE identity_id = $identity AND scope = $scope AND key = $key AND status IS NULL;",
            ("$identity", key.IdentityId), ("$scope", key.Scope), ("$key", key.Key));
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<int> PurgeIdempotencyKeysAsync(DateTimeOffset before, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        // The row stays, so that the key is known as spent; only the answer it no longer replays goes.
        await using var command = Command(connection,
            """
            UPDATE idempotency_keys SET content_type = NULL, headers = NULL, body = NULL
            WHERE created_at < $before AND (body IS NOT NULL OR headers IS NOT NULL);
            """,
            ("$before", ToUnixMs(before)));
        command.Transaction = transaction;
        // Counts the rows stripped by this run. Rows stripped earlier, and rows that never got an
        // answer, fail the IS NOT NULL test and are not counted again.
        var removed = await command.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return removed;
    }
}
