using System.Globalization;
using System.Text.Json;
using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Quizora.Server.Lambda;
using Quizora.Server.Storage;

namespace Quizora.Server.Framework;

/// <summary>The framework's server functions: settings, database id, init check and event upload.</summary>
public static class FrameworkFunctions
{
    public const string GameSettings = "GameSettings";
    public const string GetDbidForUser = "Framework-GetDBIDForUser";
    public const string InitCheck = "Framework-InitCheck";
    public const string RecordEventBatch = "Framework-RecordEventBatch";
    public const string GetLifetimeStats = "Framework-GetLifetimeStats";

    public static FunctionRegistry AddFrameworkFunctions(this FunctionRegistry registry)
    {
        registry.Register(GameSettings, GetGameSettings);
        registry.Register(GetDbidForUser, GetDbid);
        registry.Register(InitCheck, RecordInitCheck);
        registry.Register(RecordEventBatch, RecordEvents);
        registry.Register(GetLifetimeStats, LifetimeStats);
        return registry;
    }

    internal static ValueTask<object?> GetGameSettings(FunctionInvocation invocation)
    {
        PayloadReader.Read<BasePayload>(invocation.Payload);
        return ValueTask.FromResult<object?>(invocation.Services.Content.GameSettings);
    }

    internal static ValueTask<object?> GetDbid(FunctionInvocation invocation)
    {
        PayloadReader.RequireUid(PayloadReader.Read<BasePayload>(invocation.Payload));
        return ValueTask.FromResult<object?>(new DBIDResponse(invocation.Player!.Dbid));
    }

    internal static async ValueTask<object?> RecordInitCheck(FunctionInvocation invocation)
    {
        var payload = PayloadReader.Read<BasePayload>(invocation.Payload);
        var uid = PayloadReader.RequireUid(payload);
        var services = invocation.Services;
        var country = services.Content.Geo.CountryOf(invocation.RemoteAddress);
        var visit = new InitCheckVisit(payload.gameName ?? "", payload.version ?? "", payload.platform ?? "", country,
            services.Time.GetUtcNow());
        var result = await services.Store.RecordInitCheckAsync(uid, visit, invocation.CancellationToken);
        var debug = result.IsDebugUser || services.Settings.DebugUids.Contains(uid);
        return new InitChecksResponse("SATS", result.NewUser, debug, result.Player.Dbid, country, uid, showAds: true);
    }

    internal static async ValueTask<object?> RecordEvents(FunctionInvocation invocation)
    {
        var services = invocation.Services;
        var settings = services.Settings;
        var now = services.Time.GetUtcNow();
        var events = await EventIntake.ReadAsync(invocation, settings.MaxEventBatch, settings.Limits, services.Bindings, now);
        var quota = settings.Limits.EventsPerIdentityPerDay;
        var stored = await services.Store.AppendEventsWithinQuotaAsync(events,
            invocation.Caller.IdentityId, new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero), quota, invocation.CancellationToken);
        // A function error, not a 429: the game's batcher sends each batch once and only logs a function error, so
        // nothing is sent again for a quota that lasts until midnight.
        if (stored < events.Count)
            throw new FunctionException(EventIntake.QuotaReached, string.Format(CultureInfo.InvariantCulture,
                EventIntake.QuotaReachedFormat, quota, events.Count - stored, events.Count));
        return null;
    }

    /// <summary>
    /// The player's lifetime stats counted from the events the server stored, as JSON text inside the answer, so that
    /// a game installed again gets its stats back.
    /// </summary>
    internal static async ValueTask<object?> LifetimeStats(FunctionInvocation invocation)
    {
        var uid = PayloadReader.RequireUid(PayloadReader.Read<BasePayload>(invocation.Payload));
        var stats = await ReadLifetimeStatsAsync(invocation.Services, uid, invocation.CancellationToken);
        return new LifetimeStatsReturnObj(stats.Count == 0 ? "" : JsonSerializer.Serialize(stats, ServerJson.Options));
    }

    /// <summary>The player's lifetime stats by full key, under the shipped (or operator's) game settings.</summary>
    public static async Task<IReadOnlyDictionary<string, float>> ReadLifetimeStatsAsync(FunctionServices services, string uid,
        CancellationToken cancellationToken) =>
        services.Content.Stats.Apply(await services.Store.ReadEventTotalsAsync(uid, cancellationToken));
}
