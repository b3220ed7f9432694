/*
 * Loads a server running in this process with players who earn prizes from start to finish.
 * RunAsync writes a prize file into a temporary directory, starts the server on it, creates one
 * signed Player per client and runs them all for a short warm-up and then for the measured time.
 * Each Player repeats two spins, a quiz and a wallet read, one request after another, and keeps
 * its own counters and latencies. RunAsync merges these after the players have stopped, prints
 * rates and percentiles, and returns 1 if any request failed.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quizora.Server.Content;
using Quizora.Server.Hosting;

namespace Quizora.Server.Bench;

/// <summary>
/// The game's money path under load: simulated players each spin, play the quiz of the prize in progress, answer
/// every question right and are credited, over and over; between loops each reads its wallet, whose latency is the
/// figure a waiting player feels.
/// </summary>
internal static class EconomyLoop
{
    public static async Task<int> RunAsync(int clients, int seconds)
    {
        // A fresh directory per run, so no wallet or allowance carries over from an earlier one.
        var dataDirectory = Directory.CreateTempSubdirectory("quizora-bench-economy-").FullName;
        try
        {
            // Every spin wins, so every loop plays a full quiz; the ceiling is raised so that none turns "empty".
            await File.WriteAllTextAsync(Path.Combine(dataDirectory, ContentStore.PrizeFile),
                """{"prizes":[{"id":"sats_10","amount":10,"weight":1},{"id":"sats_50","amount":50,"weight":1}]}""");
            await using var server = await QuizoraServer.StartAsync(new QuizoraServerOptions
            {
                DataDirectory = dataDirectory,
                ConfigureLogging = logging => logging.ClearProviders(),
                // Every loop spins twice: an allowance no loop reaches keeps it on the money path. The rate limiter
                // runs as on a hosted server, with limits the loop never reaches, so its cost is in the figures.
                Settings = new Dictionary<string, string?>
                {
                    ["Economy:DailyPrizeSpins"] = "100000000", ["Economy:DailyFreeSpins"] = "100000000",
                    ["Limits:RateLimiting"] = "true", ["Limits:IdentitiesPerAddress"] = "100000000",
                    ["Limits:CallsPerIdentity"] = "100000000", ["Limits:CallsPerAddress"] = "100000000",
                },
            });
            var bank = server.Services.GetRequiredService<ContentStore>().Questions;
            // Players look up the right answer by the question's text. ToDictionary throws on a
            // repeated key, so the texts in the bank must be unique.
            var answers = bank.Questions.ToDictionary(q => q.Text, q => q.Correct);
            // One connection per player is enough, as a player has one request under way at a
            // time; with fewer, waiting for a connection would show up as latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients })
            {
                BaseAddress = server.BaseAddress,
            };
            var players = new List<Player>();
            // The Guid makes each user id new, and signing up happens one by one before any timing
            // starts.
            for (var i = 0; i < clients; i++)
                players.Add(new Player(await Program.Signer.CreateAsync(http, $"loop-{i}-{Guid.NewGuid():N}"), http, server.BaseAddress, answers));

            Console.WriteLine($"{clients} players, {seconds} s, loopback, {Environment.ProcessorCount} cores, {bank.Questions.Count} questions");
            await RunForAsync(players, 3); // warm-up
            // RunForAsync has returned, so no player is running and the counters can be cleared
            // without a lock.
            foreach (var player in players)
                player.Reset();
            var started = Stopwatch.GetTimestamp();
            await RunForAsync(players, seconds);
            // The real duration is used rather than the one asked for, because loops begun before
            // the deadline are finished after it.
            var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;

            var loops = players.Sum(p => p.Loops);
            var failures = players.Sum(p => p.Failures);
            var requests = players.Sum(p => p.Requests);
            // Sorted because Percentile and the maximum read by position.
            var gets = players.SelectMany(p => p.GetLatencies).Order().ToList();
            var steps = players.SelectMany(p => p.StepLatencies).Order().ToList();
            Console.WriteLine();
            Console.WriteLine($"completed spin→quiz→credit loops: {loops} in {elapsed:0.0} s = {loops / elapsed:0} loops/s " +
                              $"({requests / elapsed:0} requests/s, {failures} failed)");
            Console.WriteLine($"wallet get under that load: {gets.Count} calls, p50 {Percentile(gets, 0.50):0.00} ms, " +
                              $"p99 {Percentile(gets, 0.99):0.00} ms, max {gets[^1]:0.00} ms");
            Console.WriteLine($"spin/quiz calls: p50 {Percentile(steps, 0.50):0.00} ms, p99 {Percentile(steps, 0.99):0.00} ms");
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            // The server is already disposed here, since its scope ends inside the try. Pooled
            // SQLite connections can still hold the database files open, which on some systems
            // would make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    private static async Task RunForAsync(List<Player> players, int seconds)
    {
        // The deadline is in Stopwatch ticks: at a frequency of 1,000,000,000 per second, 20 s
        // adds 20,000,000,000.
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        // Task.Run starts the players side by side on the thread pool; WhenAll waits for them all
        // and passes on an exception from any.
        await Task.WhenAll(players.Select(p => Task.Run(() => p.LoopUntilAsync(deadline))));
    }

    /// <summary>
    /// Expects ascending values. With 200 of them, p = 0.99 reads index 198; p = 1 would give 200
    /// and is held at 199. An empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>
    /// Its counters are plain fields without locks: one task at a time runs a player, and the
    /// totals are read after that task has ended.
    /// </summary>
    private sealed class Player(Program.Signer signer, HttpClient http, Uri baseAddress, Dictionary<string, string> answers)
    {
        private readonly string _uid = JsonDocument.Parse(signer.Payload).RootElement.GetProperty("UID").GetString()!;

        public int Loops { get; private set; }
        public int Failures { get; private set; }
        public int Requests { get; private set; }
        public List<double> GetLatencies { get; } = [];
        public List<double> StepLatencies { get; } = [];

        public void Reset()
        {
            Loops = Failures = Requests = 0;
            GetLatencies.Clear();
            StepLatencies.Clear();
        }

        public async Task LoopUntilAsync(long deadline)
        {
            // Cuts the closing brace to append the wallet fields, so {"a":"b"} becomes
            // {"a":"b","deviceInfo":...}. The payload must end in a single brace: TrimEnd would
            // also strip that of a nested object.
            var getBody = Encoding.UTF8.GetBytes(signer.Payload.TrimEnd('}') + ",\"deviceInfo\":\"{}\",\"walletAddress\":\"\",\"nftID\":\"\",\"requestType\":\"get\"}");
            // Checked between loops only, so a quiz in progress is played to its end.
            while (Stopwatch.GetTimestamp() < deadline)
            {
                if (await PlayOneAsync())
                    Loops++;
                // The wallet is read even after a failed loop. The body is reused, but each
                // request is signed anew because the signature carries the time.
                var (ok, ms) = await SendAsync(signer.Sign(new Uri(baseAddress, "/live/wallet"), getBody, "execute-api"));
                if (ok)
                    GetLatencies.Add(ms);
            }
        }

        /// <summary>Two spins put a prize in progress; its quiz answered all right credits it.</summary>
        private async Task<bool> PlayOneAsync()
        {
            var spin = Encoding.UTF8.GetBytes(signer.Payload);
            // Evaluated left to right: the second spin is sent only if the first succeeded.
            if (await StepAsync("Coinora_GetNextSpin", spin) is null || await StepAsync("Coinora_GetNextSpin", spin) is null)
                return false;
            if (await StepAsync("Coinora_StartQuiz", Encoding.UTF8.GetBytes($$"""{"UID":"{{_uid}}"}""")) is not { } started)
                return false;
            var question = started.GetProperty("nextQuestion");
            while (true)
            {
                // Throws for a question that is not in the server's bank. Serialize below quotes
                // and escapes the answer, so any text stays valid JSON.
                var answer = answers[question.GetProperty("question").GetString()!];
                var body = Encoding.UTF8.GetBytes($$"""{"UID":"{{_uid}}","answer":{{JsonSerializer.Serialize(answer)}}}""");
                if (await StepAsync("Coinora_AnswerQuestion", body) is not { } reply)
                    return false;
                // Anything but an object here means the quiz is over. The loop then counts only if
                // money was credited; otherwise it goes uncounted without raising Failures.
                if (reply.GetProperty("nextQuestion") is not { ValueKind: JsonValueKind.Object } next)
                    return reply.GetProperty("addedToWallet").GetDouble() > 0;
                question = next;
            }
        }

        private async Task<JsonElement?> StepAsync(string function, byte[] body)
        {
            var uri = new Uri(baseAddress, $"/2015-03-31/functions/{function}/invocations");
            using var message = signer.Sign(uri, body, "lambda");
            // The clock starts after signing and stops once the whole body is read. Failed calls
            // are timed too, unlike wallet reads, which are kept only on success.
            var begin = Stopwatch.GetTimestamp();
            using var response = await http.SendAsync(message);
            var text = await response.Content.ReadAsByteArrayAsync();
            StepLatencies.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
            Requests++;
            // An invoke can answer with a success status while the function itself failed; the
            // header tells the two apart.
            if (!response.IsSuccessStatusCode || response.Headers.Contains("X-Amz-Function-Error"))
            {
                Failures++;
                return null;
            }
            // Clone detaches the element from its document, so it stays valid on its own.
            return JsonDocument.Parse(text).RootElement.Clone();
        }

        /// <summary>
        /// Takes over the message and disposes it; the caller has already signed it, so signing is
        /// not in the time.
        /// </summary>
        private async Task<(bool Ok, double Ms)> SendAsync(HttpRequestMessage message)
        {
            using (message)
            {
                var begin = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(message);
                await response.Content.ReadAsByteArrayAsync();
                Requests++;
                if (!response.IsSuccessStatusCode)
                    Failures++;
                return (response.IsSuccessStatusCode, Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
            }
        }
    }
}
