using System.Globalization;
using System.Text;

namespace Tolva.Aws;

public sealed partial class TolvaAWSController
{
    private const string ErrorKey = "errorMessage";

    /// <summary>No result: an error answer is only logged.</summary>
    public static void CallLambdaFunctionWithoutCallback(string functionName, object payload, string? qualifier = null) =>
        Invoke(functionName, payload, qualifier, (failure, text) =>
        {
            if (failure is not null || !text!.Contains(ErrorKey, StringComparison.Ordinal))
                return;
            LogBody("trying to parse error: ", text);
            Log("parsed error as: " + ParseError(text));
        });

    /// <summary>(error, the whole answer text); the error is the answer's <c>errorMessage</c> when it mentions one.</summary>
    public static void CallLambdaFunctionWithUntypedCallback(string functionName, object payload, Action<string?, string?> callback, string? qualifier = null) =>
        Invoke(functionName, payload, qualifier, (failure, text) =>
        {
            if (failure is not null)
            {
                Guard(() => callback(failure, null));
                return;
            }
            string? error = null;
            if (text!.Contains(ErrorKey, StringComparison.Ordinal))
            {
                LogBody("trying to parse error: ", text);
                error = ParseError(text)?.errorMessage;
                Log("parsed error as: " + error);
            }
            Guard(() => callback(error, text));
        });

    /// <summary>Calls back after every answer: the error, or null when there was none.</summary>
    public static void CallLambdaFunctionWithCallback(string functionName, object payload, Action<string?> callback, string? qualifier = null) =>
        Invoke(functionName, payload, qualifier, (failure, text) =>
        {
            if (failure is not null)
            {
                Guard(() => callback(failure));
                return;
            }
            string? error = null;
            if (text!.Contains(ErrorKey, StringComparison.Ordinal))
            {
                LogBody("trying to parse error: ", text);
                error = ParseError(text)?.errorMessage;
                Log("parsed error as: " + error);
            }
            Guard(() => callback(error));
        });

    /// <summary>(null, the answer read as T), or (error, null) for an error answer, an unreadable one or no answer.</summary>
    public static void CallLambdaFunctionWithTypedCallback<T>(string functionName, object payload, Action<string?, T?> callback, string? qualifier = null) where T : class =>
        Invoke(functionName, payload, qualifier, (failure, text) =>
        {
            if (failure is not null)
            {
                Guard(() => callback(failure, null));
                return;
            }
            LogBody("", text);
            if (!text!.Contains(ErrorKey, StringComparison.Ordinal))
            {
                Log("parsing response obj... ");
                if (!TolvaJson.TryDeserialize<T>(text, out var value, out var parseError))
                {
                    Log(parseError);
                    Guard(() => callback(parseError, null));
                    return;
                }
                Log("parsed obj");
                Guard(() => callback(null, value));
                return;
            }
            LogBody("trying to parse error: ", text);
            var parsed = ParseError(text);
            Log("parsed error as: " + parsed);
            // An answer that only mentions the key inside a value has no message; a typed caller must still see a failure.
            var error = string.IsNullOrEmpty(parsed?.errorMessage) ? functionName + " answered an error without an errorMessage" : parsed.errorMessage;
            Guard(() => callback(error, null));
        });

    /// <summary>
    /// The common steps: serialise, log, invoke, time the answer. <paramref name="done"/> gets (null, answer text),
    /// or (a non-empty failure, null) when no answer came: no connection, no credentials, a service error, no network.
    /// It runs on the main thread, never inside this call.
    /// </summary>
    private static void Invoke(string functionName, object payload, string? qualifier, Action<string?, string?> done)
    {
        var json = TolvaJson.Serialize(payload);
        Debug.LogBody(functionName + " - payload: ", json);
        var client = LambdaClient;
        if (client is null || Values.Host is not { } host)
        {
            // Known at once, but answered like any other failure: after this call has returned, from the queue.
            var failure = "No AWS connection to invoke " + functionName;
            ServerCompletion.Post(() => done(failure, null), Values.Host);
            return;
        }
        var time = host.Time;
        var started = time.TimeAsDouble;
        client.Invoke(functionName, json, qualifier, result =>
        {
            var elapsed = (float)((time.TimeAsDouble - started) * 1000.0);
            Log(string.Format(CultureInfo.InvariantCulture, "{0}ms - Response From {1}", elapsed, functionName));
            if (result.Error is { } error)
            {
                Log(functionName + " failed: " + error);
                done(string.IsNullOrEmpty(error) ? functionName + " failed" : error, null);
                return;
            }
            done(null, Encoding.UTF8.GetString(result.Payload));
        });
    }

    private static void LogBody(string label, string? body) => Debug.LogBody("T:AWS_Client - " + label, body);

    private static LambdaError? ParseError(string text)
    {
        if (TolvaJson.TryDeserialize<LambdaError>(text, out var parsed, out var error))
            return parsed;
        Log(error);
        return null;
    }

    private static void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log(e.Message);
        }
    }
}
