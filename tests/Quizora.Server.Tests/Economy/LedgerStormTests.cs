/*
 * Runs eight players at once through random spins, quizzes, credits and withdrawals, then checks
 * that each balance is not negative and equals the ledger sum in the store. PlayAsync makes the
 * moves and mostly ignores the replies, since refusals belong to the storm and the final state is
 * what is judged. A second test goes past the store with its own SQLite connection and expects the
 * database itself to refuse changing or deleting an entry.
 */
using System.Globalization;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Economy;

public sealed class LedgerStormTests
{
    [Fact]
    public async Task After_a_random_storm_of_spins_quizzes_credits_and_withdrawals_every_balance_is_its_ledger_sum()
    {
        await using var server = await TestServer.StartAsync(
            // First withdrawals open at once; the review stays on, so held payouts are in the storm too.
            settings: new Dictionary<string, string?>
            {
                ["Economy:WithdrawMin"] = "10", ["Economy:WinIntervalSeconds"] = "0",
                ["Economy:WithdrawMinAccountAgeSeconds"] = "0", ["Economy:WithdrawMinQuizWins"] = "0",
                // The storm spins far more than a day's allowance: it is the money that is tested here.
                ["Economy:DailyFreeSpins"] = "100000",
            },
            contentFiles: QuizPlayer.Content);
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => QuizPlayer.JoinAsync(server)));

        // Each player has a Random of its own, because the class is not thread-safe. The seeds 0
        // to 7 repeat the sequence of random numbers, but not the interleaving between players.
        await Task.WhenAll(players.Select((player, index) => PlayAsync(player, new Random(index))));

        var store = server.Server.Services.GetStore();
        foreach (var player in players)
        {
            var balance = await player.BalanceAsync();
            Assert.True(balance >= 0);
            // Both figures are read after all players have finished; during the storm an entry
            // could land between the two reads.
            Assert.Equal(await store.LedgerSumAsync(player.Uid), balance);
        }
    }

    [Theory]
    [InlineData("UPDATE ledger SET amount = amount * 100;")]
    [InlineData("DELETE FROM ledger;")]
    public async Task The_ledger_refuses_to_change_or_lose_a_written_entry(string sql)
    {
        await using var server = await TestServer.StartAsync();
        var store = server.Server.Services.GetStore();
        var uid = Payloads.NewUid();
        // The wallet request makes the uid known to the server before an entry is appended for it.
        Assert.Equal(200, (await server.Aws.SendAsync(await server.Aws.NewIdentityAsync(), WalletBodies.Request(uid, "get"))).Status);
        // The statements need a row to work on: on an empty ledger they would affect nothing and
        // might succeed.
        await store.AppendEntryAsync(new Quizora.Server.Storage.LedgerEntry(uid, 40, "test_credit", "test:" + uid, server.Clock.Now));

        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
            "Data Source=" + Path.Combine(server.DataDirectory, Quizora.Server.Storage.SqliteServerStore.FileName) + ";Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;

        var error = await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => command.ExecuteNonQueryAsync());
        Assert.Contains("append-only", error.Message);
        // The refused statement must leave no trace, so the sum is still the 40 that was appended.
        Assert.Equal(40, await store.LedgerSumAsync(uid));
    }

    private static async Task PlayAsync(QuizPlayer player, Random random)
    {
        for (var round = 0; round < 8; round++)
        {
            await player.SpinAsync();
            // Next(4) gives 0 to 3: a quarter of the rounds post a credit, a quarter withdraw and
            // half try a quiz.
            switch (random.Next(4))
            {
                case 0:
                    await player.WalletAsync(WalletBodies.Add(player.Uid, random.Next(1_000_000)));
                    break;
                case 1:
                    // Amounts run from 5 to 79, so those below the minimum of 10 are in the storm
                    // as well.
                    var amount = random.Next(5, 80).ToString(CultureInfo.InvariantCulture);
                    // Two at once, so that withdrawals also race each other.
                    var body = WalletBodies.Request(player.Uid, "withdraw", $",\"amount\":{amount},\"gamertag\":\"storm_player\"");
                    await Task.WhenAll(player.WalletAsync(body), player.WalletAsync(body));
                    break;
                default:
                    // Spins without a prize start no quiz; answers race with a duplicate now and then.
                    if (await player.TryStartAsync() is not { } question)
                        break;
                    for (var step = 0; step < 5; step++)
                    {
                        // One answer in four is deliberately wrong, so quizzes also end in a loss.
                        var answer = random.Next(4) == 0 ? player.WrongAnswer(question) : player.RightAnswer(question);
                        // About one answer in three is sent twice at the same moment, to test that
                        // a duplicate cannot pay twice.
                        var replies = random.Next(3) == 0
                            ? await Task.WhenAll(player.AnswerAsync(answer), player.AnswerAsync(answer))
                            : [await player.AnswerAsync(answer)];
                        // Of a racing pair one reply may be an error; the quiz goes on with the
                        // first that is not. If none is left, or the reply carries no further
                        // question, the loop ends.
                        var answered = replies.Where(r => r.ErrorType is null).Select(r => r.Body).ToList();
                        if (answered.Count == 0 || !answered[0].TryGetProperty("nextQuestion", out question)
                            || question.ValueKind != System.Text.Json.JsonValueKind.Object)
                            break;
                    }
                    break;
            }
        }
    }
}
