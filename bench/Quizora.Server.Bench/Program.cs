/*
 * Compares the throughput and latency of two server routes with a bare endpoint that returns
 * constant JSON. Main hands over to EconomyLoop when given --economy; otherwise it starts both
 * servers on loopback, creates one Signer per client and passes each case to Measure. Measure
 * warms up and then times the case through RunAsync, whose workers share one request counter and
 * one deadline. Signer fetches credentials and signs requests with Signature Version 4, and
 * EconomyLoop uses it as well.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quizora.Server.Hosting;
using Quizora.Server.Signing;
using Quizora.Signing;

namespace Quizora.Server.Bench;

/// <summary>
/// Loopback throughput of the reference backend with 64 concurrent clients: a signed invoke and the settings
/// route, beside a bare constant-JSON endpoint on the same machine.
/// </summary>
internal static class Program
{
    private const string PoolId = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43";

    private static async Task<int> Main(string[] args)
    {
        // The economy run has a time limit only, so --requests has no effect there.
        if (args.Contains("--economy"))
            return await EconomyLoop.RunAsync(Option(args, "--clients", 64), Option(args, "--seconds", 20));
        var clients = Option(args, "--clients", 64);
        var requests = Option(args, "--requests", 200_000);
        var seconds = Option(args, "--seconds", 20);
        var dataDirectory = Directory.CreateTempSubdirectory("quizora-bench-").FullName;
        try
        {
            // Both servers and the client are disposed when the try block ends, before the finally
            // deletes the directory beneath them.
            await using var bare = await BareServer.StartAsync();
            await using var server = await QuizoraServer.StartAsync(new QuizoraServerOptions
            {
                DataDirectory = dataDirectory,
                ConfigureLogging = logging => logging.ClearProviders(),
            });
            // Used only to create the identities; each case opens its own client in Measure.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients })
            {
                BaseAddress = server.BaseAddress,
            };
            var identities = new List<Signer>();
            for (var i = 0; i < clients; i++)
                identities.Add(await Signer.CreateAsync(http, $"bench-{i}-{Guid.NewGuid():N}"));

            Console.WriteLine($"{clients} clients, at most {requests} requests or {seconds} s per case, loopback, {Environment.ProcessorCount} cores");
            // This route gets an unsigned body; the bytes are shared by the requests, and each
            // wraps them in a content of its own.
            var settingsBody = Encoding.UTF8.GetBytes(identities[0].Payload);
            // The elements are awaited one after another, so the cases never compete for the
            // machine. The bare endpoint must stay first, because results[0] is the baseline.
            var results = new[]
            {
                await Measure("bare constant JSON (GET)", clients, requests, seconds, _ =>
                    new HttpRequestMessage(HttpMethod.Get, new Uri(bare.BaseAddress, "/constant"))),
                await Measure("POST /live/GameSettings", clients, requests, seconds, _ =>
                    new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, "/live/GameSettings"))
                    {
                        Content = Json(settingsBody),
                    }),
                await Measure("signed invoke Framework-GetDBIDForUser", clients, requests, seconds, client =>
                    identities[client].Invoke(server.BaseAddress, "Framework-GetDBIDForUser")),
            };
            // The last column is a ratio to this: 30,000 requests per second against a bare 60,000
            // prints 0.50.
            var baseline = results[0].RequestsPerSecond;
            Console.WriteLine();
            Console.WriteLine($"{"case",-42} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"vs bare",8}");
            foreach (var r in results)
                Console.WriteLine($"{r.Name,-42} {r.RequestsPerSecond,10:0} {r.P50,8:0.00} {r.P99,8:0.00} {r.RequestsPerSecond / baseline,8:0.00}");
            return results.All(r => r.Failures == 0) ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dataDirectory, recursive: true);
        }

        async Task<Result> Measure(string name, int concurrency, int total, int maxSeconds,
            Func<int, HttpRequestMessage> request)
        {
            // A client per case, shared by its warm-up and its measured run, so the connections
            // are already open when timing starts.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency });
            // At most 2,000 requests or 5 s; the result is dropped, so failures here do not reach
            // the exit code.
            await RunAsync(http, concurrency, Math.Min(2_000, total), 5, request); // warm-up
            var (latencies, failures, elapsed) = await RunAsync(http, concurrency, total, maxSeconds, request);
            latencies.Sort();
            // Only successes count as throughput, though the time spent on failures is part of
            // elapsed.
            var result = new Result(name, latencies.Count / elapsed.TotalSeconds, Percentile(latencies, 0.50),
                Percentile(latencies, 0.99), failures);
            Console.WriteLine($"  {name}: {latencies.Count} ok, {failures} failed in {elapsed.TotalSeconds:0.0} s");
            return result;
        }
    }

    private static async Task<(List<double> Latencies, int Failures, TimeSpan Elapsed)> RunAsync(HttpClient http,
        int concurrency, int total, int maxSeconds, Func<int, HttpRequestMessage> request)
    {
        // Shared by the workers as a ticket counter and therefore changed only through
        // Interlocked.
        var issued = 0;
        var failures = 0;
        var deadline = Stopwatch.GetTimestamp() + (long)(maxSeconds * (double)Stopwatch.Frequency);
        // One slot per worker, written by that worker alone, so the latencies need no lock.
        var perClient = new List<double>[concurrency];
        var started = Stopwatch.GetTimestamp();
        var workers = Enumerable.Range(0, concurrency).Select(client => Task.Run(async () =>
        {
            // Sized for an even share: 200,000 requests over 64 clients is 3,125 each, plus one,
            // so the list seldom grows while being timed.
            var latencies = perClient[client] = new List<double>(total / concurrency + 1);
            // Each ticket up to total allows one request, so the workers together never send more.
            // Every worker ends on a ticket that is too high or too late, which leaves issued
            // above the number sent.
            while (Interlocked.Increment(ref issued) <= total && Stopwatch.GetTimestamp() < deadline)
            {
                // Built, and for the invoke case signed, before the latency clock starts; that
                // work still lowers the request rate, because elapsed spans the whole loop.
                using var message = request(client);
                var begin = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(message);
                await response.Content.ReadAsByteArrayAsync();
                var ms = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
                // A failed function can still come with a success status, so the header is checked
                // too before the latency is kept.
                if (response.IsSuccessStatusCode && !response.Headers.Contains("X-Amz-Function-Error"))
                    latencies.Add(ms);
                else
                    Interlocked.Increment(ref failures);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        // Read after the last worker has finished, which can be later than the deadline by the
        // length of a request.
        var elapsed = Stopwatch.GetElapsedTime(started);
        // Joined worker by worker, hence unsorted; Measure sorts before it takes percentiles.
        return (perClient.SelectMany(l => l).ToList(), failures, elapsed);
    }

    /// <summary>
    /// Needs sorted input. For 1,000 values p = 0.99 reads index 990; Min keeps the index inside
    /// the list, and an empty list, when all requests failed, gives NaN.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>
    /// Makes a new content on each call, because disposing a request disposes its content. The type
    /// has no charset, so the header sent equals the "application/json" that Sign signs.
    /// </summary>
    internal static ByteArrayContent Json(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    /// <summary>
    /// Falls back when the name is absent, is the last argument or is followed by something that is
    /// no integer; the first occurrence is used.
    /// </summary>
    internal static int Option(string[] args, string name, int fallback)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length && int.TryParse(args[index + 1], out var value) ? value : fallback;
    }

    private sealed record Result(string Name, double RequestsPerSecond, double P50, double P99, int Failures);

    /// <summary>One client's identity, signing each invoke afresh as a real client would.</summary>
    internal sealed class Signer(string accessKeyId, string secret, string token, string payload)
    {
        public string Payload { get; } = payload;

        /// <summary>
        /// Encoded once and only read afterwards, so repeated invokes pay for the signature but not
        /// for the encoding.
        /// </summary>
        private readonly byte[] _body = Encoding.UTF8.GetBytes(payload);

        /// <summary>
        /// Two unsigned calls: GetId yields an identity, which GetCredentialsForIdentity exchanges
        /// for the key, secret and token. The uid goes into the JSON unescaped, so it must hold no
        /// quotes or backslashes. EconomyLoop appends fields to this payload and relies on its
        /// single closing brace.
        /// </summary>
        public static async Task<Signer> CreateAsync(HttpClient http, string uid)
        {
            var id = await Cognito(http, "GetId", $$"""{"IdentityPoolId":"{{PoolId}}"}""");
            var identityId = id.GetProperty("IdentityId").GetString();
            var credentials = (await Cognito(http, "GetCredentialsForIdentity", $$"""{"IdentityId":"{{identityId}}"}"""))
                .GetProperty("Credentials");
            return new Signer(credentials.GetProperty("AccessKeyId").GetString()!, credentials.GetProperty("SecretKey").GetString()!,
                credentials.GetProperty("SessionToken").GetString()!,
                $$"""{"gameName":"Quizora","UID":"{{uid}}","FBid":"{{uid}}","guest":true,"loginType":"None","version":"1.0","geo":"","platform":"Android","IDFA":""}""");
        }

        public HttpRequestMessage Invoke(Uri baseAddress, string function) =>
            Sign(new Uri(baseAddress, $"/2015-03-31/functions/{function}/invocations"), _body, "lambda");

        /// <summary>A signed POST of <paramref name="body"/> to <paramref name="uri"/> for <paramref name="service"/>.</summary>
        public HttpRequestMessage Sign(Uri uri, byte[] body, string service)
        {
            // The time is read once and the day cut from its first eight characters, so the two
            // cannot disagree around midnight; the signature covers both.
            var amzDate = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var date = amzDate[..8];
            // These values must equal what is sent. Authority includes a port that is not the
            // default, just as the Host header does; a difference would give the server another
            // signature.
            var headers = new Dictionary<string, string>
            {
                ["content-type"] = "application/json", ["host"] = uri.Authority, ["x-amz-date"] = amzDate,
                ["x-amz-security-token"] = token,
            };
            // Lower case and in alphabetical order, as Signature Version 4 demands; the same list
            // feeds the canonical request and SignedHeaders.
            string[] signed = ["content-type", "host", "x-amz-date", "x-amz-security-token"];
            // The empty argument is the query string, so Sign suits addresses without one. The
            // body enters as its hash, so it must not change afterwards.
            var canonical = SigV4.CanonicalRequest("POST", SigV4.CanonicalUri(uri.AbsolutePath), "", signed,
                name => [headers[name]], SigV4.HexSha256(body));
            var scope = SigV4.Scope(date, "eu-west-2", service);
            // The signing key is derived from secret, day, region and service, so a signature made
            // for "lambda" does not hold for "execute-api".
            var signature = SigV4.Signature(SigV4.SigningKey(secret, date, "eu-west-2", service),
                SigV4.StringToSign(amzDate, scope, canonical));
            var message = new HttpRequestMessage(HttpMethod.Post, uri) { Content = Json(body) };
            // Added without validation, so the values go out exactly as they were signed.
            message.Headers.TryAddWithoutValidation("X-Amz-Date", amzDate);
            message.Headers.TryAddWithoutValidation("X-Amz-Security-Token", token);
            message.Headers.TryAddWithoutValidation("Authorization",
                $"{SigV4.Algorithm} Credential={accessKeyId}/{scope}, SignedHeaders={string.Join(';', signed)}, Signature={signature}");
            return message;
        }

        private static async Task<JsonElement> Cognito(HttpClient http, string operation, string json)
        {
            // The relative "/" is resolved against the client's BaseAddress, which must be set;
            // the operation is chosen by the X-Amz-Target header.
            using var request = new HttpRequestMessage(HttpMethod.Post, "/") { Content = new StringContent(json) };
            request.Headers.Add("X-Amz-Target", "AWSCognitoIdentityService." + operation);
            using var response = await http.SendAsync(request);
            // Throws on a failed call, so the benchmark stops instead of running without
            // credentials.
            response.EnsureSuccessStatusCode();
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        }
    }

    /// <summary>The baseline: a bare minimal-API endpoint returning a constant JSON.</summary>
    private sealed class BareServer(WebApplication app, Uri baseAddress) : IAsyncDisposable
    {
        public Uri BaseAddress { get; } = baseAddress;

        public static async Task<BareServer> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            // Logging is off here as in the measured server, so neither side of the comparison
            // pays for it.
            builder.Logging.ClearProviders();
            // Port 0 lets the system pick a free one. The real port is known only after
            // StartAsync, which is why app.Urls is read below it.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            // The object is built and serialised for each request, so the baseline includes JSON
            // writing but no storage or signature check.
            app.MapGet("/constant", static () => TypedResults.Json(new Constant("ok", 1)));
            await app.StartAsync();
            return new BareServer(app, new Uri(app.Urls.First()));
        }

        public async ValueTask DisposeAsync()
        {
            // Stops listening before the application's services are released.
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    private sealed record Constant(string status, int version);
}
