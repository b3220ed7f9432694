/*
 * Answers identity calls that share one route and are told apart by the X-Amz-Target header.
 * Dispatch checks that header, reads the body under a size cap and hands the bytes to GetId or
 * GetCredentialsForIdentity. Both parse through TryRead and validate the request before they touch
 * the store. A client needs GetId first, because credentials are issued only for an identity the
 * store already holds. Refusals made here all carry status 400, so the error type is what tells
 * them apart.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.HttpResults;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;
// Every answer of this protocol: one of its two operations' bodies, or its one error shape.
using CognitoAnswer = Microsoft.AspNetCore.Http.HttpResults.Results<
    Microsoft.AspNetCore.Http.HttpResults.JsonHttpResult<Quizora.Server.Identity.GetIdResponse>,
    Microsoft.AspNetCore.Http.HttpResults.JsonHttpResult<Quizora.Server.Identity.GetCredentialsForIdentityResponse>,
    Microsoft.AspNetCore.Http.HttpResults.JsonHttpResult<Quizora.Server.Identity.CognitoError>>;

namespace Quizora.Server.Identity;

/// <summary>
/// The identity service's JSON 1.1 protocol on <c>POST /</c>, for unauthenticated identities of one pool:
/// <c>GetId</c> and <c>GetCredentialsForIdentity</c>.
/// </summary>
public static partial class CognitoApi
{
    public const string TargetPrefix = "AWSCognitoIdentityService.";
    public const string ContentType = "application/x-amz-json-1.1";
    private const int MaxBodyBytes = 64 * 1024;

    /// <summary>No text of this protocol (pool and identity ids, login tokens) comes near it.</summary>
    private const int MaxTextLength = 8 * 1024;

    public static IEndpointRouteBuilder MapCognitoApi(this IEndpointRouteBuilder app)
    {
        // The metadata records which error shape this route speaks, the same kind of value that
        // TooManyRequests.For takes to choose its answer.
        var identity = app.MapGroup("/").RequireRateLimiting(RateLimits.IdentityPolicy).WithMetadata(ErrorProtocol.Cognito);
        identity.MapPost("/", Dispatch);
        return app;
    }

    internal static async Task<CognitoAnswer> Dispatch(HttpContext context, IServerStore store, CredentialIssuer issuer,
        ServerSettings settings, TimeProvider time)
    {
        var target = context.Request.Headers["X-Amz-Target"].ToString();
        // Tested before the body is read, so a request for another service costs no read, and the
        // slice below can rely on the prefix being there.
        if (!target.StartsWith(TargetPrefix, StringComparison.Ordinal))
            return Error(400, "UnknownOperationException", "The X-Amz-Target header names no operation of this service.");
        var body = await RequestBody.ReadAsync(context.Request, MaxBodyBytes, context.RequestAborted);
        if (body is null)
            return Error(400, "InvalidParameterException", "The request body is too large.");
        // "AWSCognitoIdentityService.GetId" leaves "GetId"; the match is exact, so "getid" is
        // refused as unsupported.
        return target[TargetPrefix.Length..] switch
        {
            "GetId" => await GetId(body, store, settings, time, context.RequestAborted),
            "GetCredentialsForIdentity" => await GetCredentialsForIdentity(body, store, issuer, context.RequestAborted),
            var other => Error(400, "UnknownOperationException", $"Operation {other} is not supported."),
        };
    }

    internal static async Task<CognitoAnswer> GetId(byte[] body, IServerStore store, ServerSettings settings, TimeProvider time,
        CancellationToken cancellationToken)
    {
        if (!TryRead<GetIdRequest>(body, out var request, out var invalid))
            return invalid;
        if (string.IsNullOrEmpty(request.IdentityPoolId))
            return Error(400, "InvalidParameterException", "1 validation error detected: Value null at 'identityPoolId' failed to satisfy constraint: Member must not be null");
        if (request.IdentityPoolId != settings.IdentityPoolId)
            return Error(400, "ResourceNotFoundException", $"IdentityPool '{request.IdentityPoolId}' not found.");
        // An empty logins map passes like a missing one; only actual entries are refused.
        if (request.Logins is { Count: > 0 })
            return Error(400, "NotAuthorizedException", "Logins are not supported for this identity pool.");
        // Each call makes a new identity, even for the same client. The id must pass the checks in
        // GetCredentialsForIdentity: with "eu-west-2" it has 9 + 1 + 36 = 46 characters of the 55
        // allowed, and the "D" format gives lowercase hex. A region name may have at most 18
        // characters before its ids would be refused there.
        var identityId = $"{settings.Region}:{Guid.NewGuid():D}";
        // Saved before the answer goes out, so the id can be used as soon as the client has it.
        await store.CreateIdentityAsync(identityId, settings.IdentityPoolId, time.GetUtcNow(), cancellationToken);
        return Ok(new GetIdResponse(identityId));
    }

    internal static async Task<CognitoAnswer> GetCredentialsForIdentity(byte[] body, IServerStore store, CredentialIssuer issuer,
        CancellationToken cancellationToken)
    {
        if (!TryRead<GetCredentialsForIdentityRequest>(body, out var request, out var invalid))
            return invalid;
        // The length is tested before the pattern, so the expression only runs on short input. An
        // empty id fails the pattern, which wants at least one character on both sides of the
        // colon.
        if (request.IdentityId is null || request.IdentityId.Length > 55 || !IdentityPattern().IsMatch(request.IdentityId))
            return Error(400, "InvalidParameterException", "1 validation error detected: Value at 'identityId' failed to satisfy constraint: Member must satisfy regular expression pattern: [\\w-]+:[0-9a-f-]+");
        if (request.Logins is { Count: > 0 })
            return Error(400, "NotAuthorizedException", "Logins are not supported for this identity pool.");
        // IssueAsync does not check the identity itself, so this test must stay ahead of it.
        if (!await store.IdentityExistsAsync(request.IdentityId, cancellationToken))
            return Error(400, "ResourceNotFoundException", $"Identity '{request.IdentityId}' not found.");
        // Every call issues a fresh set and leaves earlier sets as they are.
        var issued = await issuer.IssueAsync(request.IdentityId, cancellationToken);
        return Ok(new GetCredentialsForIdentityResponse(request.IdentityId, new CognitoCredentials(
            issued.AccessKeyId, issued.SecretKey, issued.SessionToken, issued.Expiration.ToUnixTimeSeconds())));
    }

    /// <summary>
    /// On true only request is usable, on false only invalid; the other one is null despite its
    /// type. An empty body is read as an empty object, so its members are null and the caller's own
    /// checks name what is missing.
    /// </summary>
    private static bool TryRead<T>(byte[] body, out T request, out JsonHttpResult<CognitoError> invalid) where T : class
    {
        invalid = null!;
        try
        {
            // Parsed and its texts checked first: the serializer alone would throw something else on an invalid string.
            using var document = body.Length == 0 ? JsonDocument.Parse("{}") : ServerJson.TryParse(body, out _, MaxTextLength);
            if (document?.RootElement.Deserialize<T>(ServerJson.Options) is { } parsed)
            {
                request = parsed;
                return true;
            }
        }
        catch (JsonException)
        {
        }
        // Reached when the text is refused by TryParse, when it is the JSON literal null, or when
        // its shape does not fit, such as an array or a number where an id belongs.
        request = null!;
        invalid = Error(400, "SerializationException", "The request body is not a valid JSON object of this operation.");
        return false;
    }

    private static JsonHttpResult<T> Ok<T>(T response) => TypedResults.Json(response, ServerJson.Options, ContentType);

    /// <summary>The one error shape of this protocol: <c>{"__type", "message"}</c>.</summary>
    internal static JsonHttpResult<CognitoError> Error(int status, string type, string message) =>
        TypedResults.Json(new CognitoError(type, message), ServerJson.Options, ContentType, status);

    /// <summary>
    /// Hex digits must be lowercase, so "eu-west-2:6B3F" does not match.
    /// </summary>
    [GeneratedRegex(@"^[\w-]+:[0-9a-f-]+$")]
    private static partial Regex IdentityPattern();
}
