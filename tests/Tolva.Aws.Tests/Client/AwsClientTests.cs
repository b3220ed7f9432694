using System.Text;
using Quizora.Engine.Hosting;
using Quizora.Engine.Networking;
using Tolva.Aws.Client;
using Tolva.Aws.Signing;

namespace Tolva.Aws.Tests.Client;

/// <summary>The identity and function clients against a service on loopback that checks every signature.</summary>
public sealed class AwsClientTests : IAsyncLifetime
{
    // The host's own (long) time-out: a loaded machine may take seconds to answer on loopback. Only the test of a
    // service that never answers uses a short one.
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });
    private FakeAwsServer _server = null!;
    private DateTimeOffset _clock = DateTimeOffset.UtcNow;

    public async Task InitializeAsync() => _server = await FakeAwsServer.StartAsync();

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
    }

    private AwsEndpoints Endpoints => new() { Origin = _server.BaseUrl };

    private CognitoCredentials Credentials(string pool = FakeAwsServer.Pool) =>
        new(pool, "eu-west-2", _host.Web, _host.Prefs, Endpoints, () => _clock);

    /// <summary>Game time a call may take before the test gives up: a guard against a hang, not a measure.</summary>
    private const double Patience = 120;

    private LambdaInvokeResult Invoke(LambdaClient client, string function, string payload, string? qualifier = null,
        HeadlessGameHost? host = null)
    {
        LambdaInvokeResult? result = null;
        client.Invoke(function, payload, qualifier, r => result = r);
        (host ?? _host).RunUntil(() => result is not null, Patience);
        return result!;
    }

    [Fact]
    public void An_identity_gets_credentials_and_a_signed_invocation_is_answered()
    {
        var credentials = Credentials();
        var client = new LambdaClient(credentials, _host.Web, Endpoints, () => _clock);

        var result = Invoke(client, "Framework-GetDBIDForUser", "{\"UID\":\"abc\"}", qualifier: "live");

        Assert.True(result.Error is null, result.Error);
        Assert.Equal("{\"UID\":\"abc\"}", Encoding.UTF8.GetString(result.Payload));
        Assert.Empty(_server.Refusals);
        Assert.NotNull(credentials.IdentityId);

        // The identity is kept between runs: a new client on the same store does not ask for another.
        var again = new LambdaClient(Credentials(), _host.Web, Endpoints, () => _clock);
        Assert.Null(Invoke(again, "GameSettings", "{}").Error);
        Assert.Equal(1, _server.GetIdCalls);
    }

    [Fact]
    public void Credentials_about_to_expire_are_renewed_before_use()
    {
        // Issued for less than the renewal margin: every use must fetch fresh ones.
        _server.CredentialLifetime = TimeSpan.FromMinutes(4);
        var client = new LambdaClient(Credentials(), _host.Web, Endpoints, () => _clock);

        Assert.Null(Invoke(client, "GameSettings", "{}").Error);
        Assert.Null(Invoke(client, "GameSettings", "{}").Error);

        Assert.Equal(2, _server.CredentialCalls);
        Assert.Equal(1, _server.GetIdCalls);
        Assert.Empty(_server.Refusals);
    }

    [Fact]
    public void Credentials_the_service_stops_accepting_are_replaced_without_the_caller_noticing()
    {
        var client = new LambdaClient(Credentials(), _host.Web, Endpoints, () => _clock);
        Assert.Null(Invoke(client, "GameSettings", "{}").Error);

        _server.ExpireAll();
        var result = Invoke(client, "GameSettings", "{}");

        Assert.Null(result.Error);
        Assert.Single(_server.Refusals);
        Assert.Equal(2, _server.CredentialCalls);
    }

    [Fact]
    public void An_identity_the_service_has_forgotten_is_replaced_by_a_new_one()
    {
        var credentials = Credentials();
        var client = new LambdaClient(credentials, _host.Web, Endpoints, () => _clock);
        Assert.Null(Invoke(client, "GameSettings", "{}").Error);
        var first = credentials.IdentityId;

        _server.ForgetIdentities();
        credentials.Clear();
        Assert.Null(Invoke(client, "GameSettings", "{}").Error);

        Assert.NotEqual(first, credentials.IdentityId);
        Assert.Equal(2, _server.GetIdCalls);
    }

    [Fact]
    public void Errors_reach_the_caller_as_texts_and_function_errors_keep_their_answer()
    {
        _server.Functions = (name, _) => name switch
        {
            "Broken" => (200, "{\"errorMessage\":\"x\",\"errorType\":\"Error\"}", "Unhandled"),
            _ => (404, "{\"Message\":\"Function not found: " + name + "\",\"Type\":\"User\"}", null),
        };
        var client = new LambdaClient(Credentials(), _host.Web, Endpoints, () => _clock);

        var broken = Invoke(client, "Broken", "{}");
        var missing = Invoke(client, "Nowhere", "{}");
        var badPool = Invoke(new LambdaClient(Credentials("eu-west-2:00000000-0000-0000-0000-000000000000"), _host.Web, Endpoints), "GameSettings", "{}");

        Assert.Null(broken.Error);
        Assert.Equal("Unhandled", broken.FunctionError);
        Assert.Equal("{\"errorMessage\":\"x\",\"errorType\":\"Error\"}", Encoding.UTF8.GetString(broken.Payload));
        Assert.Equal("User: Function not found: Nowhere", missing.Error);
        Assert.Contains("ResourceNotFoundException: IdentityPool not found", badPool.Error);
    }

    [Fact]
    public void A_service_that_never_answers_ends_in_an_error_not_a_hang()
    {
        var credentials = Credentials();
        Assert.Null(Invoke(new LambdaClient(credentials, _host.Web, Endpoints, () => _clock), "GameSettings", "{}").Error);
        _server.Hang = true;
        // The credentials are held already, so the one request on the short time-out is the invocation that hangs.
        using var impatient = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true, WebRequestTimeout = TimeSpan.FromSeconds(1) });
        var client = new LambdaClient(credentials, impatient.Web, Endpoints, () => _clock);

        var result = Invoke(client, "GameSettings", "{}", host: impatient);

        Assert.Contains("Request timeout", result.Error);
        Assert.Equal(2, _server.InvocationsSoFar().Length);
    }

    /// <summary>Waits on the host's clock, as the controller's scheduling does.</summary>
    private void After(TimeSpan wait, Action action) => _host.Tasks.Delay(wait.TotalSeconds, action);

    public static TheoryData<string?[], int, double, double, bool> Throttling => new()
    {
        // Retry-After headers of the refusals, invocations made, least and most seconds waited, whether it gave up.
        { ["7"], 2, 7, 8, false },
        { [null], 2, 2, 3, false },
        { ["3600"], 2, 30, 31, false },
        { ["1", "1", "1"], 4, 3, 4, false },
        { ["1", "1", "1", "1"], 4, 3, 4, true },
    };

    [Theory]
    [MemberData(nameof(Throttling))]
    public void An_invocation_refused_as_too_many_requests_is_sent_again_after_the_wait_then_given_up(
        string?[] retryAfters, int invocations, double leastWait, double mostWait, bool gaveUp)
    {
        var client = new LambdaClient(Credentials(), _host.Web, Endpoints, () => _clock, After);
        Assert.Null(Invoke(client, "Warmup", "{}").Error);
        _server.Throttles["GameSettings"] = new Queue<string?>(retryAfters);
        var started = _host.Time.RealtimeSinceStartupAsDouble;

        var result = Invoke(client, "GameSettings", "{\"a\":1}");
        var waited = _host.Time.RealtimeSinceStartupAsDouble - started;

        Assert.Equal(invocations, _server.InvocationsSoFar().Count(i => i.Name == "GameSettings"));
        Assert.All(_server.InvocationsSoFar(), i => Assert.Equal(i.Name == "Warmup" ? "{}" : "{\"a\":1}", i.Body));
        Assert.Empty(_server.Refusals);
        Assert.InRange(waited, leastWait, mostWait);
        if (gaveUp)
        {
            Assert.Equal(429, result.StatusCode);
            Assert.Equal("TooManyRequestsException: Rate exceeded", result.Error);
        }
        else
        {
            Assert.Null(result.Error);
            Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(result.Payload));
        }
    }

    [Fact]
    public void Without_a_way_to_wait_a_client_reports_too_many_requests_at_once()
    {
        var client = new LambdaClient(Credentials(), _host.Web, Endpoints, () => _clock);
        _server.Throttles["GameSettings"] = new Queue<string?>(["1"]);

        var result = Invoke(client, "GameSettings", "{}");

        Assert.Equal(429, result.StatusCode);
        Assert.Single(_server.InvocationsSoFar());
    }

    [Fact]
    public void A_new_identity_refused_as_too_many_requests_is_asked_for_again_after_the_wait()
    {
        var credentials = new CognitoCredentials(FakeAwsServer.Pool, "eu-west-2", _host.Web, _host.Prefs, Endpoints, () => _clock, After);
        _server.Throttles["GetId"] = new Queue<string?>(["5"]);
        string? error = "unset", identity = null;
        var started = _host.Time.RealtimeSinceStartupAsDouble;

        credentials.GetIdentityId((e, id) => (error, identity) = (e, id));
        _host.RunUntil(() => error != "unset", Patience);

        Assert.Null(error);
        Assert.Equal(credentials.IdentityId, identity);
        Assert.Equal(2, _server.GetIdCalls);
        Assert.InRange(_host.Time.RealtimeSinceStartupAsDouble - started, 5, 6);
    }

    public static TheoryData<string> Forgeries => ["tampered body", "wrong secret", "stale date", "unknown key", "missing token"];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void The_service_refuses_requests_whose_signature_does_not_hold(string forgery)
    {
        var answered = false;
        string? error = null;
        AwsCredentials? issued = null;
        Credentials().GetCredentials((e, c) => (answered, error, issued) = (true, e, c));
        _host.RunUntil(() => answered, Patience);
        Assert.True(error is null, error);
        Assert.NotNull(issued);

        var credentials = forgery switch
        {
            "wrong secret" => issued! with { SecretKey = "not-the-secret" },
            "unknown key" => issued! with { AccessKeyId = "ASIAUNKNOWNKEY00" },
            _ => issued!,
        };
        var when = forgery == "stale date" ? DateTimeOffset.UtcNow.AddMinutes(-10) : DateTimeOffset.UtcNow;
        var url = _server.BaseUrl + "/2015-03-31/functions/GameSettings/invocations";
        var body = "{\"UID\":\"abc\"}"u8.ToArray();
        var headers = new List<KeyValuePair<string, string>> { new("Content-Type", "application/json") };
        var signed = SigV4Signer.Sign("POST", new Uri(url), headers, body, credentials, "eu-west-2", "lambda", when);
        headers.AddRange(signed.HeadersToAdd.Where(h => !(forgery == "missing token" && h.Key == "X-Amz-Security-Token")));
        if (forgery == "tampered body")
            body = "{\"UID\":\"abd\"}"u8.ToArray();

        WebResponse? response = null;
        _host.Web.Send("POST", url, body, null, headers, null, r => response = r);
        _host.RunUntil(() => response is not null, Patience);

        // The refusal is the answer, not a transport failure (a time-out or a dropped connection would be).
        Assert.Equal("HTTP/1.1 403 Forbidden", response!.Error);
        Assert.Equal(403, response.StatusCode);
        Assert.Single(_server.Refusals);
    }
}
