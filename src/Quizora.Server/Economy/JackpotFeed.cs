using System.Globalization;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;

namespace Quizora.Server.Economy;

/// <summary>
/// The jackpot toasts of wallet answers: other players' recent large wins, by display name only. Read from the
/// ledger at most once per refresh period, so that a busy <c>get</c> does not query it every time; a large win
/// paid by this server is seen at once.
/// </summary>
public sealed class JackpotFeed(IServerStore store, ServerSettings settings, TimeProvider time)
{
    public const string WheelJackpotName = "Prize Wheel";
    public const string DailyJackpotName = "Daily Jackpot";

    private static readonly TimeSpan Refresh = TimeSpan.FromSeconds(10);
    private static readonly string[] Kinds = [CoinoraFunctions.QuizPrizeKind, SqliteServerStore.JackpotKind];

    // Requests run in parallel: the cache is one immutable snapshot swapped whole, so no reader sees half of one.
    private Snapshot? _snapshot;

    /// <summary>Marks the cache stale after a credit that may belong in it.</summary>
    public void Invalidate() => Volatile.Write(ref _snapshot, null);

    /// <summary>Toasts for <paramref name="uid"/>: the newest large wins of everyone else, newest first.</summary>
    public async Task<NotificationData[]> ForAsync(string uid, CancellationToken cancellationToken)
    {
        if (settings.BigWinFeedSize == 0)
            return [];
        var now = time.GetUtcNow();
        var snapshot = Volatile.Read(ref _snapshot);
        if (snapshot is null || now - snapshot.ReadAt >= Refresh || now < snapshot.ReadAt)
        {
            // One more than a toast list, so that a player's own win can be left out and the list stays full.
            snapshot = new Snapshot(await store.ReadBigWinsAsync(Kinds, Math.Max(1, settings.BigWinMinimum),
                now - settings.BigWinFeedAge, settings.BigWinFeedSize + 1, cancellationToken), now);
            Volatile.Write(ref _snapshot, snapshot);
        }
        var wins = snapshot.Wins;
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
