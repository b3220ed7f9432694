using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quizora.Tests.Startup;

/// <summary>A request the front saw, with its body, numbered in the order they came in.</summary>
public sealed record FrontRequest(int Order, string Method, string Path, string Body)
{
    /// <summary>Once answered: the number of the last request that had come in by then.</summary>
    public int? AnsweredAfter { get; set; }
}

/// <summary>
/// A loopback front for the backend, as a flaky network would be: it forwards every request unchanged (the Host
/// header too, so signatures still verify) and records it, except for those a rule catches — answered with an
/// error status, or taken and never answered.
/// </summary>
public sealed class BackendFront : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly HttpClient _client = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false });
    private readonly CancellationTokenSource _stop = new();
    private readonly Uri _backend;
    private readonly ConcurrentQueue<FrontRequest> _requests = new();
    private readonly List<Rule> _rules = [];
    private int _order;

    public BackendFront(Uri backend)
    {
        _backend = backend;
        // HttpListener cannot take port 0: a free port is probed, and another process (tests run side by side)
        // may take it before the listener does, so a taken one is probed again.
        for (var attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseAddress = new Uri($"http://127.0.0.1:{port}/");
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(BaseAddress.ToString());
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
            }
        }
        _ = Task.Run(AcceptLoopAsync);
    }

    public Uri BaseAddress { get; private set; } = null!;

    public IReadOnlyCollection<FrontRequest> Requests => _requests;

    /// <summary>How many requests to this path (its start) came in, caught or not.</summary>
    public int Count(string method, string pathStart) =>
        _requests.Count(r => r.Method == method && r.Path.StartsWith(pathStart, StringComparison.Ordinal));

    /// <summary>The next <paramref name="times"/> requests to paths starting with <paramref name="pathStart"/> get <paramref name="status"/>.</summary>
    public void Fail(string pathStart, int status, int times = 1)
    {
        lock (_rules)
            _rules.Add(new Rule(pathStart, status, times));
    }

    /// <summary>The next <paramref name="times"/> requests to paths starting with <paramref name="pathStart"/> are taken and never answered.</summary>
    public void Hold(string pathStart, int times = 1) => Fail(pathStart, status: 0, times);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        _client.Dispose();
    }

    private Rule? Catch(string path)
    {
        lock (_rules)
        {
            var rule = _rules.Find(r => r.Left > 0 && path.StartsWith(r.PathStart, StringComparison.Ordinal));
            if (rule is not null)
                rule.Left--;
            return rule;
        }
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
        var request = context.Request;
        var response = context.Response;
        try
        {
            using var body = new MemoryStream();
            await request.InputStream.CopyToAsync(body);
            var bytes = body.ToArray();
            var path = request.Url!.AbsolutePath;
            var seen = new FrontRequest(Interlocked.Increment(ref _order), request.HttpMethod, path, System.Text.Encoding.UTF8.GetString(bytes));
            _requests.Enqueue(seen);

            if (Catch(path) is { } rule)
            {
                if (rule.Status == 0)
                {
                    // Taken and never answered: the connection stays open until the front is disposed.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                response.StatusCode = rule.Status;
                response.ContentType = "application/json";
                var error = """{"message":"Internal Server Error"}"""u8.ToArray();
                response.ContentLength64 = error.Length;
                await response.OutputStream.WriteAsync(error);
                return;
            }

            using var forward = new HttpRequestMessage(new HttpMethod(request.HttpMethod), new Uri(_backend, request.Url.PathAndQuery));
            if (bytes.Length > 0 || request.HttpMethod != "GET")
                forward.Content = new ByteArrayContent(bytes);
            foreach (var name in request.Headers.AllKeys)
            {
                if (name is null || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)
                    || name.Equals("Connection", StringComparison.OrdinalIgnoreCase) || name.Equals("Expect", StringComparison.OrdinalIgnoreCase))
                    continue;
                var value = request.Headers[name]!;
                if (name.Equals("Host", StringComparison.OrdinalIgnoreCase))
                    forward.Headers.Host = value;
                else if (!forward.Headers.TryAddWithoutValidation(name, value))
                    forward.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            using var answer = await _client.SendAsync(forward, _stop.Token);
            var text = await answer.Content.ReadAsByteArrayAsync(_stop.Token);
            response.StatusCode = (int)answer.StatusCode;
            foreach (var header in answer.Headers.Concat(answer.Content.Headers))
            {
                if (header.Key is "Content-Length" or "Transfer-Encoding" or "Date" or "Server" or "Connection" or "Keep-Alive")
                    continue;
                response.Headers[header.Key] = string.Join(",", header.Value);
            }
            response.ContentLength64 = text.Length;
            seen.AnsweredAfter = Volatile.Read(ref _order);
            await response.OutputStream.WriteAsync(text);
        }
        catch (Exception)
        {
            // The game went away or the front is stopping.
        }
        finally
        {
            try { response.Close(); }
            catch (Exception) { }
        }
    }

    private sealed class Rule(string pathStart, int status, int times)
    {
        public string PathStart { get; } = pathStart;

        public int Status { get; } = status;

        public int Left { get; set; } = times;
    }
}
