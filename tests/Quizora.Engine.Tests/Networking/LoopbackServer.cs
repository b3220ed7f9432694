/*
 * Runs a real HTTP endpoint inside the test process, so that requests pass through actual sockets.
 * The constructor picks a port, starts the listener and launches the accept loop in the
 * background. The loop hands each context to its own handler task, which chooses an answer by path
 * and closes the response at the end. Dispose raises the stop flag and closes the listener, which
 * ends both the loop and any delay still waiting.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quizora.Engine.Tests.Networking;

/// <summary>
/// A small HTTP server on 127.0.0.1 with the answers the request tests need:
/// <c>/echo</c> (method, headers and body back as JSON), <c>/status/{code}?body=..</c>,
/// <c>/delay?ms=..</c>, <c>/bytes[?chunked=1]</c> and <c>/gzip</c> (both <see cref="Payload"/>).
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>Every byte value, several times over, so text decoding or truncation would show.</summary>
    public static readonly byte[] Payload = Enumerable.Range(0, 1024).Select(i => (byte)i).ToArray();

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    /// <summary>
    /// The listener is started before the accept loop is launched, so a test may send a request as
    /// soon as the constructor returns.
    /// </summary>
    public LoopbackServer()
    {
        BaseUrl = $"http://127.0.0.1:{FreePort()}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public string BaseUrl { get; }

    /// <summary>A port nothing listens on right now.</summary>
    public static int FreePort()
    {
        // Port 0 makes the system choose an unused port, and the number can be read only after
        // Start has bound it. The port is released again before returning, so nothing reserves it
        // for the caller.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancel has to come before Close. Closing makes the pending GetContextAsync throw, and
        // the accept loop treats that as a normal end only if the stop flag is already set.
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
            // Not awaited, so a slow answer such as a delay does not hold up the next request.
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            var path = request.Url!.AbsolutePath;
            if (path == "/echo")
            {
                await EchoAsync(request, response);
            }
            else if (path.StartsWith("/status/", StringComparison.Ordinal))
            {
                // The rest of the path is the code, so "/status/404" gives 404. A part that is not
                // a number throws into the catch below.
                response.StatusCode = int.Parse(path["/status/".Length..]);
                await WriteAsync(response, Encoding.UTF8.GetBytes(request.QueryString["body"] ?? ""), "text/plain");
            }
            else if (path == "/delay")
            {
                // The stop token ends the wait early when the server is disposed, so a long delay
                // does not outlive the test.
                await Task.Delay(int.Parse(request.QueryString["ms"]!), _stop.Token);
                await WriteAsync(response, "late"u8.ToArray(), "text/plain");
            }
            else if (path == "/bytes")
            {
                // Must be set before WriteAsync, which reads it to decide whether to declare a
                // length.
                response.SendChunked = request.QueryString["chunked"] == "1";
                await WriteAsync(response, Payload, "application/octet-stream");
            }
            else if (path == "/gzip")
            {
                using var packed = new MemoryStream();
                // The inner block closes the gzip stream before ToArray is called, because the
                // last compressed data and the trailer are written only on closing.
                using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                    gzip.Write(Payload);
                response.AddHeader("Content-Encoding", "gzip");
                await WriteAsync(response, packed.ToArray(), "application/octet-stream");
            }
            else
            {
                response.StatusCode = 404;
            }
        }
        catch (Exception)
        {
            // The client gave up (timeout, abort) or the server is stopping; nobody is left to answer.
        }
        finally
        {
            // Runs on every path, since closing is what completes the answer; the 404 branch
            // writes no body and relies on it. Close can itself throw when the client has gone.
            try { response.Close(); }
            catch (Exception) { }
        }
    }

    private static async Task EchoAsync(HttpListenerRequest request, HttpListenerResponse response)
    {
        using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        var headers = request.Headers.AllKeys.ToDictionary(name => name!, name => request.Headers[name]!, StringComparer.OrdinalIgnoreCase);
        var json = JsonSerializer.SerializeToUtf8Bytes(new EchoReply(request.HttpMethod, body, headers));
        response.AddHeader("X-Echo", "yes");
        await WriteAsync(response, json, "application/json");
    }

    private static async Task WriteAsync(HttpListenerResponse response, byte[] body, string contentType)
    {
        response.ContentType = contentType;
        // A chunked answer goes out without a declared length, so a client learns its size only by
        // reading it. Otherwise the length is announced up front.
        if (!response.SendChunked)
            response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
    }
}
