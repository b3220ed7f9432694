using System.Text.Json;
using Quizora.Server.Hosting;
using Quizora.Server.Players;
using Quizora.Server.Public;
using Quizora.Server.Storage;

namespace Quizora.Server.Signing;

/// <summary>
/// Gateway routes that only the game's own identities may call: Signature V4 with service <c>execute-api</c>, and
/// a <c>UID</c> in the body only from the identity that owns it. Calls are rate-limited per address and per identity,
/// their texts bounded, and a call with an <c>idempotencyKey</c> runs once (<see cref="IdempotentReplays"/>).
/// Refusals use the gateway's error shape.
/// </summary>
public static class SignedRequests
{
    public const string SigningName = "execute-api";

    /// <summary>What a handler behind this filter reads at most; the filter itself refuses bodies over the setting.</summary>
    public const int MaxBodyBytes = 1024 * 1024;
    private const string CallerItem = "quizora.caller";

    /// <summary>
    /// Every endpoint of <paramref name="builder"/> (a resource's group) takes only signed calls, answered in the
    /// gateway's error shape and rate-limited per address.
    /// </summary>
    public static TBuilder RequireSignature<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter<TBuilder, SignatureFilter>()
            .RequireRateLimiting(RateLimits.SignedCallPolicy).WithMetadata(ErrorProtocol.Gateway);

    /// <summary>The identity that signed the current request; only inside a route that requires a signature.</summary>
    public static VerifiedCaller SignedCaller(this HttpContext context) =>
        context.Items[CallerItem] as VerifiedCaller
        ?? throw new InvalidOperationException("This route does not require a signature.");

    /// <summary>Checks one call before its handler runs, with the services it needs given by the container.</summary>
    private sealed class SignatureFilter(ServerSettings settings, SignatureVerifier verifier, IdentityCallLimiter limiter,
        IdempotentReplays replays, PlayerBindings bindings) : IEndpointFilter
    {
        public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
        {
            var context = invocation.HttpContext;
            var request = context.Request;
            var limits = settings.Limits;
            request.EnableBuffering(MaxBodyBytes);
            var body = await RequestBody.ReadAsync(request, Math.Min(MaxBodyBytes, limits.MaxBodyBytes), context.RequestAborted);
            if (body is null)
                return GatewayErrors.Message(413, "Request Too Long");
            request.Body.Position = 0;

            var check = await verifier.VerifyAsync(request, body, SigningName, context.RequestAborted);
            if (!check.IsValid)
                return GatewayErrors.Message(403, check.Failure!);
            var caller = check.Caller!;
            context.Items[CallerItem] = caller;
            context.Items[RequestLog.IdentityItem] = caller.IdentityId;
            if (!limiter.TryAcquire(caller.IdentityId, out var retryAfter))
                return TooManyRequests.ForGateway(context, retryAfter);

            // An empty body goes on to the handler, which says what it needs.
            if (body.Length == 0)
                return await next(invocation);
            using var document = ServerJson.TryParse(body, out var parseError, limits.MaxTextLength);
            if (document is null)
                return GatewayErrors.Message(400, "The request body is not valid JSON: " + parseError);
            var payload = document.RootElement;
            if (PayloadLimits.Check(payload, limits) is { } tooLong)
                return GatewayErrors.Message(400, tooLong);
            if (!replays.TryReadKey(payload, out var key, out var keyError))
                return GatewayErrors.Message(400, keyError!);

            if (payload.ValueKind == JsonValueKind.Object && payload.TryGetProperty("UID", out var uid)
                && uid.ValueKind == JsonValueKind.String && uid.GetString() is { Length: > 0 } uidText)
            {
                if (await bindings.ClaimAsync(uidText, caller.IdentityId, context.RequestAborted) is null)
                    return GatewayErrors.Message(403, PlayerBindings.NotOwnedMessage);
            }
            if (key is null)
                return await next(invocation);

            var keyed = new IdempotencyKey(caller.IdentityId, "route:" + request.Path.Value, key);
            var claim = await replays.ReserveAsync(keyed, payload, context.RequestAborted);
            switch (claim.State)
            {
                case IdempotencyState.Answered:
                    return IdempotentReplays.Replay(claim.Answer!);
                case IdempotencyState.Running:
                    return GatewayErrors.Message(409, IdempotentReplays.RunningMessage);
                case IdempotencyState.Mismatch:
                    return GatewayErrors.Message(422, IdempotentReplays.MismatchMessage);
                case IdempotencyState.Spent:
                    return GatewayErrors.Message(422, IdempotentReplays.SpentMessage);
            }
            return await RunAndKeepAsync(invocation, next, replays, keyed);
        }
    }

    /// <summary>
    /// Runs the held request to its end even if the caller goes away, captures what it answers, keeps that for
    /// the key and sends it.
    /// </summary>
    private static async ValueTask<object?> RunAndKeepAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next,
        IdempotentReplays replays, IdempotencyKey key)
    {
        var context = invocation.HttpContext;
        var response = context.Response;
        var aborted = context.RequestAborted;
        context.RequestAborted = CancellationToken.None;
        var original = response.Body;
        using var captured = new MemoryStream();
        response.Body = captured;
        try
        {
            switch (await next(invocation))
            {
                case IResult result:
                    await result.ExecuteAsync(context);
                    break;
                case { } other:
                    await Results.Json(other, ServerJson.Options).ExecuteAsync(context);
                    break;
            }
        }
        catch
        {
            await replays.ReleaseAsync(key);
            throw;
        }
        finally
        {
            response.Body = original;
            context.RequestAborted = aborted;
        }
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var name in KeptHeaders)
        {
            if (response.Headers.TryGetValue(name, out var value))
                headers.Add(new(name, value.ToString()));
        }
        var answer = new StoredAnswer(response.StatusCode, response.ContentType, headers, captured.ToArray());
        await replays.CompleteAsync(key, answer);
        return IdempotentReplays.Answer(answer);
    }

    /// <summary>Headers of an answer that carry meaning for the caller, kept with a replayed answer.</summary>
    private static readonly string[] KeptHeaders = ["Retry-After", "x-amzn-ErrorType"];
}
