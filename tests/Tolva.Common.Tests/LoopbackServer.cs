using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tolva.Common.Tests;

/// <summary>What the server saw of one request, and the thread that answered it.</summary>
internal sealed record SeenRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body, int ThreadId);

/// <summary>
/// A small HTTP server on 127.0.0.1 whose answers the test decides: every request is recorded and answered with
/// the (status, body) the responder returns, as JSON.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<SeenRequest, (int Status, string Body)> _respond;

    public LoopbackServer(Func<SeenRequest, (int Status, string Body)> respond)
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
            var seen = new SeenRequest(request.HttpMethod, request.Url!.AbsolutePath, headers, body, Environment.CurrentManagedThreadId);
            Requests.Enqueue(seen);
            var (status, answer) = _respond(seen);
            var bytes = Encoding.UTF8.GetBytes(answer);
            response.StatusCode = status;
            response.ContentType = "application/json";
            foreach (var (name, value) in AnswerHeaders?.Invoke(seen) ?? [])
                response.Headers[name] = value;
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes);
        }
        catch (Exception)
        {
            // The client went away or the server is stopping.
        }
        finally
        {
            try { response.Close(); }
            catch (Exception) { }
        }
    }
}
