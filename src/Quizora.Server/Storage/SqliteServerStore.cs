/*
 * Keeps the server's data in a SQLite file: brings its schema up to date, answers a health probe,
 * and supplies the helpers for connections, commands and serialised writes. The constructor only
 * creates the folder and builds the connection string, so MigrateAsync must run before anything
 * that needs the tables. A write opens a connection, passes it to BeginWriteAsync, and disposes
 * the returned WriteTransaction to let the next writer in.
 */
using Microsoft.Data.Sqlite;

namespace Quizora.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode, a pooled connection per operation, every value a parameter.
/// </summary>
public sealed partial class SqliteServerStore : IServerStore, IDisposable
{
    /// <summary>The database file's name inside the data folder.</summary>
    public const string FileName = "quizora.db";

    private readonly string _connectionString;
    /// <summary>
    /// One permit, so one gated writer at a time in this process; BeginWriteAsync takes it and
    /// WriteTransaction gives it back on disposal.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteServerStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDirectory, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public async Task MigrateAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Runs before the loop because SQLite cannot switch to WAL inside a transaction.
        await ExecuteAsync(connection, "PRAGMA journal_mode=WAL;", cancellationToken);
        await using var versionCommand = connection.CreateCommand();
        versionCommand.CommandText = "PRAGMA user_version;";
        var version = Convert.ToInt32(await versionCommand.ExecuteScalarAsync(cancellationToken),
            System.Globalization.CultureInfo.InvariantCulture);
        if (version > SqliteSchema.Migrations.Length)
            throw new InvalidOperationException(
                $"The database is at schema version {version}, newer than this server ({SqliteSchema.Migrations.Length}).");
        // The stored version counts applied scripts, so it is also the index of the next one: at
        // version 1 of 3, steps 1 and 2 run and leave 3. Reordering or removing scripts would
        // break this.
        for (var step = version; step < SqliteSchema.Migrations.Length; step++)
        {
            // Script and version number commit together, so a failed step rolls back whole and the
            // next run resumes there.
            await using var transaction = connection.BeginTransaction();
            await ExecuteAsync(connection, SqliteSchema.Migrations[step], cancellationToken, transaction);
            // PRAGMA takes no parameters; the value is our own step counter, never outside input.
            await ExecuteAsync(connection, $"PRAGMA user_version = {step + 1};", cancellationToken, transaction);
            await transaction.CommitAsync(cancellationToken);
        }
    }

    public async Task<bool> PingAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1;";
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken),
            System.Globalization.CultureInfo.InvariantCulture) == 1;
    }

    /// <summary>Closes the pooled connections, releasing the database file.</summary>
    public void Dispose()
    {
        // Never opened: its connection string alone identifies the pool to clear.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    /// <summary>Waits for the write gate, then begins an immediate transaction that holds it until disposed.</summary>
    private async Task<WriteTransaction> BeginWriteAsync(SqliteConnection connection, CancellationToken cancellationToken)
    {
        // Stays outside the try, since a cancelled wait holds no permit to release.
        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            return new WriteTransaction(connection.BeginTransaction(deferred: false), _writeGate);
        }
        catch
        {
            // No WriteTransaction exists to release the gate here; without this, later writers
            // would wait forever.
            _writeGate.Release();
            throw;
        }
    }

    private static async Task ExecuteAsync(SqliteConnection connection, string sql, CancellationToken cancellationToken,
        SqliteTransaction? transaction = null)
    {
        await using var command = connection.CreateCommand();
        // The provider rejects a command that does not carry its connection's open transaction.
        command.Transaction = transaction;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>
    /// Drops the offset and anything below a millisecond: 12:00:00.1239 +02:00 reads back as
    /// 10:00:00.123 +00:00.
    /// </summary>
    private static long ToUnixMs(DateTimeOffset at) => at.ToUnixTimeMilliseconds();

    private static DateTimeOffset FromUnixMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
}
