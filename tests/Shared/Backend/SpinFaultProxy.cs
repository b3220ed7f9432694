using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quizora.Testing.Backend;

/// <summary>What the proxy does to a spin (a next-spin call that is not a "pending" or "allowance" look).</summary>
public enum SpinFault
{
    None,
    /// <summary>The backend failing: 500 with the invoke protocol's service error.</summary>
    ServerError,
    /// <summary>The function refusing: 200, X-Amz-Function-Error and its own message.</summary>
    Refusal,
    /// <summary>The backend spins, and its answer is lost on the way back: the connection drops.</summary>
    LoseAnswer,
}

/// <summary>
/// A loopback proxy in front of the backend that passes every request through, except spins while
/// <see cref="Fault"/> is set. The Host header is kept, so the client's signatures still hold.
/// </summary>
public sealed class SpinFaultProxy : IAsyncDisposable
{
    public const string SpinPath = "/functions/Coinora_GetNextSpin/invocations";
    public const string RefusalType = "SpinsPaused";

    private readonly WebApplication _app;
    private readonly HttpClient _client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });
    private readonly Uri _target;
    private int _spinsSeen;
    private int _spinsFaulted;

    private SpinFaultProxy(WebApplication app, Uri target)
    {
        _app = app;
        _target = target;
    }

    public Uri Address { get; private set; } = null!;

    public volatile SpinFault Fault;

    /// <summary>When set, "allowance" looks fail as the backend failing does (500).</summary>
    public volatile bool FailAllowance;

    public string RefusalMessage { get; set; } = "Spins are paused for maintenance.";

    /// <summary>Spins that reached the proxy, and how many of them it faulted.</summary>
    public int SpinsSeen => Volatile.Read(ref _spinsSeen);

    public int SpinsFaulted => Volatile.Read(ref _spinsFaulted);

    public static async Task<SpinFaultProxy> StartAsync(Uri target)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var proxy = new SpinFaultProxy(app, target);
        app.Run(proxy.HandleAsync);
        await app.StartAsync();
        proxy.Address = new Uri(app.Urls.First());
        return proxy;
    }

    private async Task HandleAsync(HttpContext context)
    {
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        var body = buffer.ToArray();
        var text = Encoding.UTF8.GetString(body);
        var isSpin = context.Request.Path.Value?.EndsWith(SpinPath, StringComparison.Ordinal) == true
            && !text.Contains("\"op\":\"pending\"", StringComparison.Ordinal) && !text.Contains("\"op\":\"allowance\"", StringComparison.Ordinal);
        var fault = isSpin ? Fault : SpinFault.None;
        if (FailAllowance && context.Request.Path.Value?.EndsWith(SpinPath, StringComparison.Ordinal) == true
            && text.Contains("\"op\":\"allowance\"", StringComparison.Ordinal))
            fault = SpinFault.ServerError;
        if (isSpin)
            Interlocked.Increment(ref _spinsSeen);
        if (isSpin && fault != SpinFault.None)
            Interlocked.Increment(ref _spinsFaulted);
        switch (fault)
        {
            case SpinFault.ServerError:
                context.Response.StatusCode = 500;
                context.Response.Headers["x-amzn-ErrorType"] = "ServiceException";
                await context.Response.WriteAsJsonAsync(new { Type = "Service", Message = "Internal failure" });
                return;
            case SpinFault.Refusal:
                context.Response.Headers["X-Amz-Function-Error"] = "Unhandled";
                await context.Response.WriteAsJsonAsync(new { errorMessage = RefusalMessage, errorType = RefusalType });
                return;
        }

        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method),
            new Uri(_target, context.Request.Path.Value + context.Request.QueryString.Value)) { Content = new ByteArrayContent(body) };
        foreach (var header in context.Request.Headers)
        {
            if (header.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                continue;
            if (!request.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray()))
                request.Content.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray());
        }
        request.Headers.Host = context.Request.Host.Value;
        using var response = await _client.SendAsync(request, context.RequestAborted);
        var answer = await response.Content.ReadAsByteArrayAsync(context.RequestAborted);
        if (fault == SpinFault.LoseAnswer)
        {
            context.Abort();
            return;
        }
        context.Response.StatusCode = (int)response.StatusCode;
        foreach (var header in response.Headers.Concat(response.Content.Headers))
        {
            if (header.Key.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)
                || header.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                continue;
            context.Response.Headers[header.Key] = header.Value.ToArray();
        }
        await context.Response.Body.WriteAsync(answer, context.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.DisposeAsync();
        _client.Dispose();
    }
}
