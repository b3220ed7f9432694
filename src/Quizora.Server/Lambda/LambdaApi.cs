/*
 * Answers signed calls of the Lambda invoke route and turns what a registered function does into
 * an HTTP answer. Invoke takes a call through its checks in a fixed order, from body size and
 * signature to name, payload and idempotency key, and the first that fails ends it with its own
 * error. RunAsync then makes a StoredAnswer of the function's result or failure. For a call with a
 * key that answer is kept, so that a repeat is answered from it without a second run. TrySplitName
 * serves both Invoke and MaxBodyBytes, since the body limit depends on the function named.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Quizora.Server.Hosting;
using Quizora.Server.Players;
using Quizora.Server.Signing;
using Quizora.Server.Storage;
// Every answer of the invoke protocol: the function's output or failure as kept, a dry run's nothing, or a service error.
using InvokeAnswer = Microsoft.AspNetCore.Http.HttpResults.Results<
    Quizora.Server.Hosting.StoredAnswerResult,
    Microsoft.AspNetCore.Http.HttpResults.NoContent,
    Microsoft.AspNetCore.Http.HttpResults.JsonHttpResult<Quizora.Server.Lambda.LambdaServiceError>,
    Microsoft.AspNetCore.Http.HttpResults.JsonHttpResult<Quizora.Server.Lambda.LambdaFunctionError>>;

namespace Quizora.Server.Lambda;

/// <summary>The Lambda invoke protocol: signed calls of the registered server functions.</summary>
public static partial class LambdaApi
{
    public const string SigningName = "lambda";

    public static IEndpointRouteBuilder MapLambdaApi(this IEndpointRouteBuilder app)
    {
        // Signed too, but checked by the handler: how large a body may be depends on the function it names.
        var functions = app.MapGroup("/2015-03-31/functions")
            .RequireRateLimiting(RateLimits.SignedCallPolicy).WithMetadata(ErrorProtocol.Lambda);
        functions.MapPost("/{functionName}/invocations", Invoke);
        return app;
    }

    /// <summary>The largest body a call of this function may have: an events upload may be larger than the rest.</summary>
    internal static int MaxBodyBytes(string functionName, ServerSettings settings) =>
        TrySplitName(functionName, settings, out var name, out _) && name == Framework.FrameworkFunctions.RecordEventBatch
            ? settings.Limits.MaxEventBatchBytes
            : settings.Limits.MaxBodyBytes;

    internal static async Task<InvokeAnswer> Invoke(string functionName, [FromQuery(Name = "Qualifier")] string? qualifier,
        HttpContext context, [AsParameters] InvokeServices services)
    {
        // Taken apart by position, so this order must follow the parameters of InvokeServices.
        var (verifier, registry, functionServices, limiter, replays, log) = services;
        var settings = functionServices.Settings;
        var bindings = functionServices.Bindings;
        var cancellation = context.RequestAborted;
        // A name that does not parse gets the ordinary limit here; its 400 comes only after the
        // signature check.
        var maxBytes = MaxBodyBytes(functionName, settings);
        // The verifier needs the body, so it is read before the caller is known; the limit bounds
        // what an unverified call can make the server hold.
        var body = await RequestBody.ReadAsync(context.Request, maxBytes, cancellation);
        if (body is null)
            return LambdaErrors.Service(context, 413, "RequestTooLargeException",
                $"Request must be smaller than {maxBytes} bytes for the InvokeFunction operation");

        // Comes before the name is looked up, so an unverified call gets the same 403 whether or
        // not the function exists.
        var check = await verifier.VerifyAsync(context.Request, body, SigningName, cancellation);
        if (!check.IsValid)
            return LambdaErrors.Service(context, 403, "InvalidSignatureException", check.Failure!);
        var caller = check.Caller!;
        // Set before the limiter, so that a call turned away for its rate carries its identity
        // too.
        context.Items[RequestLog.IdentityItem] = caller.IdentityId;
        // Counted per verified identity, in addition to the rate limiting policy on the route
        // group.
        if (!limiter.TryAcquire(caller.IdentityId, out var retryAfter))
            return TooManyRequests.ForLambda(context, retryAfter);

        if (!TrySplitName(functionName, settings, out var name, out var nameQualifier))
            return LambdaErrors.Service(context, 400, "InvalidParameterValueException", "The function name is not valid.");
        // Giving the qualifier twice is fine when both agree: name:1 with Qualifier=1 passes,
        // name:1 with Qualifier=2 is refused.
        if (qualifier is not null && nameQualifier is not null && qualifier != nameQualifier)
            return LambdaErrors.Service(context, 400, "InvalidParameterValueException",
                "The derived qualifier from the function name does not match the specified qualifier.");
        qualifier ??= nameQualifier;
        // Checked after the merge, so one pattern covers both sources. A name ending in a bare
        // colon gives an empty qualifier, which fails here.
        if (qualifier is not null && !QualifierPattern().IsMatch(qualifier))
            return LambdaErrors.Service(context, 400, "InvalidParameterValueException", "The qualifier is not valid.");
        // The bare name alone picks the function; the qualifier is only handed on to it and
        // repeated in the error.
        if (!registry.TryGet(name, out var function))
            return LambdaErrors.Service(context, 404, "ResourceNotFoundException",
                $"Function not found: arn:aws:lambda:{settings.Region}:{settings.AccountId}:function:{name}" +
                (qualifier is null ? "" : ":" + qualifier));

        // A missing header reads as an empty string and is treated like RequestResponse.
        var invocationType = context.Request.Headers["X-Amz-Invocation-Type"].ToString();
        if (invocationType is not ("" or "RequestResponse" or "Event" or "DryRun"))
            return LambdaErrors.Service(context, 400, "InvalidParameterValueException",
                "X-Amz-Invocation-Type must be RequestResponse, Event or DryRun.");

        string? parseError = null;
        // The payload is a view into this document, which is disposed when Invoke returns, so a
        // function must not keep the payload beyond its call.
        using var document = body.Length == 0 ? JsonDocument.Parse("{}")
            : ServerJson.TryParse(body, out parseError, settings.Limits.MaxTextLength);
        if (document is null)
            return LambdaErrors.Service(context, 400, "InvalidRequestContentException",
                "Could not parse request body into json: " + parseError);
        var payload = document.RootElement;
        if (PayloadLimits.Check(payload, settings.Limits) is { } tooLong)
            return LambdaErrors.Service(context, 400, "InvalidRequestContentException", tooLong);
        // False means a key that cannot be used. A call without one succeeds with a null key and
        // takes the path without replay below.
        if (!replays.TryReadKey(payload, out var key, out var keyError))
            return LambdaErrors.Service(context, 400, "InvalidRequestContentException", keyError!);
        // A dry run has passed the checks above and stops before the player is claimed, a key is
        // reserved or the function runs.
        if (invocationType == "DryRun")
            return TypedResults.NoContent();

        PlayerRecord? player = null;
        // A payload without a non-empty string UID goes on with a null player, so a function that
        // needs one has to check for itself.
        if (payload.ValueKind == JsonValueKind.Object && payload.TryGetProperty("UID", out var uid)
            && uid.ValueKind == JsonValueKind.String && uid.GetString() is { Length: > 0 } uidText)
        {
            player = await bindings.ClaimAsync(uidText, caller.IdentityId, cancellation);
            // Answered in the shape of a function error, a 200 with the error header, unlike the
            // service errors above.
            if (player is null)
                return LambdaErrors.Function(context, PlayerBindings.NotOwnedType, PlayerBindings.NotOwnedMessage);
        }

        // A local function because the two paths differ only in the token: the request's own
        // without a key, none with one.
        FunctionInvocation Invocation(CancellationToken token) => new()
        {
            FunctionName = name, Qualifier = qualifier, Caller = caller, Player = player, Payload = payload,
            RemoteAddress = context.Connection.RemoteIpAddress, Services = functionServices,
            RequestOrigin = context.Request.Scheme + "://" + context.Request.Host.Value, Log = log,
            CancellationToken = token,
        };
        if (key is null)
            return IdempotentReplays.Answer(await RunAsync(function, Invocation(cancellation), invocationType, log));

        // The key counts per caller and function, so the same key sent by another identity or to
        // another function is a separate entry.
        var keyed = new IdempotencyKey(caller.IdentityId, "function:" + name, key);
        // The four states in the switch all return. Past it this call holds the key and must
        // either complete or release it.
        var claim = await replays.ReserveAsync(keyed, payload, cancellation);
        switch (claim.State)
        {
            case IdempotencyState.Answered:
                return IdempotentReplays.Replay(claim.Answer!);
            case IdempotencyState.Running:
                return LambdaErrors.Service(context, 409, "ResourceConflictException", IdempotentReplays.RunningMessage);
            case IdempotencyState.Mismatch:
                return LambdaErrors.Service(context, 400, "InvalidParameterValueException", IdempotentReplays.MismatchMessage);
            case IdempotencyState.Spent:
                return LambdaErrors.Service(context, 400, "InvalidParameterValueException", IdempotentReplays.SpentMessage);
        }
        // Held: the call runs to its end even if the caller goes away, so that its answer is there for the retry. A
        // function's own failure is its answer; only what escapes it (a cancellation) gives the key back.
        StoredAnswer answer;
        try
        {
            answer = await RunAsync(function, Invocation(CancellationToken.None), invocationType, log);
        }
        catch
        {
            // Reached by what RunAsync lets through: a cancellation, or a failure to serialise the
            // result. Releasing the key lets a retry run the function again.
            await replays.ReleaseAsync(keyed);
            throw;
        }
        // Stored before the answer is sent, so a caller that loses the connection can still fetch
        // it with the same key.
        await replays.CompleteAsync(keyed, answer);
        return IdempotentReplays.Answer(answer);
    }

    /// <summary>Runs the function and writes its answer: its output, or its failure as a function error.</summary>
    private static async Task<StoredAnswer> RunAsync(ServerFunction function, FunctionInvocation invocation, string invocationType,
        ILogger log)
    {
        object? result;
        try
        {
            result = await function(invocation);
        }
        catch (FunctionException e)
        {
            // The type and message of a FunctionException reach the caller word for word, so they
            // must be fit to be shown.
            return FunctionError(e.ErrorType, e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The details go to the log alone; the caller is told only which function failed.
            log.LogError(e, "Server function {Function} failed", invocation.FunctionName);
            return FunctionError("ServiceError", $"{invocation.FunctionName} failed on the server.");
        }

        KeyValuePair<string, string>[] version = [new("X-Amz-Executed-Version", "$LATEST")];
        // The function has already run to its end here; its result is dropped and the 202 has no
        // body.
        if (invocationType == "Event")
            return new StoredAnswer(202, null, version, []);
        // Raw JSON goes out byte for byte, null becomes the JSON literal, and the rest is
        // serialised by its runtime type, as the declared one is only object.
        var output = result switch
        {
            RawJson raw => raw.Utf8.ToArray(),
            null => "null"u8.ToArray(),
            _ => JsonSerializer.SerializeToUtf8Bytes(result, result.GetType(), ServerJson.Options),
        };
        return new StoredAnswer(200, "application/json", version, output);
    }

    /// <summary>
    /// The status is 200 even for a failure; the header and the body's errorType are what mark it.
    /// Keep it in step with LambdaErrors.Function, which answers the same shape directly.
    /// </summary>
    private static StoredAnswer FunctionError(string errorType, string message) =>
        new(200, "application/json; charset=utf-8", [new("X-Amz-Function-Error", "Unhandled")],
            JsonSerializer.SerializeToUtf8Bytes(new LambdaFunctionError(message, errorType), ServerJson.Options));

    /// <summary>Accepts <c>name</c>, <c>name:qualifier</c> and this server's function ARNs.</summary>
    internal static bool TrySplitName(string functionName, ServerSettings settings, out string name, out string? qualifier)
    {
        name = functionName;
        qualifier = null;
        var parts = functionName.Split(':');
        // An ARN of the form arn:aws:lambda:REGION:ACCOUNT:function:NAME splits into 7 parts with
        // the name at index 6; a trailing qualifier makes it 8.
        if (parts.Length >= 7 && parts[0] == "arn" && parts[2] == "lambda" && parts[5] == "function")
        {
            // An ARN for another region or account is refused, not looked up by its name alone.
            if (parts.Length > 8 || parts[3] != settings.Region || parts[4] != settings.AccountId)
                return false;
            name = parts[6];
            qualifier = parts.Length == 8 ? parts[7] : null;
        }
        else if (parts.Length == 2)
        {
            name = parts[0];
            qualifier = parts[1];
        }
        else if (parts.Length != 1)
            return false;
        // Judges the name only; Invoke checks the qualifier. The out values are meaningful only
        // when this returns true.
        return NamePattern().IsMatch(name);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,140}$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// $LATEST needs its own alternative because the character class has no dollar sign.
    /// </summary>
    [GeneratedRegex(@"^(\$LATEST|[A-Za-z0-9_-]{1,128})$")]
    private static partial Regex QualifierPattern();
}

/// <summary>What the invoke endpoint is given besides the call: the verifier, the functions and what they work with.</summary>
internal record struct InvokeServices(SignatureVerifier Verifier, FunctionRegistry Registry, FunctionServices Functions,
    IdentityCallLimiter Limiter, IdempotentReplays Replays, ILogger<FunctionRegistry> Log);
