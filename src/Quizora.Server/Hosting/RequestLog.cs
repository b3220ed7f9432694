using System.Diagnostics;

namespace Quizora.Server.Hosting;

/// <summary>
/// One line per request: method, path, status, time and the caller's identity when known. Headers, query strings
/// and bodies are never logged, so signatures, keys and tokens stay out of the logs.
/// </summary>
public sealed class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    /// <summary>Key under which handlers leave the verified identity id for this line.</summary>
    public const string IdentityItem = "quizora.identity";

    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            if (log.IsEnabled(LogLevel.Information))
            {
                log.LogInformation("{Method} {Path} {Status} {Elapsed:0.0}ms {Identity}", context.Request.Method,
                    context.Request.Path.Value, context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds, context.Items[IdentityItem] as string ?? "-");
            }
        }
    }
}
