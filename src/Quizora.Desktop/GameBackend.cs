using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quizora.Server.Hosting;

namespace Quizora.Desktop;

/// <summary>The backend the game talks to: one started inside this process on loopback, or one already running elsewhere.</summary>
public sealed class GameBackend : IAsyncDisposable
{
    private readonly QuizoraServer? _embedded;

    private GameBackend(Uri baseAddress, QuizoraServer? embedded)
    {
        BaseAddress = baseAddress;
        _embedded = embedded;
    }

    public Uri BaseAddress { get; }

    public bool IsEmbedded => _embedded is not null;

    /// <summary>The settings the embedded backend runs with; null for a backend elsewhere, whose answers speak for it.</summary>
    public ServerSettings? EmbeddedSettings => _embedded?.Services.GetRequiredService<ServerSettings>();

    /// <summary>Starts the reference backend with its data in <paramref name="dataDirectory"/>; failures become one sentence in a <see cref="BackendException"/>.</summary>
    public static async Task<GameBackend> StartEmbeddedAsync(string dataDirectory, QuizoraDeployment deployment)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var server = await QuizoraServer.StartAsync(new QuizoraServerOptions
            {
                DataDirectory = dataDirectory,
                // The game and its backend must agree on the pool, the region and the bucket.
                Settings = new Dictionary<string, string?>
                {
                    ["Aws:IdentityPoolId"] = deployment.IdentityPoolId,
                    ["Aws:Region"] = deployment.Region,
                    ["Content:ConfigBucket"] = deployment.ConfigBucket,
                    // The player owns this database and could write any balance into it: it plays for practice
                    // satoshis, whatever the settings files say, and refuses to start with a provider that pays.
                    [Quizora.Server.Economy.PracticeMoney.SettingKey] = "true",
                    // Nor does holding its withdrawals back protect anything: a normal session cashes out at once.
                    ["Economy:WithdrawMinAccountAgeSeconds"] = "0",
                    ["Economy:WithdrawMinQuizWins"] = "0",
                    ["Economy:ReviewNewDestinations"] = "false",
                    ["Economy:ReviewThreshold"] = "0",
                },
                ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
            });
            return new GameBackend(server.BaseAddress, server);
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
        {
            throw new BackendException("The built-in backend could not listen: its port is already in use.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BackendException($"The built-in backend cannot write its data folder {dataDirectory}: {e.Message}", e);
        }
        catch (Exception e)
        {
            throw new BackendException($"The built-in backend did not start: {e.Message}", e);
        }
    }

    /// <summary>Uses a running backend once its health check answers.</summary>
    public static async Task<GameBackend> ConnectAsync(string url, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new BackendException($"The backend address '{url}' is not an http or https address.");
        using var client = new HttpClient { Timeout = timeout };
        try
        {
            using var response = await client.GetAsync(new Uri(uri, "/health"));
            if (!response.IsSuccessStatusCode)
                throw new BackendException($"The backend at {uri.GetLeftPart(UriPartial.Authority)} answers its health check with {(int)response.StatusCode}.");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new BackendException($"The backend at {uri.GetLeftPart(UriPartial.Authority)} does not answer; start it, or leave out --server to use the built-in one.", e);
        }
        return new GameBackend(new Uri(uri.GetLeftPart(UriPartial.Authority) + "/"), null);
    }

    public async ValueTask DisposeAsync()
    {
        if (_embedded is not null)
            await _embedded.DisposeAsync();
    }
}
