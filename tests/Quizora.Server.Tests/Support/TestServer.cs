/*
 * Starts the server inside the test process and bundles it with the objects a test steers or reads
 * it by. StartAsync is the way in: it settles the data folder, writes any content files there,
 * then starts the server with the same clock and log capture it hands to the test. DisposeAsync
 * undoes this, removing the folder only when StartAsync created it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Quizora.Server.Hosting;

namespace Quizora.Server.Tests.Support;

/// <summary>
/// A real server on 127.0.0.1 with its own temporary data folder, a hand-moved clock and captured logs.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string PoolId = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43";
    public const string Region = "eu-west-2";

    /// <summary>
    /// True only when StartAsync was given no folder. A caller's own folder survives disposal, so a
    /// second server can be started on the same data.
    /// </summary>
    private readonly bool _ownsDirectory;

    private TestServer(QuizoraServer server, string dataDirectory, bool ownsDirectory, ManualClock clock, LogCapture logs)
    {
        Server = server;
        DataDirectory = dataDirectory;
        _ownsDirectory = ownsDirectory;
        Clock = clock;
        Logs = logs;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
        Aws = new AwsTestClient(Http);
    }

    public QuizoraServer Server { get; }

    public string DataDirectory { get; }

    public ManualClock Clock { get; }

    public LogCapture Logs { get; }

    public HttpClient Http { get; }

    public AwsTestClient Aws { get; }

    public static async Task<TestServer> StartAsync(string? dataDirectory = null, Action<IEndpointRouteBuilder>? endpoints = null,
        IDictionary<string, string?>? settings = null, IReadOnlyDictionary<string, string>? contentFiles = null,
        Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? services = null)
    {
        var owns = dataDirectory is null;
        dataDirectory ??= Directory.CreateTempSubdirectory("quizora-server-test-").FullName;
        // Content files placed in the data folder replace the shipped ones.
        foreach (var (name, text) in contentFiles ?? new Dictionary<string, string>())
            await File.WriteAllTextAsync(Path.Combine(dataDirectory, name), text);
        // Begins at the real time and then stands still until the test moves it.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var logs = new LogCapture();
        var server = await QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = dataDirectory,
            TimeProvider = clock,
            ConfigureLogging = logging =>
            {
                // Only the capturing provider is left, and at Trace level, so a test can look for
                // even the most detailed entries.
                logging.ClearProviders();
                logging.SetMinimumLevel(LogLevel.Trace);
                logging.AddProvider(logs);
            },
            ConfigureEndpoints = endpoints,
            ConfigureServices = services,
            Settings = settings ?? new Dictionary<string, string?>(),
        });
        return new TestServer(server, dataDirectory, owns, clock, logs);
    }

    public async ValueTask DisposeAsync()
    {
        // The folder goes last, after the server that works in it has stopped.
        Http.Dispose();
        await Server.DisposeAsync();
        if (_ownsDirectory)
            Directory.Delete(DataDirectory, recursive: true);
    }
}
