using Microsoft.AspNetCore.Http.HttpResults;
using Quizora.Server.Hosting;

namespace Quizora.Server.Public;

/// <summary>The API gateway's one error shape: <c>{"message": …}</c>.</summary>
public static class GatewayErrors
{
    public static JsonHttpResult<GatewayError> Message(int status, string message) =>
        TypedResults.Json(new GatewayError(message), ServerJson.Options, "application/json", status);
}

/// <summary>Body of a gateway error.</summary>
public sealed record GatewayError(string message);
