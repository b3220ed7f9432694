using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Mvc;
using Quizora.Server.Hosting;
using Quizora.Server.Players;
using Quizora.Server.Signing;
using Quizora.Server.Storage;

namespace Quizora.Server.Lambda;

/// <summary>The Lambda invoke protocol: signed calls of the registered server functions.</summary>
public static partial class LambdaApi
{
    /// <summary>Largest synchronous payload the invoke protocol takes.</summary>
    public const int MaxPayloadBytes = 6 * 1024 * 1024;
    public const string SigningName = "lambda";

    public static IEndpointRouteBuilder MapLambdaApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/2015-03-31/functions/{functionName}/invocations", Invoke);
        return app;
    }

    internal static async Task<IResult> Invoke(string functionName, [FromQuery(Name = "Qualifier")] string? qualifier,
        HttpContext context, SignatureVerifier verifier, FunctionRegistry registry, PlayerBindings bindings,
        ServerSettings settings, ILogger<FunctionRegistry> log)
    {
        var cancellation = context.RequestAborted;
        var body = await RequestBody.ReadAsync(context.Request, MaxPayloadBytes, cancellation);
        if (body is null)
            return LambdaErrors.Service(context, 413, "RequestTooLargeException",
                $"Request must be smaller than {MaxPayloadBytes} bytes for the InvokeFunction operation");

        var check = await verifier.VerifyAsync(context.Request, body, SigningName, cancellation);
        if (!check.IsValid)
            return LambdaErrors.Service(context, 403, "InvalidSignatureException", check.Failure!);
        var caller = check.Caller!;
        context.Items[RequestLog.IdentityItem] = caller.IdentityId;

        if (!TrySplitName(functionName, settings, out var name, out var nameQualifier))
            return LambdaErrors.Service(context, 400, "InvalidParameterValueException", "The function name is not valid.");
        if (qualifier is not null && nameQualifier is not null && qualifier != nameQualifier)
            return LambdaErrors.Service(context, 400, "InvalidParameterValueException",
                "The derived qualifier from the function name does not match the specified qualifier.");
        qualifier ??= nameQualifier;
        if (qualifier is not null && !QualifierPattern().IsMatch(qualifier))
            return LambdaErrors.Service(context, 400, "InvalidParameterValueException", "The qualifier is not valid.");
        if (!registry.TryGet(name, out var function))
            return LambdaErrors.Service(context, 404, "ResourceNotFoundException",
                $"Function not found: arn:aws:lambda:{settings.Region}:{settings.AccountId}:function:{name}" +
                (qualifier is null ? "" : ":" + qualifier));

        var invocationType = context.Request.Headers["X-Amz-Invocation-Type"].ToString();
        if (invocationType is not ("" or "RequestResponse" or "Event" or "DryRun"))
            return LambdaErrors.Service(context, 400, "InvalidParameterValueException",
                "X-Amz-Invocation-Type must be RequestResponse, Event or DryRun.");

        string? parseError = null;
        using var document = body.Length == 0 ? JsonDocument.Parse("{}") : ServerJson.TryParse(body, out parseError);
        if (document is null)
            return LambdaErrors.Service(context, 400, "InvalidRequestContentException",
                "Could not parse request body into json: " + parseError);
        if (invocationType == "DryRun")
            return TypedResults.NoContent();

        var payload = document.RootElement;
        PlayerRecord? player = null;
        if (payload.ValueKind == JsonValueKind.Object && payload.TryGetProperty("UID", out var uid)
            && uid.ValueKind == JsonValueKind.String && uid.GetString() is { Length: > 0 } uidText)
        {
            player = await bindings.ClaimAsync(uidText, caller.IdentityId, cancellation);
            if (player is null)
                return LambdaErrors.Function(context, PlayerBindings.NotOwnedType, PlayerBindings.NotOwnedMessage);
        }

        object? result;
        try
        {
            result = await function(new FunctionInvocation
            {
                FunctionName = name, Qualifier = qualifier, Caller = caller, Player = player, Payload = payload,
                RemoteAddress = context.Connection.RemoteIpAddress, Services = context.RequestServices,
                CancellationToken = cancellation,
            });
        }
        catch (FunctionException e)
        {
            return LambdaErrors.Function(context, e.ErrorType, e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "Server function {Function} failed", name);
            return LambdaErrors.Function(context, "ServiceError", $"{name} failed on the server.");
        }

        context.Response.Headers["X-Amz-Executed-Version"] = "$LATEST";
        if (invocationType == "Event")
            return TypedResults.StatusCode(202);
        var output = result switch
        {
            RawJson raw => raw.Utf8.ToArray(),
            null => "null"u8.ToArray(),
            _ => JsonSerializer.SerializeToUtf8Bytes(result, result.GetType(), ServerJson.Options),
        };
        return TypedResults.Bytes(output, "application/json");
    }

    /// <summary>Accepts <c>name</c>, <c>name:qualifier</c> and this server's function ARNs.</summary>
    internal static bool TrySplitName(string functionName, ServerSettings settings, out string name, out string? qualifier)
    {
        name = functionName;
        qualifier = null;
        var parts = functionName.Split(':');
        if (parts.Length >= 7 && parts[0] == "arn" && parts[2] == "lambda" && parts[5] == "function")
        {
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
        return NamePattern().IsMatch(name);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,140}$")]
    private static partial Regex NamePattern();

    [GeneratedRegex(@"^(\$LATEST|[A-Za-z0-9_-]{1,128})$")]
    private static partial Regex QualifierPattern();
}
