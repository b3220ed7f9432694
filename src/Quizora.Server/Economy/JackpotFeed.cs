using System.Globalization;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;

namespace Quizora.Server.Economy;

/// <summary>
/// The jackpot toasts of wallet answers: other players' recent large wins, by display name only. Read from the
/// ledger at most once per refresh period, by one request while the others wait for it, so that a busy <c>get</c>
/// does not query it every time; a large win paid by this server is seen at once.
/// </summary>
public sealed class JackpotFeed(IServerStore store, ServerSettings settings, TimeProvider time)
{
    public const string WheelJackpotName = "Prize Wheel";
    public const string DailyJackpotName = "Daily Jackpot";

    private static readonly TimeSpan Refresh = TimeSpan.FromSeconds(10);
    private static readonly string[] Kinds = [CoinoraFunctions.QuizPrizeKind, SqliteServerStore.JackpotKind];

    private readonly Lock _gate = new();
    private Snapshot? _snapshot;
    private Task<Snapshot>? _refill;
    // Moved by every invalidation: a read that began before it must not publish what it read.
    private int _version;

    /// <summary>Marks the cache stale after a committed credit that may belong in it.</summary>
    public void Invalidate()
    {
        lock (_gate)
        {
            _version++;
            _snapshot = null;
            _refill = null;
        }
    }

    /// <summary>Toasts for <paramref name="uid"/>: the newest large wins of everyone else, newest first.</summary>
    public async Task<NotificationData[]> ForAsync(string uid, CancellationToken cancellationToken)
    {
        if (settings.BigWinFeedSize == 0)
            return [];
        var now = time.GetUtcNow();
        Task<Snapshot> pending;
        lock (_gate)
        {
            if (_snapshot is { } fresh && now - fresh.ReadAt < Refresh && now >= fresh.ReadAt)
                return Toasts(fresh.Wins, uid, now);
            pending = _refill ??= RefillAsync(now, _version);
        }
        var snapshot = await pending.WaitAsync(cancellationToken);
        return Toasts(snapshot.Wins, uid, now);
    }

    private async Task<Snapshot> RefillAsync(DateTimeOffset now, int version)
    {
        await Task.Yield(); // leave the lock before the query runs
        try
        {
            // One more than a toast list, so that a player's own win can be left out and the list stays full. Not
            // tied to one request's cancellation: other requests wait for the same read.
            var wins = await store.ReadBigWinsAsync(Kinds, Math.Max(1, settings.BigWinMinimum), now - settings.BigWinFeedAge,
                settings.BigWinFeedSize + 1, CancellationToken.None);
            var snapshot = new Snapshot(wins, now);
            lock (_gate)
            {
                if (_version == version)
                    _snapshot = snapshot;
            }
            return snapshot;
        }
        finally
        {
            lock (_gate)
            {
                if (_version == version)
                    _refill = null;
            }
        }
    }

    private NotificationData[] Toasts(IReadOnlyList<BigWin> wins, string uid, DateTimeOffset now)
    {
        var toasts = new List<NotificationData>(settings.BigWinFeedSize);
        foreach (var win in wins)
        {
            if (win.Uid == uid || win.At < now - settings.BigWinFeedAge)
                continue;
            toasts.Add(Toast(win));
            if (toasts.Count == settings.BigWinFeedSize)
                break;
        }
        return [.. toasts];
    }

    private static NotificationData Toast(BigWin win)
    {
        var name = DisplayNames.For(win.Uid);
        var amount = (int)Math.Min(win.Amount, int.MaxValue);
        var sats = amount.ToString("N0", CultureInfo.InvariantCulture);
        return win.Kind == SqliteServerStore.JackpotKind
            ? new NotificationData(amount, "Jackpot!", $"{name} claimed the {sats} sat daily jackpot!", name, DailyJackpotName, false)
            : new NotificationData(amount, "Big win!", $"{name} just won {sats} sats on the wheel!", name, WheelJackpotName, false);
    }

    private sealed record Snapshot(IReadOnlyList<BigWin> Wins, DateTimeOffset ReadAt);
}
