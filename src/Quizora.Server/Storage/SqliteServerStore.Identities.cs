/*
 * Stores identities and the credentials issued to them, and looks both up again. Each method opens
 * its own connection and runs a single statement, so none of them needs an explicit transaction.
 * Times are written as Unix milliseconds and converted back on reading.
 */
namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    /// <summary>
    /// The insert has no ON CONFLICT clause, so a row that breaks a table constraint surfaces as an
    /// exception and is not silently skipped.
    /// </summary>
    public async Task CreateIdentityAsync(string identityId, string poolId, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection,
            "INSERT INTO identities (identity_id, pool_id, created_at) VALUES ($id, $pool, $at);",
            ("$id", identityId), ("$pool", poolId), ("$at", ToUnixMs(now)));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// The query selects the constant 1, so ExecuteScalarAsync gives a non-null value when a row
    /// matches and null when there is none.
    /// </summary>
    public async Task<bool> IdentityExistsAsync(string identityId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, "SELECT 1 FROM identities WHERE identity_id = $id;", ("$id", identityId));
        return await command.ExecuteScalarAsync(cancellationToken) is not null;
    }

    /// <summary>
    /// Adds a row and replaces none, so an identity's earlier credentials are left untouched by
    /// this call. What goes into the table is the hash of the session token.
    /// </summary>
    public async Task SaveCredentialsAsync(StoredCredentials credentials, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection,
            """
            INSERT INTO credentials (access_key_id, identity_id, session_token_hash, expires_at)
            VALUES ($key, $identity, $token, $expires);
            """,
            ("$key", credentials.AccessKeyId), ("$identity", credentials.IdentityId),
            ("$token", credentials.SessionTokenHash), ("$expires", ToUnixMs(credentials.Expiration)));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Returns null for an unknown access key id. Expiry is not part of the query: a row past its
    /// expires_at is returned too, with its Expiration for the caller to compare.
    /// </summary>
    public async Task<StoredCredentials?> FindCredentialsAsync(string accessKeyId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection,
            "SELECT identity_id, session_token_hash, expires_at FROM credentials WHERE access_key_id = $key;",
            ("$key", accessKeyId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        return new StoredCredentials(accessKeyId, reader.GetString(0), reader.GetString(1), FromUnixMs(reader.GetInt64(2)));
    }
}
