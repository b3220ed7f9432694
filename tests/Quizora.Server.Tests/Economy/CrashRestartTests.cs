/*
 * Starts the server as a separate process, kills it while eight players are sending requests,
 * restarts it on the same data folder and compares the ledger table with the prizes the players
 * saw acknowledged. RemotePlayer plays over HTTP and returns what each round paid; the storm tasks
 * collect these amounts by uid, and ReadLedgerAsync reads the SQLite file directly instead of
 * asking the server. The storm tasks must have ended before the amounts are compared, and a player
 * must be given a client for the new process before it plays again.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Quizora.Server.Content;
using Quizora.Server.Economy;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Economy;

public sealed class CrashRestartTests
{
    private const int Players = 8;
    /// <summary>
    /// The kill waits until each player has this many acknowledged prizes, so that a lost one has a
    /// chance to show.
    /// </summary>
    private const int CreditsEachBeforeKill = 3;

    // The storm calls as fast as it can from one address: it is about crashes, not rate limits.
    private static readonly string[] Settings =
        ["--Economy:WinIntervalSeconds=0", "--Economy:WithdrawMin=10", "--Economy:DailyPrizeSpins=100000",
            "--Economy:WithdrawMinAccountAgeSeconds=0", "--Economy:WithdrawMinQuizWins=0", "--Limits:RateLimiting=false",
            // The storm spins far more than a day's allowance: it is the money that is tested here.
            "--Economy:DailyFreeSpins=100000"];

    [Fact]
    public async Task A_server_killed_in_a_storm_and_restarted_has_lost_or_doubled_no_acknowledged_credit()
    {
        var dataDirectory = Directory.CreateTempSubdirectory("quizora-server-crash-").FullName;
        try
        {
            await File.WriteAllTextAsync(Path.Combine(dataDirectory, ContentStore.PrizeFile), QuizPlayer.PrizesOnly);
            var bank = ContentStore.Load(new ServerSettings { DataDirectory = dataDirectory }).Questions;
            var players = new List<RemotePlayer>();
            // A bag keeps duplicates: a player can win the same amount twice, and both wins must
            // be found in the ledger.
            var acknowledged = new ConcurrentDictionary<string, ConcurrentBag<long>>();
            await using (var server = await ServerProcess.StartAsync(dataDirectory, Settings))
            {
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                for (var i = 0; i < Players; i++)
                {
                    players.Add(await RemotePlayer.JoinAsync(http, bank));
                    acknowledged[players[^1].Uid] = [];
                }
                var killed = new CancellationTokenSource();
                var storm = players.Select((player, index) => Task.Run(async () =>
                {
                    // The seed fixes each player's sequence of random choices, but not how the
                    // players' requests interleave.
                    var random = new Random(index);
                    var mine = acknowledged[player.Uid];
                    try
                    {
                        while (!killed.IsCancellationRequested)
                        {
                            // A round that paid no prize returns 0 and is left out. An amount is
                            // added only after its reply has been read, so the bag holds nothing
                            // the player was not told of.
                            if (await player.PlayRoundAsync(random) is > 0 and var amount)
                                mine.Add(amount);
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // The server died under this request: whatever it was doing is not acknowledged.
                    }
                })).ToArray();
                // Killed once every player has been paid a few times, with requests of all of them in flight.
                while (acknowledged.Values.Any(a => a.Count < CreditsEachBeforeKill) && !storm.All(t => t.IsCompleted))
                    await Task.Delay(10);
                // The kill comes before the cancel: the other way round, players could finish
                // their rounds and stop, leaving no request in flight. The wait above also ends
                // when all storm tasks have stopped, so players that fail early cannot hang the
                // test.
                await server.KillAsync();
                killed.Cancel();
                // Lets the last amounts reach the bags. An exception other than
                // HttpRequestException comes out here and fails the test.
                await Task.WhenAll(storm);
            }

            // The same folder and settings make the new process start from the database as the
            // kill left it.
            await using var restarted = await ServerProcess.StartAsync(dataDirectory, Settings);
            using var again = new HttpClient { BaseAddress = restarted.BaseAddress };
            // Rejects a run whose players stopped before they had won enough, since the wait above
            // lets such a run through.
            Assert.All(acknowledged.Values, a => Assert.True(a.Count >= CreditsEachBeforeKill));
            foreach (var player in players)
            {
                var ledger = await ReadLedgerAsync(dataDirectory, player.Uid);
                var prizes = ledger.Where(e => e.Kind == CoinoraFunctions.QuizPrizeKind).Select(e => e.Amount).ToList();
                var acked = acknowledged[player.Uid].ToList();
                // Every acknowledged prize is there once; at most the one whose answer was in flight is extra.
                foreach (var amount in acked)
                    Assert.True(prizes.Remove(amount), $"an acknowledged prize of {amount} is missing");
                // Remove strikes off one equal amount at a time: prizes of 50, 50 and 20 against
                // acknowledged 50 and 20 leave one 50. One is the limit because a player awaits
                // each reply before sending the next request, so no more than one paid answer can
                // be unheard.
                Assert.True(prizes.Count <= 1, $"{prizes.Count} prizes more than were acknowledged");

                player.Use(again);
                // A fresh win shows that the restarted server still accepts the old identity and
                // can pay it.
                Assert.True(await player.WinAsync() > 0);
                // This sum takes in entries of every kind, from before and after the kill, whereas
                // the check above looked at quiz prizes alone.
                Assert.Equal((await ReadLedgerAsync(dataDirectory, player.Uid)).Sum(e => e.Amount), await player.BalanceAsync());
            }
        }
        finally
        {
            // A pooled connection can hold the database file open, which makes deleting the folder
            // fail on Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    /// <summary>
    /// Opens the database read-only, so the check cannot alter what it measures, and without
    /// pooling, so the file is let go on dispose. It can run while the server is using the same
    /// file.
    /// </summary>
    private static async Task<List<(long Amount, string Kind)>> ReadLedgerAsync(string dataDirectory, string uid)
    {
        await using var connection = new SqliteConnection(
            $"Data Source={Path.Combine(dataDirectory, SqliteServerStore.FileName)};Mode=ReadOnly;Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT amount, kind FROM ledger WHERE uid = $uid;";
        command.Parameters.AddWithValue("$uid", uid);
        var entries = new List<(long, string)>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            entries.Add((reader.GetInt64(0), reader.GetString(1)));
        return entries;
    }

    /// <summary>A player of the server process, knowing the right answers from the bank the server reads.</summary>
    private sealed class RemotePlayer(AwsTestClient aws, TestCredentials credentials, QuestionBank bank)
    {
        /// <summary>
        /// Only the client is replaceable; credentials and uid stay, which lets one player outlive
        /// the server process.
        /// </summary>
        private AwsTestClient _aws = aws;

        public string Uid { get; } = Payloads.NewUid();

        public static async Task<RemotePlayer> JoinAsync(HttpClient http, QuestionBank bank)
        {
            var aws = new AwsTestClient(http);
            return new RemotePlayer(aws, await aws.NewIdentityAsync(), bank);
        }

        /// <summary>Talks to the restarted server with the same identity.</summary>
        public void Use(HttpClient http) => _aws = new AwsTestClient(http);

        /// <summary>A spin, then a timed win, a withdrawal or a quiz; the prize the server acknowledged paying, or 0.</summary>
        public async Task<long> PlayRoundAsync(Random random)
        {
            // Next(5) gives 0 to 4, so one round in five posts an add, one asks for a withdrawal
            // and three try to win a quiz. The first two ignore the reply and return 0, because
            // they earn no quiz prize. The withdrawal of 15 is above the configured minimum of 10.
            switch (random.Next(5))
            {
                case 0:
                    await _aws.SendAsync(credentials, WalletBodies.Add(Uid, 1_000_000));
                    return 0;
                case 1:
                    await _aws.SendAsync(credentials, WalletBodies.Request(Uid, "withdraw", ",\"amount\":15,\"gamertag\":\"crash_player\""));
                    return 0;
                default:
                    return await WinAsync();
            }
        }

        /// <summary>
        /// Spins twice, starts a quiz and answers correctly until no question is left, then returns
        /// the last reply's addedToWallet. A function error at the start or on an answer gives 0; a
        /// broken connection throws to the caller, which is how the storm loop ends.
        /// </summary>
        public async Task<long> WinAsync()
        {
            await Invoke(CoinoraFunctions.GetNextSpin, Payloads.Base(Uid));
            await Invoke(CoinoraFunctions.GetNextSpin, Payloads.Base(Uid));
            var (started, error) = await Invoke(CoinoraFunctions.StartQuiz, $$"""{"UID":"{{Uid}}"}""");
            if (error is not null)
                return 0;
            var question = started.GetProperty("nextQuestion");
            while (true)
            {
                var text = question.GetProperty("question").GetString();
                // Questions are matched by text, and Single throws if the bank has none or two
                // with that text.
                var answer = bank.Questions.Single(q => q.Text == text).Correct;
                var (reply, answerError) = await Invoke(CoinoraFunctions.AnswerQuestion,
                    $$"""{"UID":"{{Uid}}","answer":{{JsonSerializer.Serialize(answer)}},"prizeId":null}""");
                if (answerError is not null)
                    return 0;
                // The quiz is over when nextQuestion is present but not an object, such as null.
                // Only then is the payment read.
                if (reply.GetProperty("nextQuestion") is not { ValueKind: JsonValueKind.Object } next)
                    return (long)reply.GetProperty("addedToWallet").GetDouble();
                question = next;
            }
        }

        public async Task<long> BalanceAsync() =>
            (long)(await _aws.SendAsync(credentials, WalletBodies.Request(Uid, "get"))).Body.GetProperty("currentAmount").GetDouble();

        /// <summary>
        /// Function errors are recognised by the response header, not by the status code, and their
        /// type is taken from the body. Clone detaches the returned element from its document.
        /// </summary>
        private async Task<(JsonElement Body, string? ErrorType)> Invoke(string function, string body)
        {
            using var response = await _aws.InvokeAsync(credentials, function, body);
            var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
            return response.Headers.Contains("X-Amz-Function-Error") ? (json, json.GetProperty("errorType").GetString()) : (json, null);
        }
    }
}
