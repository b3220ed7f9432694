using System.Collections.Concurrent;

namespace Quizora.Server.Push;

/// <summary>Counts each player's open streams, so that one player cannot hold the server's connections.</summary>
public sealed class PushStreams(PushSettings settings)
{
    private readonly ConcurrentDictionary<string, int> _open = new(StringComparer.Ordinal);

    /// <summary>A lease on one stream of <paramref name="uid"/>, or null when the player already holds the most allowed.</summary>
    public IDisposable? TryOpen(string uid)
    {
        while (true)
        {
            var count = _open.GetOrAdd(uid, 0);
            if (count >= settings.MaxStreamsPerPlayer)
                return null;
            if (_open.TryUpdate(uid, count + 1, count))
                return new Lease(this, uid);
        }
    }

    public int OpenCount(string uid) => _open.TryGetValue(uid, out var count) ? count : 0;

    private void Close(string uid)
    {
        while (true)
        {
            var count = _open[uid];
            if (count <= 1)
            {
                if (_open.TryRemove(new KeyValuePair<string, int>(uid, count)))
                    return;
            }
            else if (_open.TryUpdate(uid, count - 1, count))
                return;
        }
    }

    private sealed class Lease(PushStreams owner, string uid) : IDisposable
    {
        private int _closed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _closed, 1) == 0)
                owner.Close(uid);
        }
    }
}
