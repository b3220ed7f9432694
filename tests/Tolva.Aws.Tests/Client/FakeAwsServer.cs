using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tolva.Aws.Signing;

namespace Tolva.Aws.Tests.Client;

/// <summary>
/// A small identity and function service on 127.0.0.1 for the client tests: it issues credentials and checks
/// every invocation's signature against them, as the real services do.
/// </summary>
public sealed class FakeAwsServer : IAsyncDisposable
{
    public const string Pool = "eu-west-2:11111111-2222-3333-4444-555555555555";

    // The protocols' keys are PascalCase; the web defaults would camel-case them.
    private static readonly JsonSerializerOptions Plain = new();

    private readonly WebApplication _app;
    private readonly Dictionary<string, (string Secret, string Token, DateTimeOffset Expires)> _issued = [];
    private readonly HashSet<string> _identities = [];
    private readonly object _gate = new();

    private FakeAwsServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>How long issued credentials last.</summary>
    public TimeSpan CredentialLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>The function's answer by name; the body received is passed in.</summary>
    public Func<string, string, (int Status, string Body, string? FunctionError)> Functions { get; set; } =
        (_, body) => (200, body, null);

    /// <summary>When set, invocations never answer (to test time-outs).</summary>
    public bool Hang { get; set; }

    public int GetIdCalls { get; private set; }

    /// <summary>
    /// Refusals still to make as too many requests, per operation ("GetId" or a function's name), each with its
    /// Retry-After header (null sends none); a request over its limit is counted in the calls all the same.
    /// </summary>
    public Dictionary<string, Queue<string?>> Throttles { get; } = [];

    public int CredentialCalls { get; private set; }

    public List<string> Refusals { get; } = [];

    /// <summary>Every invocation that passed the signature check: function, qualifier (null when none) and body.</summary>
    public List<(string Name, string? Qualifier, string Body)> Invocations { get; } = [];

    /// <summary>A snapshot of <see cref="Invocations"/>, safe to read while requests are still arriving.</summary>
    public (string Name, string? Qualifier, string Body)[] InvocationsSoFar()
    {
        lock (_gate)
            return Invocations.ToArray();
    }

    public static async Task<FakeAwsServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new FakeAwsServer(app);
        // Typed as delegates: a method group returning Task<IResult> would bind as a plain RequestDelegate and drop its result.
        app.MapPost("/", (Func<HttpContext, Task<IResult>>)server.Identity);
        app.MapPost("/2015-03-31/functions/{name}/invocations", (Func<HttpContext, string, Task<IResult>>)server.Invoke);
        app.MapPost("/{qualifier}/wallet", (Func<HttpContext, Task<IResult>>)server.Gateway);
        app.MapPost("/live/GameSettings", (Func<HttpContext, Task<IResult>>)server.Gateway);
        await app.StartAsync();
        server.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return server;
    }

    /// <summary>Ends every credential issued so far, before the time they were given.</summary>
    public void ExpireAll()
    {
        lock (_gate)
        {
            foreach (var key in _issued.Keys.ToArray())
                _issued[key] = _issued[key] with { Expires = DateTimeOffset.UtcNow.AddSeconds(-1) };
        }
    }

    /// <summary>Forgets every identity, as a pool that was reset would.</summary>
    public void ForgetIdentities()
    {
        lock (_gate)
            _identities.Clear();
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();

    private async Task<IResult> Identity(HttpContext context)
    {
        var target = context.Request.Headers["X-Amz-Target"].ToString();
        using var document = await JsonDocument.ParseAsync(context.Request.Body);
        var root = document.RootElement;
        lock (_gate)
        {
            if (target == "AWSCognitoIdentityService.GetId")
            {
                GetIdCalls++;
                if (Throttled(context, "GetId"))
                    return Error(429, "TooManyRequestsException", "Rate exceeded");
                if (root.GetProperty("IdentityPoolId").GetString() != Pool)
                    return Error(400, "ResourceNotFoundException", "IdentityPool not found");
                var id = "eu-west-2:" + Guid.NewGuid();
                _identities.Add(id);
                return Results.Json(new { IdentityId = id }, Plain);
            }
            if (target == "AWSCognitoIdentityService.GetCredentialsForIdentity")
            {
                CredentialCalls++;
                var id = root.GetProperty("IdentityId").GetString()!;
                if (!_identities.Contains(id))
                    return Error(400, "ResourceNotFoundException", "Identity '" + id + "' not found.");
                var key = "ASIA" + Guid.NewGuid().ToString("N")[..16].ToUpperInvariant();
                var secret = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
                var token = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
                var expires = DateTimeOffset.UtcNow + CredentialLifetime;
                _issued[key] = (secret, token, expires);
                return Results.Json(new
                {
                    IdentityId = id,
                    Credentials = new { AccessKeyId = key, SecretKey = secret, SessionToken = token, Expiration = expires.ToUnixTimeMilliseconds() / 1000.0 },
                }, Plain);
            }
        }
        return Error(400, "UnknownOperationException", target);
    }

    /// <summary>Takes one refusal queued for the operation, setting its Retry-After; under the gate.</summary>
    private bool Throttled(HttpContext context, string operation)
    {
        if (!Throttles.TryGetValue(operation, out var queue) || queue.Count == 0)
            return false;
        if (queue.Dequeue() is { } retryAfter)
            context.Response.Headers.RetryAfter = retryAfter;
        return true;
    }

    private async Task<IResult> Invoke(HttpContext context, string name)
    {
        var body = await new StreamReader(context.Request.Body, Encoding.UTF8).ReadToEndAsync();
        if (Verify(context, Encoding.UTF8.GetBytes(body)) is { } refusal)
        {
            lock (_gate)
                Refusals.Add(refusal);
            context.Response.Headers["x-amzn-ErrorType"] = "InvalidSignatureException";
            return Results.Json(new { Type = "User", message = refusal }, Plain, statusCode: 403);
        }
        lock (_gate)
        {
            Invocations.Add((name, context.Request.Query.TryGetValue("Qualifier", out var q) ? q.ToString() : null, body));
            if (Throttled(context, name))
            {
                context.Response.Headers["x-amzn-ErrorType"] = "TooManyRequestsException";
                return Results.Json(new { Type = "User", Message = "Rate exceeded" }, Plain, statusCode: 429);
            }
        }
        if (Hang)
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        var (status, answer, functionError) = Functions(name, body);
        if (functionError is not null)
            context.Response.Headers["X-Amz-Function-Error"] = functionError;
        return Results.Text(answer, "application/json", Encoding.UTF8, status);
    }

    /// <summary>Gateway requests seen: path, the signing service named in the Authorization (null when unsigned), and any refusal.</summary>
    public List<(string Path, string? Service, string? Refusal)> GatewayRequests { get; } = [];

    private async Task<IResult> Gateway(HttpContext context)
    {
        var body = await new StreamReader(context.Request.Body, Encoding.UTF8).ReadToEndAsync();
        var authorization = context.Request.Headers.Authorization.ToString();
        string? service = null, refusal = null;
        if (authorization.Length > 0)
        {
            service = authorization.Split("Credential=")[1].Split(',')[0].Split('/')[3];
            refusal = Verify(context, Encoding.UTF8.GetBytes(body));
        }
        lock (_gate)
            GatewayRequests.Add((context.Request.Path, service, refusal));
        return refusal is null ? Results.Text("{\"ok\":true}", "application/json") : Results.Json(new { message = refusal }, Plain, statusCode: 403);
    }

    /// <summary>Null when the request is signed with live credentials this server issued; else why not.</summary>
    private string? Verify(HttpContext context, byte[] body)
    {
        var authorization = context.Request.Headers.Authorization.ToString();
        if (!authorization.StartsWith(SigV4Signer.Algorithm + " ", StringComparison.Ordinal))
            return "Missing Authentication Token";
        var parts = authorization[(SigV4Signer.Algorithm.Length + 1)..].Split(", ")
            .Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var scope = parts["Credential"].Split('/');
        var signedHeaders = parts["SignedHeaders"].Split(';');
        var date = DateTimeOffset.ParseExact(context.Request.Headers["X-Amz-Date"].ToString(), "yyyyMMdd'T'HHmmss'Z'",
            CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
        (string Secret, string Token, DateTimeOffset Expires) issued;
        lock (_gate)
        {
            if (!_issued.TryGetValue(scope[0], out issued))
                return "The security token included in the request is invalid.";
        }
        if (issued.Expires < DateTimeOffset.UtcNow)
            return "The security token included in the request is expired";
        if ((DateTimeOffset.UtcNow - date).Duration() > TimeSpan.FromMinutes(5))
            return "Signature expired: " + context.Request.Headers["X-Amz-Date"];
        var headers = signedHeaders.Select(h => new KeyValuePair<string, string>(h, context.Request.Headers[h].ToString()));
        var target = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
        var query = target.IndexOf('?');
        var expected = SigV4Signer.Sign(context.Request.Method, context.Request.Host.Value!, query < 0 ? target : target[..query],
            query < 0 ? "" : target[query..], headers, body,
            new AwsCredentials(scope[0], issued.Secret, context.Request.Headers["X-Amz-Security-Token"].ToString()), scope[2], scope[3], date);
        return expected.Signature == parts["Signature"] && context.Request.Headers["X-Amz-Security-Token"] == issued.Token
            ? null
            : "The request signature we calculated does not match the signature you provided.";
    }

    private static IResult Error(int status, string type, string message) =>
        Results.Json(new Dictionary<string, string> { ["__type"] = "com.amazonaws.cognito.identity.model#" + type, ["message"] = message }, Plain, statusCode: status);
}
