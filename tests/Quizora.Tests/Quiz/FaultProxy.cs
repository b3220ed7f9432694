using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quizora.Tests.Quiz;

/// <summary>
/// A reverse proxy on loopback between the game and the real backend. Every request reaches the backend (so what
/// the server decides, it decides for real); <see cref="Rule"/> then chooses what the game gets back: the answer,
/// nothing (the connection dropped), a garbled body, a gateway error or a rewritten body.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private static readonly HashSet<string> HopHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Connection", "Keep-Alive", "Transfer-Encoding", "Content-Length", "Host", "Upgrade", "Proxy-Connection",
    };

    private readonly WebApplication _app;
    private readonly HttpClient _http = new();
    private readonly Uri _target;

    public enum Fault { None, Drop, Garble, BadGateway, Rewrite }

    /// <summary>One exchange as it went: the path, the request's body and the backend's answer.</summary>
    public sealed record Exchange(string Path, string RequestBody, int Status, string ResponseBody)
    {
        public bool IsInvoke(string function) => Path.Contains("/functions/" + function + "/", StringComparison.Ordinal);

        public bool IsWallet(string requestType) =>
            Path.EndsWith("/wallet", StringComparison.Ordinal) && RequestBody.Contains($"\"requestType\":\"{requestType}\"", StringComparison.Ordinal);
    }

    /// <summary>What to do with an exchange, and for <see cref="Fault.Rewrite"/> the body to send instead.</summary>
    public Func<Exchange, (Fault Fault, string? Body)> Rule { get; set; } = _ => (Fault.None, null);

    /// <summary>
    /// How long each exchange waits before it reaches the backend, as a slow network would hold it; zero passes
    /// requests straight through.
    /// </summary>
    public TimeSpan Latency { get; set; }

    /// <summary>Exchanges the rule faulted, in order.</summary>
    public List<(Exchange Exchange, Fault Fault)> Faulted { get; } = [];

    public Uri BaseAddress { get; private set; } = null!;

    private FaultProxy(WebApplication app, Uri target)
    {
        _app = app;
        _target = target;
    }

    public static async Task<FaultProxy> StartAsync(Uri target)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var proxy = new FaultProxy(app, target);
        app.Run(proxy.ForwardAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        proxy.BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return proxy;
    }

    private async Task ForwardAsync(HttpContext context)
    {
        var request = context.Request;
        if (Latency > TimeSpan.Zero)
            await Task.Delay(Latency, context.RequestAborted);
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body);
        var requestBody = Encoding.UTF8.GetString(body.ToArray());
        using var forward = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(_target, request.Path + request.QueryString));
        if (body.Length > 0 || request.ContentLength is not null)
            forward.Content = new ByteArrayContent(body.ToArray());
        foreach (var header in request.Headers)
        {
            if (HopHeaders.Contains(header.Key))
                continue;
            if (!forward.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray()))
                forward.Content?.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray());
        }
        // The signature covers the host the game signed for: the proxy's.
        forward.Headers.Host = request.Host.Value;

        // A long answer (the push stream) is read whole before it is passed on, so the forward ends when the game
        // hangs up: else the proxy's stop waits out its shutdown time for a stream only the backend's stop ends.
        using var answer = await _http.SendAsync(forward, context.RequestAborted);
        var answerBody = await answer.Content.ReadAsStringAsync(context.RequestAborted);
        var exchange = new Exchange(request.Path.Value ?? "", requestBody, (int)answer.StatusCode, answerBody);
        var (fault, rewritten) = Rule(exchange);
        if (fault != Fault.None)
        {
            lock (Faulted)
                Faulted.Add((exchange, fault));
        }
        switch (fault)
        {
            case Fault.Drop:
                context.Abort();
                return;
            case Fault.BadGateway:
                context.Response.StatusCode = 502;
                await context.Response.WriteAsync("<html><body>502 Bad Gateway</body></html>");
                return;
        }
        context.Response.StatusCode = (int)answer.StatusCode;
        foreach (var header in answer.Headers.Concat(answer.Content.Headers))
        {
            if (!HopHeaders.Contains(header.Key))
                context.Response.Headers[header.Key] = header.Value.ToArray();
        }
        var text = fault switch
        {
            Fault.Garble => answerBody[..(answerBody.Length / 2)] + "\u0000\u00ff#",
            Fault.Rewrite => rewritten ?? "",
            _ => answerBody,
        };
        await context.Response.WriteAsync(text);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _http.Dispose();
    }
}
