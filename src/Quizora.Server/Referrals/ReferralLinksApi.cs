/*
 * Links a click on an invitation in a browser to a later start of the game, using only network
 * address, system family and time. LandingAsync checks the code, records the click with those
 * facts and returns the page; AttributionAsync gathers the same facts from the game and asks the
 * store for a matching code. Both must derive address and family in the same way, or clicks and
 * installs stop meeting. AddReferralLinkLimits registers the rate-limit policy that
 * MapReferralLinksApi attaches by name, so the two are needed together.
 */
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Quizora.Server.Economy;
using Quizora.Server.Hosting;
using Quizora.Server.Public;
using Quizora.Server.Storage;

namespace Quizora.Server.Referrals;

/// <summary>
/// The invitation's public routes: <c>GET /quizora?ref=CODE</c>, the landing page, which records the click, and
/// <c>POST /live/attribution</c>, where a new install asks whether a click from its network led to it. Neither is
/// signed, so both are limited per network address.
/// </summary>
public static class ReferralLinksApi
{
    public const string LandingPath = "/quizora";
    public const string AttributionPath = "/live/attribution";
    /// <summary>
    /// The answer's key for the link; it is absent when no click matched.
    /// </summary>
    public const string DeferredLinkKey = "deferred_deeplink_url";

    /// <summary>The rate-limit policy of both routes.</summary>
    public const string Policy = "quizora.referral-links";

    /// <summary>Longest user agent kept with a click.</summary>
    private const int MaxUserAgentLength = 512;

    /// <summary>
    /// A body that exceeds these 4096 bytes is answered with 413.
    /// </summary>
    private const int MaxAttributionBodyBytes = 4 * 1024;

    public static IServiceCollection AddReferralLinkLimits(this IServiceCollection services, LimitSettings limits,
        ReferralSettings referrals)
    {
        // Both routes count against one window per address: with the default of 30 a minute, 20
        // page views leave 10 attribution requests. With no queue, a request over the limit is
        // refused at once instead of waiting.
        services.Configure<RateLimiterOptions>(options => options.AddPolicy(Policy, http => limits.RateLimiting
            ? RateLimitPartition.GetFixedWindowLimiter("links " + RateLimits.AddressKey(http.Connection.RemoteIpAddress),
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = referrals.LinkRequestsPerAddress,
                    Window = referrals.LinkWindow,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                })
            : RateLimitPartition.GetNoLimiter("")));
        return services;
    }

    public static IEndpointRouteBuilder MapReferralLinksApi(this IEndpointRouteBuilder app)
    {
        app.MapGet(LandingPath, LandingAsync).RequireRateLimiting(Policy);
        app.MapPost(AttributionPath, AttributionAsync).RequireRateLimiting(Policy).WithMetadata(ErrorProtocol.Gateway);
        return app;
    }

    internal static async Task<IResult> LandingAsync(HttpContext context, IServerStore store, ServerSettings settings, TimeProvider time)
    {
        // A missing parameter gives an empty string, and repeated ones are joined with commas,
        // which Normalize then rejects.
        var asked = context.Request.Query["ref"].ToString();
        var cancellation = context.RequestAborted;
        var code = ReferralCodes.Normalize(asked);
        // A well-formed code without an owner is treated like a malformed one: the click is stored
        // without a code and the page says the code is not known.
        if (code is not null && await store.FindReferralCodeOwnerAsync(code, cancellation) is null)
            code = null;
        var agent = context.Request.Headers.UserAgent.ToString();
        // Cut before the family is derived, so the stored agent and the stored family come from
        // the same text.
        if (agent.Length > MaxUserAgentLength)
            agent = agent[..MaxUserAgentLength];
        // Recorded before the page is returned, so a click exists by the time the player can
        // download; views without a known code are recorded too.
        await store.RecordReferralClickAsync(new ReferralClick(code, NetworkAddress.Of(context.Connection.RemoteIpAddress), agent,
            OsFamily.OfUserAgent(agent), time.GetUtcNow()), cancellation);
        var headers = context.Response.Headers;
        // Every view is a click to record, and the page needs nothing from outside itself.
        headers.CacheControl = "no-store";
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'";
        headers.XContentTypeOptions = "nosniff";
        // Keeps this page's address, which holds the code, from being passed on when the download
        // link is followed.
        headers["Referrer-Policy"] = "no-referrer";
        return Results.Content(LandingPage.Render(code, asked, settings.Referrals), "text/html; charset=utf-8");
    }

    internal static async Task<IResult> AttributionAsync(HttpContext context, IServerStore store, ServerSettings settings,
        TimeProvider time)
    {
        var body = await RequestBody.ReadAsync(context.Request, MaxAttributionBodyBytes, context.RequestAborted);
        if (body is null)
            return GatewayErrors.Message(413, "Request Too Long");
        // The document must stay open while the fields below are read from it.
        using var document = ServerJson.TryParse(body, out var parseError);
        if (document is null)
            return GatewayErrors.Message(400, "The request body is not valid JSON: " + parseError);
        var root = document.RootElement;
        // A missing key, a value that is not a string and a root that is not an object all read as
        // null, so a body such as [] ends at the deviceId check with 400.
        string? Text(string key) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var value)
            && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        var deviceId = Text("deviceId")?.Trim();
        if (string.IsNullOrEmpty(deviceId) || deviceId.Length > settings.Limits.MaxFieldLength)
            return GatewayErrors.Message(400, "deviceId must name the device.");
        // The game's own agent may not name its system; the platform it reports does.
        var family = OsFamily.OfUserAgent(context.Request.Headers.UserAgent.ToString());
        // The platform is only a fallback; a family found in the agent wins. "OSXPlayer" gives
        // macos.
        if (family == OsFamily.Unknown)
            family = OsFamily.OfPlatform(Text("platform"));
        var address = NetworkAddress.Of(context.Connection.RemoteIpAddress);
        string? code = null;
        // Without a known family and a real address the store is not asked, since a shared
        // "unknown" value could tie unrelated devices together.
        if (family != OsFamily.Unknown && address != NetworkAddress.Of(null))
            code = await store.AttributeInstallAsync(new AttributionAsk(deviceId, address, family, time.GetUtcNow(),
                settings.Referrals.AttributionWindow), context.RequestAborted);
        // No match is a normal outcome, answered with an empty JSON object and not an error.
        return code is null
            ? Results.Json(new Dictionary<string, string>(), ServerJson.Options)
            : Results.Json(new Dictionary<string, string> { [DeferredLinkKey] = LandingPage.DeferredLink(code) }, ServerJson.Options);
    }
}
