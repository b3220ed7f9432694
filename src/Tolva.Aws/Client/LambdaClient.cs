using Quizora.Engine.Networking;
using Tolva.Aws.Signing;

namespace Tolva.Aws.Client;

/// <summary>
/// Invokes functions request-response over the Lambda REST protocol, signed with the identity's credentials.
/// Several invocations may be in flight; answers arrive on the main thread in completion order.
/// </summary>
public sealed class LambdaClient
{
    private readonly CognitoCredentials _credentials;
    private readonly WebRequests _web;
    private readonly string _origin;
    private readonly Func<DateTimeOffset> _now;
    private readonly Action<TimeSpan, Action>? _after;

    /// <summary>
    /// <paramref name="after"/> runs an action on the main thread after a wait; with it, an invocation refused as too
    /// many requests (429) is sent again as <see cref="RetryAfterPolicy.Current"/> says; without it, the 429 is reported at once.
    /// </summary>
    public LambdaClient(CognitoCredentials credentials, WebRequests web, AwsEndpoints? endpoints = null, Func<DateTimeOffset>? now = null,
        Action<TimeSpan, Action>? after = null)
    {
        _credentials = credentials ?? throw new ArgumentNullException(nameof(credentials));
        _web = web ?? throw new ArgumentNullException(nameof(web));
        _origin = (endpoints ?? new AwsEndpoints()).Lambda(credentials.Region);
        _now = now ?? (() => DateTimeOffset.UtcNow);
        _after = after;
    }

    public string Region => _credentials.Region;

    /// <summary>Invokes <paramref name="functionName"/> (optionally at <paramref name="qualifier"/>) with a JSON payload.</summary>
    public void Invoke(string functionName, string payloadJson, string? qualifier, Action<LambdaInvokeResult> callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        ArgumentNullException.ThrowIfNull(callback);
        Invoke(functionName, payloadJson, qualifier, callback, retried: false, waits: 0);
    }

    private void Invoke(string functionName, string payloadJson, string? qualifier, Action<LambdaInvokeResult> callback, bool retried,
        int waits)
    {
        _credentials.GetCredentials((error, credentials) =>
        {
            if (error is not null || credentials is null)
            {
                callback(new LambdaInvokeResult(0, [], null, $"No credentials to call {functionName}: {error}"));
                return;
            }
            Send(functionName, payloadJson, qualifier, credentials, (result, response) =>
            {
                // Credentials the service no longer accepts (expired early, revoked): renew once, then report.
                if (result.StatusCode == 403 && !retried)
                {
                    _credentials.Clear();
                    Invoke(functionName, payloadJson, qualifier, callback, retried: true, waits);
                    return;
                }
                // Too many requests: signed and sent again once the wait is over, a bounded number of times.
                if (_after is not null && response is not null && RetryAfterPolicy.Current.WaitBefore(response, waits) is { } wait)
                {
                    _after(wait, () => Invoke(functionName, payloadJson, qualifier, callback, retried, waits + 1));
                    return;
                }
                callback(result);
            });
        });
    }

    /// <summary>One signed request; the callback also gets the raw answer (null when none arrived).</summary>
    private void Send(string functionName, string payloadJson, string? qualifier, AwsCredentials credentials,
        Action<LambdaInvokeResult, WebResponse?> callback)
    {
        var url = $"{_origin}/2015-03-31/functions/{Uri.EscapeDataString(functionName)}/invocations";
        if (!string.IsNullOrEmpty(qualifier))
            url += "?Qualifier=" + Uri.EscapeDataString(qualifier);
        var body = System.Text.Encoding.UTF8.GetBytes(payloadJson ?? "");
        var headers = new List<KeyValuePair<string, string>> { new("Content-Type", "application/json") };
        var signed = SigV4Signer.Sign("POST", new Uri(url), headers, body, credentials, Region, "lambda", _now());
        headers.AddRange(signed.HeadersToAdd);

        _web.Send("POST", url, body, null, headers, null, response =>
        {
            if (response.StatusCode == 0)
            {
                callback(new LambdaInvokeResult(0, [], null, $"{functionName} could not be reached: {response.Error}"), null);
                return;
            }
            if (response.StatusCode >= 300)
            {
                var type = response.Headers.TryGetValue("x-amzn-ErrorType", out var t) ? t : null;
                callback(new LambdaInvokeResult(response.StatusCode, response.Data, null,
                    AwsJson.ServiceError(response.Text, response.StatusCode, type)), response);
                return;
            }
            var functionError = response.Headers.TryGetValue("X-Amz-Function-Error", out var f) ? f : null;
            callback(new LambdaInvokeResult(response.StatusCode, response.Data, functionError, null), response);
        });
    }
}
