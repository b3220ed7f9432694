using Microsoft.Data.Sqlite;

namespace Quizora.Server.Storage;

/// <summary>
/// A write transaction that holds the store's write gate until it is disposed. SQLite lets one writer in at a time
/// and makes the others poll with growing sleeps, which under load starves some requests for seconds; queueing
/// writers in the process first serves them in turn.
/// </summary>
internal sealed class WriteTransaction(SqliteTransaction transaction, SemaphoreSlim gate) : IAsyncDisposable
{
    public static implicit operator SqliteTransaction(WriteTransaction write) => write._transaction;

    private readonly SqliteTransaction _transaction = transaction;
    private bool _released;

    public Task CommitAsync(CancellationToken cancellationToken) => _transaction.CommitAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _transaction.DisposeAsync();
        }
        finally
        {
            if (!_released)
            {
                _released = true;
                gate.Release();
            }
        }
    }
}
