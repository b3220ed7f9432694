using System.Globalization;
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
        var seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        if (protocol == ErrorProtocol.Lambda)
            return LambdaErrors.Service(context, 429, Code, ServiceMessage);
        if (protocol == ErrorProtocol.Cognito)
        {
            context.Response.Headers["x-amzn-ErrorType"] = Code;
            return CognitoApi.Error(429, Code, ServiceMessage);
        }
        return GatewayErrors.Message(429, GatewayMessage);
    }
}
