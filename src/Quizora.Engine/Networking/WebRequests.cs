using System.Net;
using System.Net.Sockets;
using System.Text;
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Threading;

namespace Quizora.Engine.Networking;

/// <summary>
/// The engine's HTTP service. Requests run in the background on one shared connection pool; each result is
/// handed to its callback on the main thread, through the dispatcher, exactly once. Network trouble never
/// throws into the caller: it arrives as a <see cref="WebResponse"/> whose <see cref="WebResponse.Error"/> says what happened.
/// </summary>
public sealed class WebRequests : IDisposable
{
    private const int ReadChunkBytes = 16 * 1024;

    private readonly MainThreadDispatcher _dispatcher;
    private readonly HttpClient _client;
    // Cancelled by Dispose and never disposed itself, so a Send racing Dispose can still link to it.
    private readonly CancellationTokenSource _shutdown = new();
    private readonly TimeSpan _timeout;
    private readonly string _userAgent;
    private readonly long _maxResponseBytes;
    private int _disposed;

    /// <summary>A <paramref name="handler"/> replaces the network stack (tests); it stays the caller's to dispose.</summary>
    public WebRequests(MainThreadDispatcher dispatcher, WebRequestOptions? options = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        options ??= new WebRequestOptions();
        _dispatcher = dispatcher;
        _timeout = options.Timeout;
        _userAgent = options.UserAgent;
        _maxResponseBytes = options.MaxResponseBytes;
        _client = handler is null
            ? new HttpClient(CreateHandler(), disposeHandler: true)
            : new HttpClient(handler, disposeHandler: false);
        // Each request carries its own deadline; the client-wide one would override shorter ones and cap longer ones.
        _client.Timeout = Timeout.InfiniteTimeSpan;
    }

    public WebRequestHandle Get(string url, Action<WebResponse> callback) =>
        Send("GET", url, null, null, null, null, callback);

    public WebRequestHandle Get(string url, IEnumerable<KeyValuePair<string, string>>? headers, Action<WebResponse> callback) =>
        Send("GET", url, null, null, headers, null, callback);

    /// <summary>A GET for binary downloads (textures, files): use <see cref="WebResponse.Data"/>; no text is decoded unless asked for.</summary>
    public WebRequestHandle GetBytes(string url, Action<WebResponse> callback) =>
        Send("GET", url, null, null, null, null, callback);

    /// <inheritdoc cref="GetBytes(string, Action{WebResponse})"/>
    public WebRequestHandle GetBytes(string url, IEnumerable<KeyValuePair<string, string>>? headers, Action<WebResponse> callback) =>
        Send("GET", url, null, null, headers, null, callback);

    /// <summary>POSTs <paramref name="body"/> as UTF-8 (no byte-order mark), with <paramref name="contentType"/> sent as given.</summary>
    public WebRequestHandle Post(string url, string body, string contentType, IEnumerable<KeyValuePair<string, string>>? headers, Action<WebResponse> callback)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Send("POST", url, Encoding.UTF8.GetBytes(body), contentType, headers, null, callback);
    }

    /// <summary>POSTs <paramref name="body"/>; the array is read while sending, so leave it unchanged until the callback.</summary>
    public WebRequestHandle Post(string url, byte[] body, string contentType, IEnumerable<KeyValuePair<string, string>>? headers, Action<WebResponse> callback)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Send("POST", url, body, contentType, headers, null, callback);
    }

    /// <summary>
    /// Starts any request. <paramref name="contentType"/> and content headers in <paramref name="headers"/>
    /// (Content-Type, Content-MD5, ...) go on the body; other headers go on the request (a name given twice is sent
    /// twice); all are sent verbatim, and a header named here wins over <paramref name="contentType"/> or the default
    /// User-Agent. <paramref name="body"/> is read while sending; leave it unchanged until the callback.
    /// A null <paramref name="timeout"/> uses the service's. The result, failure included, reaches
    /// <paramref name="callback"/> on the main thread, never from inside this call: a bad URL or a network failure
    /// is an error response, and only programming errors (null callback, a timeout that is not positive) throw.
    /// </summary>
    public WebRequestHandle Send(
        string method,
        string url,
        byte[]? body,
        string? contentType,
        IEnumerable<KeyValuePair<string, string>>? headers,
        TimeSpan? timeout,
        Action<WebResponse> callback)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(callback);
        var requestTimeout = timeout is { } given ? WebRequestOptions.ValidateTimeout(given, nameof(timeout)) : _timeout;
        // Copied now: the caller may reuse its collection as soon as this returns.
        var headerList = headers?.ToArray() ?? [];

        var handle = new WebRequestHandle(method, url ?? "", callback);
        var work = _dispatcher.BeginBackgroundWork();
        if (Volatile.Read(ref _disposed) != 0)
        {
            Complete(handle, WebResponse.Failure(WebResponse.AbortedError), work);
            return handle;
        }
        if (!TryParseUrl(url, out var uri))
        {
            Complete(handle, WebResponse.Failure(WebResponse.InvalidUrlError), work);
            return handle;
        }

        var request = new PendingRequest(handle, method, uri, body, contentType, headerList, requestTimeout);
        // Off the caller's thread so nothing in the HTTP stack runs synchronously on the main thread, and so no
        // main-thread synchronization context is captured by the awaits below.
        _ = Task.Run(async () => Complete(handle, await ExecuteAsync(request).ConfigureAwait(false), work));
        return handle;
    }

    /// <summary>Cancels every request in flight (their callbacks report <see cref="WebResponse.AbortedError"/>) and closes connections.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _shutdown.Cancel();
        _client.Dispose();
    }

    private static SocketsHttpHandler CreateHandler() => new()
    {
        // Recycled now and then so DNS changes (CDN moves, failover) are picked up by a long-running game.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        UseCookies = false,
    };

    private static bool TryParseUrl(string? url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }

    private void Complete(WebRequestHandle handle, WebResponse response, IDisposable work)
    {
        try
        {
            _dispatcher.Post(() => handle.Deliver(response));
        }
        finally
        {
            // Released only after the post, so a host waiting on PendingBackgroundWork finds the completion queued.
            work.Dispose();
        }
    }

    private async Task<WebResponse> ExecuteAsync(PendingRequest request)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(request.Handle.AbortToken, _shutdown.Token);
        try
        {
            cancel.CancelAfter(request.Timeout);
            using var message = BuildMessage(request);
            using var answer = await _client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token)
                .ConfigureAwait(false);

            var status = (int)answer.StatusCode;
            var headers = CollectHeaders(answer);
            var body = await ReadBodyAsync(answer.Content, cancel.Token).ConfigureAwait(false);
            if (body is null)
                return WebResponse.FromParts(status, null, headers, WebResponse.TooLargeError);
            return WebResponse.FromParts(status, body, headers, status >= 400 ? StatusError(answer) : null);
        }
        catch (Exception e)
        {
            return WebResponse.Failure(Describe(e, request, cancel));
        }
    }

    private HttpRequestMessage BuildMessage(PendingRequest request)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Uri);
        try
        {
            if (request.Body is not null)
                message.Content = new ByteArrayContent(request.Body);
            if (request.ContentType is not null)
                SetContentHeader(message, "Content-Type", request.ContentType);

            foreach (var (name, value) in request.Headers)
            {
                // Verbatim: signed headers (Authorization, X-Amz-Date, ...) must reach the server byte for byte.
                // The request collection refuses content headers, which then go on the body instead.
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    SetContentHeader(message, name, value);
            }

            if (_userAgent.Length > 0 && !message.Headers.NonValidated.Contains("User-Agent"))
                message.Headers.TryAddWithoutValidation("User-Agent", _userAgent);
            return message;
        }
        catch
        {
            message.Dispose();
            throw;
        }
    }

    private static void SetContentHeader(HttpRequestMessage message, string name, string value)
    {
        // A content header without a body still has to be sent, so it gets an empty one to ride on.
        message.Content ??= new ByteArrayContent([]);
        message.Content.Headers.Remove(name);
        if (!message.Content.Headers.TryAddWithoutValidation(name, value))
            throw new ArgumentException($"Header '{name}' cannot be sent.", nameof(name));
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage answer)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Unvalidated views: values come back exactly as the server sent them.
        foreach (var (name, values) in answer.Headers.NonValidated)
            headers[name] = values.ToString();
        foreach (var (name, values) in answer.Content.Headers.NonValidated)
            headers[name] = values.ToString();
        return headers;
    }

    /// <summary>The body, or null when it is larger than allowed.</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        var declared = content.Headers.ContentLength;
        if (declared > _maxResponseBytes)
            return null;

        using var buffer = new MemoryStream(declared is > 0 ? (int)declared.Value : 0);
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var chunk = new byte[ReadChunkBytes];
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                // Counted as it streams: decompressed or chunked bodies declare no length up front.
                if (buffer.Length + read > _maxResponseBytes)
                    return null;
                buffer.Write(chunk, 0, read);
            }
        }
        if (buffer.Length == 0)
            return [];
        // A body that filled its declared length exactly is handed over without another copy.
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    private static string StatusError(HttpResponseMessage answer)
    {
        var code = (int)answer.StatusCode;
        var reason = answer.ReasonPhrase;
        if (string.IsNullOrEmpty(reason))
        {
            // A bare message reports the standard phrase for its status.
            using var standard = new HttpResponseMessage(answer.StatusCode);
            reason = standard.ReasonPhrase;
        }
        return string.IsNullOrEmpty(reason) ? $"HTTP/1.1 {code}" : $"HTTP/1.1 {code} {reason}";
    }

    private string Describe(Exception e, PendingRequest request, CancellationTokenSource cancel)
    {
        if (request.Handle.IsAbortRequested || _shutdown.IsCancellationRequested)
            return WebResponse.AbortedError;
        // Neither abort nor shutdown, so the only other thing that cancels is the deadline; whatever the stack threw
        // on the way out (cancellation, a torn-down connection) is a consequence of it.
        if (cancel.IsCancellationRequested)
            return WebResponse.TimeoutError;
        if (IsConnectFailure(e))
            return WebResponse.CannotConnectError;

        EngineLog.Warning($"Web request {request.Method} {request.Uri.GetLeftPart(UriPartial.Path)} failed: {e}");
        return string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
    }

    private static bool IsConnectFailure(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError })
                return true;
            if (x is SocketException
                {
                    SocketErrorCode: SocketError.ConnectionRefused or SocketError.HostNotFound or SocketError.TryAgain
                        or SocketError.NoData or SocketError.HostUnreachable or SocketError.NetworkUnreachable
                })
                return true;
        }
        return false;
    }

    private sealed record PendingRequest(
        WebRequestHandle Handle,
        string Method,
        Uri Uri,
        byte[]? Body,
        string? ContentType,
        KeyValuePair<string, string>[] Headers,
        TimeSpan Timeout);
}
