using Microsoft.AspNetCore.Http.HttpResults;
using Quizora.Server.Hosting;

namespace Quizora.Server.Lambda;

/// <summary>The two error shapes of the invoke protocol: service errors and function errors.</summary>
public static class LambdaErrors
{
    /// <summary>A non-2xx service error: <c>x-amzn-ErrorType</c> and <c>{"Type", "Message"}</c>.</summary>
    public static JsonHttpResult<LambdaServiceError> Service(HttpContext context, int status, string code, string message)
    {
        context.Response.Headers["x-amzn-ErrorType"] = code;
        return TypedResults.Json(new LambdaServiceError(status >= 500 ? "Service" : "User", message),
            ServerJson.Options, "application/json", status);
    }

    /// <summary>A function's failure: 200, <c>X-Amz-Function-Error: Unhandled</c>, <c>{"errorMessage", "errorType"}</c>.</summary>
    public static JsonHttpResult<LambdaFunctionError> Function(HttpContext context, string errorType, string message)
    {
        context.Response.Headers["X-Amz-Function-Error"] = "Unhandled";
        return TypedResults.Json(new LambdaFunctionError(message, errorType), ServerJson.Options, "application/json");
    }
}

/// <summary>Body of a service error.</summary>
public sealed record LambdaServiceError(string Type, string Message);

/// <summary>Body of a function error, as the game's client parses it.</summary>
public sealed record LambdaFunctionError(string errorMessage, string errorType);
