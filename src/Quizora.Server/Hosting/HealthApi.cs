/*
 * Maps an unsigned-in-code GET route that pings the store and reports the result both as text and
 * as status code.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Quizora.Server.Storage;

namespace Quizora.Server.Hosting;

/// <summary><c>GET /health</c>: the server runs and its store answers.</summary>
public static class HealthApi
{
    public static IEndpointRouteBuilder MapHealthApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/health", GetHealth);
        return app;
    }

    internal static async Task<JsonHttpResult<HealthResponse>> GetHealth(IServerStore store, CancellationToken cancellationToken)
    {
        // A false ping gives 503 with "degraded", so a monitor can go by the status code alone.
        var healthy = await store.PingAsync(cancellationToken);
        return TypedResults.Json(new HealthResponse(healthy ? "ok" : "degraded"), ServerJson.Options,
            statusCode: healthy ? 200 : 503);
    }
}

/// <summary>Body of the health answer.</summary>
public sealed record HealthResponse(string status);
