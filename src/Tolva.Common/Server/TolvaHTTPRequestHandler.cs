using System.Globalization;
using System.Text;
using Quizora.Engine.Networking;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;

namespace Tolva;

/// <summary>
/// Runs the HTTP transport's requests as tasks over the engine's web requests, so every callback runs on the main
/// thread. Raw results are (null, body) on success and (error, "") on failure; the wrappers shape them for callers.
/// </summary>
public sealed class TolvaHTTPRequestHandler : Component
{
    private static readonly byte[] JsonNull = "null"u8.ToArray();

    public void Get(string endpoint, Action<string?, string?> callback) => StartTask(GetRequest(endpoint, callback));

    public void Get(string endpoint, Action<string?> callback) => StartTask(GetRequest(endpoint, ErrorOnly(callback)));

    public void Get<T>(string endpoint, Action<string?, T?> callback) where T : class => StartTask(GetRequest(endpoint, Typed(callback)));

    public void GetNoCallback(string endpoint) => StartTask(GetRequest(endpoint, null));

    /// <summary>POSTs the JSON literal null.</summary>
    public void Post(string endpoint, Action<string?, string?> callback) =>
        StartTask(Send("POST", endpoint, JsonNull, Untyped(callback)));

    public void Post(string endpoint, object? payload, Action<string?, string?> callback) => StartTask(PostRequest(endpoint, payload, Untyped(callback)));

    public void Post(string endpoint, object? payload) => StartTask(PostRequest(endpoint, payload, null));

    /// <summary>The callback runs on failure only.</summary>
    public void Post(string endpoint, object? payload, Action<string?> callback) => StartTask(PostRequest(endpoint, payload, ErrorOnly(callback)));

    public void Post<T>(string endpoint, object? payload, Action<string?, T?> callback) where T : class =>
        StartTask(PostRequest(endpoint, payload, Typed(callback)));

    public IEnumerator<Wait> GetRequest(string endpoint, Action<string?, string?>? callback) => Send("GET", endpoint, null, callback);

    /// <summary>POSTs <paramref name="payload"/> as JSON (by its run-time type, nulls written) with Content-Type application/json.</summary>
    public IEnumerator<Wait> PostRequest(string endpoint, object? payload, Action<string?, string?>? callback) =>
        Send("POST", endpoint, Encoding.UTF8.GetBytes(TolvaJson.Serialize(payload)), callback);

    private IEnumerator<Wait> Send(string method, string url, byte[]? body, Action<string?, string?>? callback)
    {
        for (var retries = 0; ; retries++)
        {
            var headers = new List<KeyValuePair<string, string>>();
            if (body is not null)
                headers.Add(new("Content-Type", "application/json"));

            // Signed again on every try: a signature carries its time, and credentials may have been renewed meanwhile.
            if (TolvaCommon.HttpRequestSigner is { } signer && Uri.TryCreate(url, UriKind.Absolute, out var uri))
            {
                var signing = new SigningState();
                try
                {
                    signer(new HttpSigningRequest(method, uri, body ?? [], headers), signing.Done);
                }
                catch (Exception e)
                {
                    signing.Done("Request signing failed: " + e.Message);
                }
                if (!signing.IsDone)
                    yield return Wait.Until(signing.IsFinished);
                if (!string.IsNullOrEmpty(signing.Error))
                {
                    // The signer may refuse before this task has waited once, that is inside the caller's call.
                    var refusal = signing.Error;
                    ServerCompletion.Post(() => Deliver(callback, refusal, ""), Host);
                    yield break;
                }
            }

            WebResponse? response = null;
            Host.Web.Send(method, url, body, null, headers, null, r => response = r);
            while (response is null)
                yield return Wait.NextFrame;

            if (RetryAfterPolicy.Current.WaitBefore(response, retries) is { } wait)
            {
                TolvaHTTP.Log(string.Format(CultureInfo.InvariantCulture, "{0} {1} answered {2}; sending again in {3:0.#} s",
                    method, PathOf(url), response.StatusCode, wait.TotalSeconds));
                // Real seconds: a paused or slowed game must still come back to the server when it said.
                yield return Wait.RealSeconds(wait.TotalSeconds);
                continue;
            }
            Answer(method, url, response, callback);
            yield break;
        }
    }

    private static void Answer(string method, string url, WebResponse response, Action<string?, string?>? callback)
    {
        if (response.StatusCode == 0)
        {
            var error = response.Error ?? "No answer";
            TolvaHTTP.Log("Error While Sending: " + error);
            Deliver(callback, error, "");
        }
        else if (response.StatusCode >= 400)
        {
            TolvaHTTP.Log($"{method} {PathOf(url)} answered {response.StatusCode}");
            Deliver(callback, ErrorText(response), "");
        }
        else if (response.Error is { } failure)
        {
            Deliver(callback, failure, "");
        }
        else
        {
            var text = response.Text;
            TolvaHTTP.Log($"{method} {PathOf(url)} answered {response.StatusCode}");
            Debug.LogBody("Received: ", text);
            Deliver(callback, null, text);
        }
    }

    /// <summary>The address without its query, which may carry ids.</summary>
    private static string PathOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : url;

    /// <summary>The "message" of an error answer, else the status line: an error is never empty.</summary>
    private static string ErrorText(WebResponse response)
    {
        if (TolvaJson.TryDeserialize<ErrorMessage>(response.Text, out var parsed, out _) && !string.IsNullOrEmpty(parsed.message))
            return parsed.message;
        return response.Error ?? $"HTTP/1.1 {response.StatusCode}";
    }

    private static void Deliver(Action<string?, string?>? callback, string? error, string text)
    {
        if (callback is null)
            return;
        try
        {
            callback(error, text);
        }
        catch (Exception e)
        {
            Debug.Log("Error in HTTP callback: " + e, LogLevel.Error);
        }
    }

    private static Action<string?, string?> Untyped(Action<string?, string?> callback) =>
        (error, text) => callback(error, string.IsNullOrEmpty(error) ? text : null);

    private static Action<string?, string?> ErrorOnly(Action<string?> callback) =>
        (error, _) =>
        {
            if (!string.IsNullOrEmpty(error))
                callback(error);
        };

    private static Action<string?, string?> Typed<T>(Action<string?, T?> callback) where T : class =>
        (error, text) =>
        {
            if (!string.IsNullOrEmpty(error))
            {
                callback(error, null);
                return;
            }
            // An answer that does not fit T is a failure the caller must see, not a null result.
            if (TolvaJson.TryDeserialize<T>(text, out var value, out var parseError))
                callback(null, value);
            else
                callback(parseError, null);
        };

    private sealed class SigningState
    {
        private volatile bool _done;

        public string? Error { get; private set; }

        public bool IsDone => _done;

        public void Done(string? error)
        {
            if (_done)
                return;
            Error = error;
            _done = true;
        }

        public bool IsFinished() => _done;
    }
}
