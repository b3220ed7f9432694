using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quizora.Server.Ads;
using Quizora.Server.Content;
using Quizora.Server.Economy;
using Quizora.Server.Framework;
using Quizora.Server.Identity;
using Quizora.Server.Lambda;
using Quizora.Server.Messages;
using Quizora.Server.Notifications;
using Quizora.Server.Payouts;
using Quizora.Server.Players;
using Quizora.Server.Public;
using Quizora.Server.Push;
using Quizora.Server.Referrals;
using Quizora.Server.Reviews;
using Quizora.Server.Signing;
using Quizora.Server.Storage;

namespace Quizora.Server.Hosting;

/// <summary>Builds the server: configuration, services, storage migrated, content checked, routes mapped.</summary>
public static class ServerApp
{
    /// <summary>
    /// A server ready to start. Throws <see cref="ContentException"/> for a content file that does not parse and
    /// <see cref="InvalidOperationException"/> for unusable settings.
    /// </summary>
    /// <remarks><paramref name="defaults"/> sit above <c>appsettings.json</c> and below the environment, the command
    /// line and the options' settings: what a kind of host changes from the shipped defaults.</remarks>
    public static WebApplication Build(string[] args, QuizoraServerOptions? options = null, string? urls = null,
        IReadOnlyDictionary<string, string?>? defaults = null)
    {
        options ??= new QuizoraServerOptions();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        AddPrefixedEnvironment(builder.Configuration, defaults);
        builder.Configuration.AddInMemoryCollection(options.Settings);
        if (options.DataDirectory is not null)
            builder.Configuration["data-dir"] = options.DataDirectory;
        if (urls is not null)
            builder.WebHost.UseUrls(urls);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var settings = ServerSettings.From(builder.Configuration);
        // Before the database is touched: a practice server with a paying provider must not start at all.
        PracticeMoney.RefuseRealPayouts(settings);
        var time = options.TimeProvider ?? TimeProvider.System;
        var content = ContentStore.Load(settings);
        var store = new SqliteServerStore(settings.DataDirectory);
        store.MigrateAsync().GetAwaiter().GetResult();
        MessageCatalog.SeedAsync(store, content, time).GetAwaiter().GetResult();
        Notifications.NotificationCatalog.SeedAsync(store, content, time).GetAwaiter().GetResult();

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(time);
        services.AddSingleton(content);
        services.AddSingleton<IServerStore>(store);
        services.AddSingleton<IPushStore>(store);
        services.AddSingleton<IReviewStore>(store);
        services.AddSingleton(PushSettings.From(builder.Configuration));
        services.AddSingleton<PushStreams>();
        services.AddSingleton<CredentialIssuer>();
        services.AddSingleton<SignatureVerifier>();
        services.AddSingleton<PlayerBindings>();
        services.AddSingleton<IdempotentReplays>();
        services.AddRateLimits(settings.Limits);
        services.AddReferralLinkLimits(settings.Limits, settings.Referrals);
        options.ConfigureServices?.Invoke(services);
        services.AddSingleton<JackpotFeed>();
        services.TryAddSingleton<Nft.INftVerifier, Nft.NoNftVerifier>();
        services.AddSingleton<FunctionServices>();
        services.AddSingleton(new FunctionRegistry().AddFrameworkFunctions().AddCoinoraFunctions().AddMessageFunctions()
            .AddNotificationFunctions().AddReferralFunctions().AddReviewFunctions());
        services.AddSingleton(AdsSettings.From(builder.Configuration));
        services.AddPayouts(settings.Payouts);

        var app = builder.Build();
        app.UseMiddleware<RequestLog>();
        app.UseRateLimiter();
        app.MapHealthApi();
        app.MapCognitoApi();
        app.MapLambdaApi();
        app.MapPublicApi();
        app.MapWalletApi();
        app.MapAdsApi();
        app.MapMessageImagesApi();
        app.MapReferralLinksApi();
        app.MapPushApi();
        options.ConfigureEndpoints?.Invoke(app);
        app.MapConfigObjectApi();
        app.MapFallback(UnknownRoute);
        return app;
    }

    /// <summary>Unknown routes answer as the gateway does.</summary>
    internal static IResult UnknownRoute() => GatewayErrors.Message(403, "Missing Authentication Token");

    /// <summary>
    /// <c>QUIZORA__Section__Key</c> variables, read after <c>appsettings.json</c> and before the command line so that
    /// the command line still wins. The host's own command-line source comes before the JSON files; the
    /// application's is the last one.
    /// </summary>
    private static void AddPrefixedEnvironment(ConfigurationManager configuration, IReadOnlyDictionary<string, string?>? defaults)
    {
        var sources = configuration.Sources;
        var index = sources.Count;
        for (var i = sources.Count - 1; i >= 0; i--)
        {
            if (sources[i] is CommandLineConfigurationSource)
            {
                index = i;
                break;
            }
        }
        sources.Insert(index, new EnvironmentVariablesConfigurationSource { Prefix = "QUIZORA__" });
        if (defaults is { Count: > 0 })
            sources.Insert(index, new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource { InitialData = defaults });
    }
}
