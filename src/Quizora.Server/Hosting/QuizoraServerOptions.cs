namespace Quizora.Server.Hosting;

/// <summary>What a program that embeds the server may set; anything left null comes from the usual configuration.</summary>
public sealed class QuizoraServerOptions
{
    /// <summary>Folder of the database, the credential key and content overrides.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Configuration keys that win over every other source, e.g. <c>Aws:IdentityPoolId</c>.</summary>
    public IDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>The server's clock; the system clock when null.</summary>
    public TimeProvider? TimeProvider { get; init; }

    /// <summary>Adds or replaces log providers (the console by default).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Maps extra routes before the catch-all object route; used to try filters such as signed routes.</summary>
    public Action<IEndpointRouteBuilder>? ConfigureEndpoints { get; init; }

    /// <summary>
    /// Registers services before the server's own, e.g. an <see cref="Nft.INftVerifier"/> that reads a chain; what is
    /// registered here wins over the defaults.
    /// </summary>
    public Action<IServiceCollection>? ConfigureServices { get; init; }
}
