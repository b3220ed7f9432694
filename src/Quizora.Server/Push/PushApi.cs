using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Quizora.Server.Hosting;
using Quizora.Server.Public;
using Quizora.Server.Signing;
using Quizora.Server.Storage;

namespace Quizora.Server.Push;

/// <summary>
/// The desktop's push messages. <c>POST /live/push/register</c> (signed, for the identity that owns the body's
/// <c>UID</c>) gives a device a stream token; <c>GET /live/push/stream</c> with that token as a bearer credential is a
/// server-sent event stream of the player's pushes, which the operator's <c>push send</c> adds to the database.
/// </summary>
public static class PushApi
{
    public const string GroupPath = "/live/push";
    public const string RegisterPath = GroupPath + "/register";
    public const string StreamPath = GroupPath + "/stream";

    public const string UnknownTokenMessage = "The push token is missing or not known; register the device again.";
    public const string TooManyStreamsMessage = "This player already has as many push streams open as allowed.";

    /// <summary>At most this many pushes go out in one look, so that a long backlog does not hold a write for long.</summary>
    private const int Batch = 100;

    public static IEndpointRouteBuilder MapPushApi(this IEndpointRouteBuilder app)
    {
        app.MapGroup(RegisterPath).RequireSignature().MapPost("/", RegisterAsync);
        // Not signed (a browser-style reader cannot sign a long request), but paced per address like the signed calls.
        app.MapGet(StreamPath, StreamAsync).RequireRateLimiting(RateLimits.SignedCallPolicy);
        return app;
    }

    public sealed record RegisterResponse(string token);

    internal static async Task<Results<JsonHttpResult<RegisterResponse>, JsonHttpResult<GatewayError>>> RegisterAsync(
        HttpContext context, IPushStore store, TimeProvider time)
    {
        var body = await RequestBody.ReadAsync(context.Request, SignedRequests.MaxBodyBytes, context.RequestAborted);
        if (body is null)
            return GatewayErrors.Message(413, "Request Too Long");
        using var document = ServerJson.TryParse(body, out var parseError);
        if (document is null)
            return GatewayErrors.Message(400, "The request body is not valid JSON: " + parseError);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("UID", out var uidValue)
            || uidValue.ValueKind != JsonValueKind.String || uidValue.GetString() is not { Length: > 0 } uid)
            return GatewayErrors.Message(400, "UID is required.");
        var deviceId = root.TryGetProperty("deviceId", out var deviceValue) && deviceValue.ValueKind == JsonValueKind.String
            ? deviceValue.GetString() : null;
        if (PushRules.Problem("deviceId", deviceId, PushRules.MaxDeviceIdLength) is { } problem)
            return GatewayErrors.Message(400, problem);
        var token = PushRules.NewToken();
        await store.SavePushTokenAsync(uid, deviceId!, PushRules.Hash(token), time.GetUtcNow(), context.RequestAborted);
        return TypedResults.Json(new RegisterResponse(token), ServerJson.Options);
    }

    internal static async Task StreamAsync(HttpContext context, IPushStore store, PushStreams streams, PushSettings settings,
        TimeProvider time, ILoggerFactory logs, Microsoft.Extensions.Hosting.IHostApplicationLifetime lifetime)
    {
        var response = context.Response;
        // A server that stops ends its streams at once (their readers reconnect) instead of waiting out its
        // shutdown time for readers that never hang up.
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
        var aborted = ending.Token;
        // The token is a bearer secret: read from the header only, never from the address (which logs keep).
        var header = context.Request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : "";
        var hash = token.Length is > 0 and <= 256 ? PushRules.Hash(token) : null;
        var registration = hash is null ? null : await store.FindPushTokenAsync(hash, aborted);
        if (registration is null)
        {
            response.Headers.WWWAuthenticate = "Bearer";
            await Results.Json(new { message = UnknownTokenMessage }, statusCode: 401).ExecuteAsync(context);
            return;
        }
        using var lease = streams.TryOpen(registration.Uid);
        if (lease is null)
        {
            response.Headers.RetryAfter = "60";
            await Results.Json(new { message = TooManyStreamsMessage }, statusCode: 429).ExecuteAsync(context);
            return;
        }

        // A reconnecting reader says what it last got; a fresh one continues after what this device was last sent.
        var last = registration.DeliveredSeq;
        if (long.TryParse(context.Request.Headers["Last-Event-ID"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var told))
            last = told;

        response.StatusCode = 200;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        response.Headers["X-Accel-Buffering"] = "no";
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        var log = logs.CreateLogger("Quizora.Server.Push");
        log.LogInformation("Push stream opened for {Uid} after {Seq}", registration.Uid, last);

        var heartbeat = TimeSpan.FromSeconds(settings.HeartbeatSeconds);
        var poll = TimeSpan.FromSeconds(settings.PollSeconds);
        var sinceWrite = Stopwatch.StartNew();
        try
        {
            await WriteAsync(response, ": connected\nretry: 3000\n\n", aborted);
            while (!aborted.IsCancellationRequested)
            {
                var due = await store.ListPushesAsync(registration.Uid, last, time.GetUtcNow() - settings.Keep, Batch, aborted);
                if (due.Count > 0)
                {
                    var text = new StringBuilder();
                    foreach (var push in due)
                        text.Append(Event(push));
                    last = due[^1].Seq;
                    // Recorded before the write: a game that takes the events and starts again at once must not be
                    // sent them again. A reader that loses them on the way reconnects with the last id it got.
                    await store.MarkPushesDeliveredAsync(hash!, last, CancellationToken.None);
                    await WriteAsync(response, text.ToString(), aborted);
                    sinceWrite.Restart();
                    if (due.Count == Batch)
                        continue;
                }
                else if (sinceWrite.Elapsed >= heartbeat)
                {
                    await WriteAsync(response, ": heartbeat\n\n", aborted);
                    sinceWrite.Restart();
                }
                var wait = heartbeat - sinceWrite.Elapsed;
                await Task.Delay(wait < poll && wait > TimeSpan.Zero ? wait : poll, aborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException || aborted.IsCancellationRequested)
        {
            // The reader went away; it reconnects with the last id it got.
        }
        log.LogInformation("Push stream closed for {Uid} at {Seq}", registration.Uid, last);
    }

    /// <summary>One push as the stream carries it; the data is one line of JSON (the text has no line breaks).</summary>
    internal static string Event(StoredPush push) =>
        $"id: {push.Seq.ToString(CultureInfo.InvariantCulture)}\nevent: message\ndata: "
        + JsonSerializer.Serialize(new { title = push.Title, text = push.Text, from = PushRules.Sender }) + "\n\n";

    private static async Task WriteAsync(HttpResponse response, string text, CancellationToken cancellation)
    {
        await response.WriteAsync(text, Encoding.UTF8, cancellation);
        await response.Body.FlushAsync(cancellation);
    }
}
