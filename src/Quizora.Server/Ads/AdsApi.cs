using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Quizora.Server.Public;
using Quizora.Server.Signing;
using Quizora.Server.Storage;

namespace Quizora.Server.Ads;

/// <summary>
/// The house ad network: whether the consent question applies, fills, and the impressions, clicks and rewards of
/// filled ads. Every route is signed and acts only for the identity that owns the body's <c>UID</c>.
/// </summary>
public static class AdsApi
{
    public const string GroupPath = "/live/ads";
    public const string InitPath = GroupPath + "/init";
    public const string FillPath = GroupPath + "/fill";
    public const string ImpressionPath = GroupPath + "/impression";
    public const string ClickPath = GroupPath + "/click";
    public const string RewardPath = GroupPath + "/reward";

    public static IEndpointRouteBuilder MapAdsApi(this IEndpointRouteBuilder app)
    {
        var ads = app.MapGroup(GroupPath).RequireSignature();
        ads.MapPost(InGroup(InitPath), InitAsync);
        ads.MapPost(InGroup(FillPath), FillAsync);
        ads.MapPost(InGroup(ImpressionPath), ImpressionAsync);
        ads.MapPost(InGroup(ClickPath), ClickAsync);
        ads.MapPost(InGroup(RewardPath), RewardAsync);
        return app;
    }

    private static string InGroup(string path) => path[GroupPath.Length..];

    /// <summary>Decided by the country of the connection's address; what the body claims (<c>geo</c>) is ignored.</summary>
    internal static async Task<Results<JsonHttpResult<AdInitResponse>, JsonHttpResult<GatewayError>>> InitAsync(HttpContext context,
        ContentStore content, AdsSettings settings)
    {
        var (request, error) = await ReadAsync<AdFillRequest>(context);
        if (error is not null)
            return error;
        _ = request;
        var country = content.Geo.CountryOf(context.Connection.RemoteIpAddress);
        var state = country.Length == 0 ? ConsentDialogStates.Unknown
            : settings.ConsentRegions.Contains(country) ? ConsentDialogStates.Applies : ConsentDialogStates.DoesNotApply;
        return TypedResults.Json(new AdInitResponse(state, country), ServerJson.Options);
    }

    internal static async Task<Results<JsonHttpResult<AdFillResponse>, JsonHttpResult<GatewayError>>> FillAsync([AsParameters] AdCall call)
    {
        var (context, store, time, settings) = call;
        var (request, error) = await ReadAsync<AdFillRequest>(context);
        if (error is not null)
            return error;
        if (!AdFormats.IsKnown(request!.format))
            return GatewayErrors.Message(400, "format must be rewarded, interstitial or banner.");
        if (string.IsNullOrWhiteSpace(request.adUnitId) || request.adUnitId.Length > 64)
            return GatewayErrors.Message(400, "adUnitId is required.");
        if (request.placement is { Length: > 128 })
            return GatewayErrors.Message(400, "placement is too long.");
        // FillRate 1 always fills and 0 never does, so tests can force either.
        var creative = settings.FillRate <= 0 || Random.Shared.NextDouble() >= settings.FillRate ? null
            : CreativePick.Choose(settings.Creatives, request.spinsLeft, Random.Shared);
        if (creative is null)
            return TypedResults.Json(new AdFillResponse { filled = false, errorCode = settings.NoFillErrorCode }, ServerJson.Options);

        var format = request.format!;
        var impression = new AdImpression(
            Guid.NewGuid().ToString("N"), request.UID!, request.adUnitId, format, request.placement, settings.NetworkName,
            creative, settings.RevenueOf(format), time.GetUtcNow());
        await store.SaveAdImpressionAsync(impression, context.RequestAborted);
        return TypedResults.Json(new AdFillResponse
        {
            filled = true,
            impressionId = impression.Id,
            creative = impression.Creative,
            networkName = impression.Network,
            revenue = impression.Revenue,
            durationSeconds = format switch
            {
                AdFormats.Rewarded => settings.RewardedSeconds,
                AdFormats.Interstitial => settings.InterstitialSkipSeconds,
                _ => 0,
            },
        }, ServerJson.Options);
    }

    internal static Task<Results<JsonHttpResult<AdEventResponse>, JsonHttpResult<GatewayError>>> ImpressionAsync([AsParameters] AdCall call) =>
        StepAsync(call, AdStep.Shown);

    internal static Task<Results<JsonHttpResult<AdEventResponse>, JsonHttpResult<GatewayError>>> ClickAsync([AsParameters] AdCall call) =>
        StepAsync(call, AdStep.Clicked);

    /// <summary>A finished video; where the game offers spins for one, it earns them with the reward.</summary>
    internal static Task<Results<JsonHttpResult<AdEventResponse>, JsonHttpResult<GatewayError>>> RewardAsync([AsParameters] AdCall call,
        ServerSettings economy) =>
        StepAsync(call, AdStep.Rewarded, economy);

    /// <summary>
    /// Records one step of the player's own impression, once: shown only after a fill, clicked and rewarded only
    /// after it was shown, rewarded only for a rewarded video. Anything else is refused (<c>ok</c> false) with the display error code.
    /// </summary>
    private static async Task<Results<JsonHttpResult<AdEventResponse>, JsonHttpResult<GatewayError>>> StepAsync(AdCall call, AdStep step,
        ServerSettings? economy = null)
    {
        var (context, store, time, settings) = call;
        var (request, error) = await ReadAsync<AdEventRequest>(context);
        if (error is not null)
            return error;
        if (string.IsNullOrEmpty(request!.impressionId) || request.impressionId.Length > 64)
            return GatewayErrors.Message(400, "impressionId is required.");
        if (request.placement is { Length: > 128 })
            return GatewayErrors.Message(400, "placement is too long.");
        var now = time.GetUtcNow();
        // A finished video where the game offers spins for one earns them with its reward, in the same write.
        var spinReward = economy is null ? null
            : new VideoSpinReward(economy.SpinVideoPlacements, economy.SpinsPerVideo, Economy.CoinoraFunctions.SpinRulesAt(now, economy));
        var recorded = await store.RecordAdStepAsync(request.impressionId, request.UID!, step, now, request.placement, spinReward,
            TimeSpan.FromSeconds(settings.RewardMinimumSeconds), context.RequestAborted);
        // A refusal is an answer the game acts on (display failed, no reward), so it carries the code in a 200.
        return TypedResults.Json(recorded ? new AdEventResponse(true, 0) : new AdEventResponse(false, settings.DisplayErrorCode),
            ServerJson.Options);
    }

    /// <summary>The body as <typeparamref name="T"/> with a <c>UID</c>, or the gateway's 400 saying what is wrong.</summary>
    private static async Task<(T? Request, JsonHttpResult<GatewayError>? Error)> ReadAsync<T>(HttpContext context) where T : class
    {
        var body = await RequestBody.ReadAsync(context.Request, SignedRequests.MaxBodyBytes, context.RequestAborted);
        if (body is null)
            return (null, GatewayErrors.Message(413, "Request Too Long"));
        using var document = ServerJson.TryParse(body, out var parseError);
        if (document is null)
            return (null, GatewayErrors.Message(400, "The request body is not valid JSON: " + parseError));
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            return (null, GatewayErrors.Message(400, "The request body must be a JSON object."));
        T? request;
        try
        {
            request = document.RootElement.Deserialize<T>(ServerJson.Options);
        }
        catch (JsonException e)
        {
            return (null, GatewayErrors.Message(400, $"The request does not fit {typeof(T).Name}: {e.Message}"));
        }
        if (request is null || !document.RootElement.TryGetProperty("UID", out var uid) || uid.ValueKind != JsonValueKind.String
            || uid.GetString() is not { Length: > 0 })
            return (null, GatewayErrors.Message(400, "UID is required."));
        return (request, null);
    }
}

/// <summary>What an ad step or fill is given: the call, and the services and settings that answer it.</summary>
internal record struct AdCall(HttpContext Context, IServerStore Store, TimeProvider Time, AdsSettings Settings);
