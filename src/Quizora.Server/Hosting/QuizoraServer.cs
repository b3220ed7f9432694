using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Quizora.Server.Hosting;

/// <summary>
/// The server running inside another program: on 127.0.0.1 at a free port, with its base address known once
/// started, stopped and its files released on dispose.
/// </summary>
public sealed class QuizoraServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _disposed;

    private QuizoraServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The server's origin with a trailing slash, e.g. <c>http://127.0.0.1:41234/</c>.</summary>
    public Uri BaseAddress { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>
    /// Settings of an embedded server that differ from a hosted one's, under every other source: its one caller is the
    /// program that embeds it, on loopback, so rate limits would only stand in that program's way.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string?> EmbeddedDefaults = new Dictionary<string, string?>
    {
        ["Limits:RateLimiting"] = "false",
        // The embedding program's own player owns this database, and its tests play videos on a manual clock.
        ["Ads:RewardMinimumSeconds"] = "0",
    };

    public static async Task<QuizoraServer> StartAsync(QuizoraServerOptions options, CancellationToken cancellationToken = default)
    {
        var app = ServerApp.Build([], options, "http://127.0.0.1:0", EmbeddedDefaults);
        try
        {
            await app.StartAsync(cancellationToken);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new QuizoraServer(app, new Uri(address.TrimEnd('/') + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
            return;
        _disposed = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
