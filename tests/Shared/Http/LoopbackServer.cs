using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quizora.Testing.Http;

/// <summary>What the server saw of one request, and the thread that answered it.</summary>
internal sealed record SeenRequest(string Method, string Path, IReadOnlyDictionary<string, string> Query,
    IReadOnlyDictionary<string, string> Headers, string Body, int ThreadId);

/// <summary>What the server sends back for one request.</summary>
internal sealed record LoopbackAnswer(int Status, byte[] Body, string? ContentType)
{
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>Sends the body chunked, without a declared length.</summary>
    public bool Chunked { get; init; }

    public static LoopbackAnswer Json(int status, string body) => new(status, Encoding.UTF8.GetBytes(body), "application/json");

    public static LoopbackAnswer Text(int status, string body) => new(status, Encoding.UTF8.GetBytes(body), "text/plain");
}

/// <summary>What the default routes' <c>/echo</c> saw of a request.</summary>
internal sealed record EchoReply(string Method, string Body, Dictionary<string, string> Headers);

/// <summary>
/// A small HTTP server on 127.0.0.1. Every request is recorded; the test decides the answers, or takes the default
/// routes: <c>/echo</c> (method, headers and body back as JSON), <c>/status/{code}?body=..</c>, <c>/delay?ms=..</c>,
/// <c>/bytes[?chunked=1]</c> and <c>/gzip</c> (both <see cref="Payload"/>).
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>Every byte value, several times over, so text decoding or truncation would show.</summary>
    public static readonly byte[] Payload = Enumerable.Range(0, 1024).Select(i => (byte)i).ToArray();

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<SeenRequest, CancellationToken, Task<LoopbackAnswer>> _respond;

    /// <summary>A server on the default routes.</summary>
    public LoopbackServer() : this(DefaultRoutesAsync)
    {
    }

    /// <summary>A server that answers every request with the (status, JSON body) the responder returns.</summary>
    public LoopbackServer(Func<SeenRequest, (int Status, string Body)> respond)
        : this((seen, _) =>
        {
            var (status, body) = respond(seen);
            return Task.FromResult(LoopbackAnswer.Json(status, body));
        })
    {
    }

    public LoopbackServer(Func<SeenRequest, CancellationToken, Task<LoopbackAnswer>> respond)
    {
        _respond = respond;
        BaseUrl = $"http://127.0.0.1:{FreePort()}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    /// <summary>The server's origin, without a trailing slash.</summary>
    public string BaseUrl { get; }

    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    /// <summary>Headers to add to the answer of a request, e.g. a Retry-After; none when null.</summary>
    public Func<SeenRequest, IEnumerable<KeyValuePair<string, string>>>? AnswerHeaders { get; set; }

    /// <summary>A port nothing listens on right now.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var request = context.Request;
            using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var headers = request.Headers.AllKeys.ToDictionary(k => k!, k => request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
            var query = request.QueryString.AllKeys.Where(k => k is not null)
                .ToDictionary(k => k!, k => request.QueryString[k]!, StringComparer.Ordinal);
            var seen = new SeenRequest(request.HttpMethod, request.Url!.AbsolutePath, query, headers, body,
                Environment.CurrentManagedThreadId);
            Requests.Enqueue(seen);
            var answer = await _respond(seen, _stop.Token);

            response.StatusCode = answer.Status;
            if (answer.ContentType is not null)
                response.ContentType = answer.ContentType;
            foreach (var (name, value) in answer.Headers.Concat(AnswerHeaders?.Invoke(seen) ?? []))
                response.Headers[name] = value;
            response.SendChunked = answer.Chunked;
            if (!answer.Chunked)
                response.ContentLength64 = answer.Body.Length;
            await response.OutputStream.WriteAsync(answer.Body);
        }
        catch (Exception)
        {
            // The client gave up (timeout, abort) or the server is stopping; nobody is left to answer.
        }
        finally
        {
            try { response.Close(); }
            catch (Exception) { }
        }
    }

    private static async Task<LoopbackAnswer> DefaultRoutesAsync(SeenRequest request, CancellationToken stop)
    {
        switch (request.Path)
        {
            case "/echo":
                var echo = new EchoReply(request.Method, request.Body, new Dictionary<string, string>(request.Headers, StringComparer.OrdinalIgnoreCase));
                return new LoopbackAnswer(200, JsonSerializer.SerializeToUtf8Bytes(echo), "application/json")
                {
                    Headers = [new("X-Echo", "yes")],
                };
            case var path when path.StartsWith("/status/", StringComparison.Ordinal):
                return LoopbackAnswer.Text(int.Parse(path["/status/".Length..]), request.Query.GetValueOrDefault("body") ?? "");
            case "/delay":
                await Task.Delay(int.Parse(request.Query["ms"]), stop);
                return LoopbackAnswer.Text(200, "late");
            case "/bytes":
                return new LoopbackAnswer(200, Payload, "application/octet-stream") { Chunked = request.Query.GetValueOrDefault("chunked") == "1" };
            case "/gzip":
                using (var packed = new MemoryStream())
                {
                    using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                        gzip.Write(Payload);
                    return new LoopbackAnswer(200, packed.ToArray(), "application/octet-stream")
                    {
                        Headers = [new("Content-Encoding", "gzip")],
                    };
                }
            default:
                return new LoopbackAnswer(404, [], null);
        }
    }
}
