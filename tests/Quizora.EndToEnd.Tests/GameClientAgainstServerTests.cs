/*
 * Starts a real QuizoraServer on a temporary data folder and calls it with LambdaClient and
 * CognitoCredentials, whose web requests go through a HeadlessGameHost. InitializeAsync starts the
 * server before a test and DisposeAsync stops it afterwards, so tests share no data. Invoke turns
 * the client's callback into a return value by running the host until the reply is in. Both tests
 * call the same function and compare the ids it gives, or look at its refusal.
 */
using System.Text;
using System.Text.Json;
using Quizora.Engine.Hosting;
using Quizora.Server.Hosting;
using Tolva.Aws.Client;

namespace Quizora.EndToEnd.Tests;

/// <summary>The game's own AWS client against the reference backend, embedded on loopback: the two agree on the wire.</summary>
public sealed class GameClientAgainstServerTests : IAsyncLifetime
{
    /// <summary>
    /// The server's settings and the clients' credentials must name the same pool, so both take it
    /// from here.
    /// </summary>
    private const string Pool = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43";
    private readonly string _data = Directory.CreateTempSubdirectory("quizora-e2e-").FullName;
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });
    private QuizoraServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = _data,
            Settings = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = Pool, ["Aws:Region"] = "eu-west-2" },
        });

    /// <summary>
    /// The folder goes last, once the server that was given it as its data directory has stopped.
    /// </summary>
    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    private LambdaInvokeResult Invoke(LambdaClient client, string function, string payload, string? qualifier = null)
    {
        LambdaInvokeResult? result = null;
        // The reply comes through the callback, so the host has to be run until it has set result;
        // the limit is ten seconds.
        client.Invoke(function, payload, qualifier, r => result = r);
        _host.RunUntil(() => result is not null, maxSeconds: 10);
        return result!;
    }

    [Fact]
    public void The_client_gets_an_identity_and_a_stable_database_id_from_a_signed_invocation()
    {
        var endpoints = new AwsEndpoints { Origin = _server.BaseAddress.ToString() };
        var client = new LambdaClient(new CognitoCredentials(Pool, "eu-west-2", _host.Web, _host.Prefs, endpoints), _host.Web, endpoints);
        var payload = "{\"UID\":\"e2e-player\",\"gameName\":\"Quizora\"}";

        // One call names a qualifier and the other none; both come from the same client and must
        // give the same DBID.
        var first = Invoke(client, "Framework-GetDBIDForUser", payload, qualifier: "live");
        var second = Invoke(client, "Framework-GetDBIDForUser", payload);

        // Both error fields must be null. If Error is null the failure message shows the payload,
        // which is where a refusal carries its errorMessage.
        Assert.True(first.Error is null && first.FunctionError is null, first.Error ?? Encoding.UTF8.GetString(first.Payload));
        var dbid = JsonDocument.Parse(first.Payload).RootElement.GetProperty("DBID").GetString();
        Assert.False(string.IsNullOrEmpty(dbid));
        Assert.Equal(dbid, JsonDocument.Parse(second.Payload).RootElement.GetProperty("DBID").GetString());
    }

    [Fact]
    public void A_player_id_claimed_by_one_identity_is_refused_to_another()
    {
        var endpoints = new AwsEndpoints { Origin = _server.BaseAddress.ToString() };
        var owner = new LambdaClient(new CognitoCredentials(Pool, "eu-west-2", _host.Web, _host.Prefs, endpoints), _host.Web, endpoints);
        using var otherHost = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        // Only the preferences come from the second host, which gives this client an identity of
        // its own. Its requests still use _host.Web, because Invoke runs frames on _host alone.
        var intruder = new LambdaClient(new CognitoCredentials(Pool, "eu-west-2", _host.Web, otherHost.Prefs, endpoints), _host.Web, endpoints);
        var payload = "{\"UID\":\"claimed-player\"}";

        // The order matters: this first call claims the player id for the owner, and only then can
        // the second be refused.
        Assert.Null(Invoke(owner, "Framework-GetDBIDForUser", payload).FunctionError);
        var refused = Invoke(intruder, "Framework-GetDBIDForUser", payload);

        Assert.NotNull(refused.FunctionError);
        Assert.Contains("errorMessage", Encoding.UTF8.GetString(refused.Payload));
    }
}
