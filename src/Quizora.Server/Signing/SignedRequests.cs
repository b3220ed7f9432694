using System.Text.Json;
using Quizora.Server.Hosting;
using Quizora.Server.Players;
using Quizora.Server.Public;

namespace Quizora.Server.Signing;

/// <summary>
/// Gateway routes that only the game's own identities may call: Signature V4 with service <c>execute-api</c>, and
/// a <c>UID</c> in the body only from the identity that owns it. Refusals use the gateway's error shape.
/// </summary>
public static class SignedRequests
{
    public const string SigningName = "execute-api";
    public const int MaxBodyBytes = 1024 * 1024;
    private const string CallerItem = "quizora.caller";

    public static RouteHandlerBuilder RequireSignature(this RouteHandlerBuilder builder) => builder.AddEndpointFilter(Check);

    /// <summary>The identity that signed the current request; only inside a route that requires a signature.</summary>
    public static VerifiedCaller SignedCaller(this HttpContext context) =>
        context.Items[CallerItem] as VerifiedCaller
        ?? throw new InvalidOperationException("This route does not require a signature.");

    private static async ValueTask<object?> Check(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var request = context.Request;
        request.EnableBuffering(MaxBodyBytes);
        var body = await RequestBody.ReadAsync(request, MaxBodyBytes, context.RequestAborted);
        if (body is null)
            return GatewayErrors.Message(413, "Request Too Long");
        request.Body.Position = 0;

        var verifier = context.RequestServices.GetRequiredService<SignatureVerifier>();
        var check = await verifier.VerifyAsync(request, body, SigningName, context.RequestAborted);
        if (!check.IsValid)
            return GatewayErrors.Message(403, check.Failure!);
        context.Items[CallerItem] = check.Caller;
        context.Items[RequestLog.IdentityItem] = check.Caller!.IdentityId;

        if (body.Length > 0 && ServerJson.TryParse(body, out _) is { } document)
        {
            using (document)
            {
                if (document.RootElement.ValueKind == JsonValueKind.Object
                    && document.RootElement.TryGetProperty("UID", out var uid) && uid.ValueKind == JsonValueKind.String
                    && uid.GetString() is { Length: > 0 } uidText)
                {
                    var bindings = context.RequestServices.GetRequiredService<PlayerBindings>();
                    if (await bindings.ClaimAsync(uidText, check.Caller.IdentityId, context.RequestAborted) is null)
                        return GatewayErrors.Message(403, PlayerBindings.NotOwnedMessage);
                }
            }
        }
        return await next(invocation);
    }
}
