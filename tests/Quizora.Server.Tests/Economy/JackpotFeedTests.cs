/*
 * Checks that a win paid while the jackpot feed is reading the store is not hidden by the older
 * result, and that callers who wait at the same time cause one read between them. HeldReads wraps
 * the real SQLite store, counts the big-win reads and holds the first until Release is set. The
 * order is the point of the test: start the readers, wait for Started, write the win, invalidate
 * the feed, and only then release.
 */
using System.Reflection;
using Quizora.Server.Economy;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Economy;

public sealed class JackpotFeedTests
{
    [Fact]
    public async Task A_win_paid_while_the_feed_is_being_read_shows_at_once_and_waiting_requests_share_one_read()
    {
        var dataDirectory = Directory.CreateTempSubdirectory("quizora-feed-test-").FullName;
        try
        {
            using var store = new SqliteServerStore(dataDirectory);
            await store.MigrateAsync();
            await store.CreateIdentityAsync("eu-west-2:winner", TestServer.PoolId, DateTimeOffset.UtcNow);
            await store.BindPlayerAsync("winner", "eu-west-2:winner", DateTimeOffset.UtcNow);
            var clock = new ManualClock(DateTimeOffset.UtcNow);
            var held = HeldReads.Around(store);
            var feed = new JackpotFeed((IServerStore)held, new ServerSettings { BigWinMinimum = 300 }, clock);

            var stale = feed.ForAsync("reader", CancellationToken.None);
            // These five calls arrive while the first read is held, so they have to wait for it or
            // read for themselves.
            var waiting = Enumerable.Range(0, 5).Select(_ => feed.ForAsync("reader", CancellationToken.None)).ToArray();
            // The win must not be written before the first read has been issued, or that read
            // could already contain it.
            await held.Started.Task;
            await store.AppendEntryAsync(new LedgerEntry("winner", 500, CoinoraFunctions.QuizPrizeKind, "quiz:winner:1", clock.Now));
            // Invalidating while the read is still held means its outdated result arrives
            // afterwards and must not be served to later callers.
            feed.Invalidate();
            held.Release.SetResult();
            await Task.WhenAll(waiting.Append(stale));
            clock.Advance(TimeSpan.FromSeconds(1));
            var fresh = await feed.ForAsync("reader", CancellationToken.None);

            Assert.Empty(await stale);
            // One read served the six early calls and one served the last; a read for each call
            // would have given seven.
            Assert.Equal(2, held.Reads);
            Assert.Equal(500, Assert.Single(fresh).amount);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    /// <summary>The real store, except that the first big-win read waits until the test releases it.</summary>
    public class HeldReads : DispatchProxy
    {
        private IServerStore _inner = null!;
        private int _reads;

        /// <summary>
        /// Continuations run asynchronously so that the test does not resume inside SetResult, on
        /// the thread still making the store call.
        /// </summary>
        public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int Reads => _reads;

        public static HeldReads Around(IServerStore inner)
        {
            // Create returns a generated subclass of HeldReads that implements IServerStore, hence
            // the cast through object. It is built without arguments, so the inner store must be
            // set before the first call.
            var proxy = Create<IServerStore, HeldReads>();
            var held = (HeldReads)(object)proxy;
            held._inner = inner;
            return held;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            var result = targetMethod!.Invoke(_inner, args);
            if (targetMethod.Name != nameof(IServerStore.ReadBigWinsAsync))
                return result;
            var read = (Task<IReadOnlyList<BigWin>>)result!;
            // Later reads pass straight through. Only the first goes on, which matters because a
            // second Started.SetResult would throw.
            if (Interlocked.Increment(ref _reads) > 1)
                return read;
            Started.SetResult();
            return HoldAsync(read);
        }

        private async Task<IReadOnlyList<BigWin>> HoldAsync(Task<IReadOnlyList<BigWin>> read)
        {
            // The real read finishes before the hold begins, so releasing it hands over the older
            // list and not a new one.
            var wins = await read;
            await Release.Task;
            return wins;
        }
    }
}
