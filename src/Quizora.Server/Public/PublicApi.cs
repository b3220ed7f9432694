/*
 * Answers three small routes under /live: the stored game settings, the caller's country and the
 * server's clock. The two POST handlers first run ReadPayloadError, which returns a finished error
 * response or null to go on. The body is only checked for shape, and nothing in it affects the
 * answer. GetTime takes no body and skips that check.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Quizora.Server.Content;
using Quizora.Server.Hosting;

namespace Quizora.Server.Public;

/// <summary>The public gateway routes: game settings, country and server time. None of them is signed.</summary>
public static class PublicApi
{
    /// <summary>
    /// 65,536 bytes; ReadPayloadError passes this limit to the body reader and answers 413 when the
    /// reader returns null.
    /// </summary>
    private const int MaxBodyBytes = 64 * 1024;

    public static IEndpointRouteBuilder MapPublicApi(this IEndpointRouteBuilder app)
    {
        var live = app.MapGroup("/live");
        live.MapPost("/GameSettings", GetGameSettings);
        live.MapPost("/geo", GetCountry);
        live.MapGet("/time", GetTime);
        return app;
    }

    internal static async Task<Results<FileContentHttpResult, JsonHttpResult<GatewayError>>> GetGameSettings(HttpContext context,
        ContentStore content)
    {
        if (await ReadPayloadError(context) is { } error)
            return error;
        return TypedResults.Bytes(content.GameSettings.Utf8.ToArray(), "application/json");
    }

    /// <summary>The country of the connection's address; whatever the body claims (<c>geo</c>) is ignored.</summary>
    internal static async Task<Results<JsonHttpResult<CountryResponse>, JsonHttpResult<GatewayError>>> GetCountry(HttpContext context,
        ContentStore content)
    {
        if (await ReadPayloadError(context) is { } error)
            return error;
        // A connection without a remote address gives "", as does an address in no range, so the
        // route still answers normally.
        return TypedResults.Json(new CountryResponse(content.Geo.CountryOf(context.Connection.RemoteIpAddress)),
            ServerJson.Options);
    }

    internal static JsonHttpResult<TimeResponse> GetTime(TimeProvider time) =>
        TypedResults.Json(new TimeResponse(time.GetUtcNow().ToUnixTimeMilliseconds()), ServerJson.Options);

    /// <summary>These routes take a base payload: a JSON object, or a 400 saying what is wrong with it.</summary>
    private static async Task<JsonHttpResult<GatewayError>?> ReadPayloadError(HttpContext context)
    {
        // The checks run from cheapest to most specific: size, emptiness, JSON syntax, then the
        // kind of the root. So "{}" passes, while "[]" and "5" parse but get a 400.
        var body = await RequestBody.ReadAsync(context.Request, MaxBodyBytes, context.RequestAborted);
        if (body is null)
            return GatewayErrors.Message(413, "Request Too Long");
        if (body.Length == 0)
            return GatewayErrors.Message(400, "The request body must be a JSON object.");
        // The document is disposed on return, so only its root kind is read here and no element
        // leaves the method.
        using var document = ServerJson.TryParse(body, out var parseError);
        if (document is null)
            return GatewayErrors.Message(400, "The request body is not valid JSON: " + parseError);
        return document.RootElement.ValueKind == JsonValueKind.Object
            ? null
            : GatewayErrors.Message(400, "The request body must be a JSON object.");
    }
}
