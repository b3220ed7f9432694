/*
 * Builds the answer to a rate-limited request in the shape its protocol expects. For picks that
 * shape at run time from the ErrorProtocol, while ForLambda and ForGateway serve callers that need
 * one fixed result type. Whichever path is taken, Retry-After goes onto the response before the
 * result is returned, so it is in place when the body is written.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Quizora.Server.Identity;
using Quizora.Server.Lambda;
using Quizora.Server.Public;

namespace Quizora.Server.Hosting;

/// <summary>A 429 in the caller's protocol, with <c>Retry-After</c> in whole seconds (at least one).</summary>
public static class TooManyRequests
{
    public const string Code = "TooManyRequestsException";
    public const string GatewayMessage = "Too Many Requests";
    public const string ServiceMessage = "Rate exceeded";

    public static IResult For(HttpContext context, ErrorProtocol protocol, TimeSpan retryAfter)
    {
        // Returns before the shared header call because ForLambda sets Retry-After itself.
        if (protocol == ErrorProtocol.Lambda)
            return ForLambda(context, retryAfter);
        SetRetryAfter(context, retryAfter);
        if (protocol == ErrorProtocol.Cognito)
        {
            context.Response.Headers["x-amzn-ErrorType"] = Code;
            return CognitoApi.Error(429, Code, ServiceMessage);
        }
        // A protocol with no branch above falls through to the gateway's shape.
        return GatewayErrors.Message(429, GatewayMessage);
    }

    /// <summary>The invoke protocol's 429, for a handler whose answers are that protocol's.</summary>
    public static JsonHttpResult<LambdaServiceError> ForLambda(HttpContext context, TimeSpan retryAfter)
    {
        SetRetryAfter(context, retryAfter);
        return LambdaErrors.Service(context, 429, Code, ServiceMessage);
    }

    /// <summary>The gateway's 429.</summary>
    public static JsonHttpResult<GatewayError> ForGateway(HttpContext context, TimeSpan retryAfter)
    {
        SetRetryAfter(context, retryAfter);
        return GatewayErrors.Message(429, GatewayMessage);
    }

    private static void SetRetryAfter(HttpContext context, TimeSpan retryAfter)
    {
        // Rounded up so that a client does not come back early: 1.2 seconds gives 2, and a zero or
        // negative wait gives 1.
        var seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
    }
}
