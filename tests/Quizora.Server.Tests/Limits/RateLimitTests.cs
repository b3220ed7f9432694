/*
 * Starts a server for each HTTP test with very low limits, uses them up with real requests, and
 * checks the refusal that follows. StartAsync turns limiting on and sets the limits a test names,
 * so counts never carry over from one test to another. GetIdAsync makes identities, while
 * CallAsync sends the same kind of signed call down the function route or the wallet route, which
 * word their refusals differently. One further test calls the address grouping directly, without a
 * server.
 */
using System.Text;
using System.Text.Json;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Limits;

/// <summary>
/// Rate limits over real HTTP: a caller past its limit gets 429 with Retry-After in its protocol's error shape, and
/// only that caller is held back.
/// </summary>
public sealed class RateLimitTests
{
    /// <summary>
    /// Callers give names without the "Limits:" prefix, which is added here. A limit that is not
    /// named keeps the server's configured value.
    /// </summary>
    private static Task<TestServer> StartAsync(params (string Key, string Value)[] limits)
    {
        var settings = new Dictionary<string, string?> { ["Limits:RateLimiting"] = "true" };
        foreach (var (key, value) in limits)
            settings["Limits:" + key] = value;
        return TestServer.StartAsync(settings: settings);
    }

    private static async Task<(int Status, JsonElement Body)> GetIdAsync(TestServer server) =>
        await server.Aws.CognitoAsync("GetId", $$"""{"IdentityPoolId":"{{TestServer.PoolId}}"}""");

    /// <summary>
    /// Expects exactly one Retry-After header holding whole seconds; the date form that HTTP also
    /// allows would fail to parse.
    /// </summary>
    private static int RetryAfter(HttpResponseMessage response) => int.Parse(response.Headers.GetValues("Retry-After").Single());

    [Fact]
    public async Task Identities_past_the_limit_of_an_address_are_refused_with_retry_after_in_the_identity_protocol()
    {
        await using var server = await StartAsync(("IdentitiesPerAddress", "3"), ("IdentityWindowSeconds", "600"));

        var made = new List<int>();
        for (var i = 0; i < 3; i++)
            made.Add((await GetIdAsync(server)).Status);
        // Built by hand because the Cognito helper returns only status and body, and this test
        // also needs the Retry-After header.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/")
        {
            Content = new StringContent($$"""{"IdentityPoolId":"{{TestServer.PoolId}}"}""", Encoding.UTF8, "application/x-amz-json-1.1"),
        };
        request.Headers.Add("X-Amz-Target", "AWSCognitoIdentityService.GetId");
        using var refused = await server.Http.SendAsync(request);
        var body = JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement;

        Assert.Equal([200, 200, 200], made);
        Assert.Equal(429, (int)refused.StatusCode);
        // The wait can be no longer than the window of 600 seconds set above, and at least 1, so
        // that a client is never told to retry at once.
        Assert.InRange(RetryAfter(refused), 1, 600);
        Assert.Equal("TooManyRequestsException", body.GetProperty("__type").GetString());
        Assert.Equal("Rate exceeded", body.GetProperty("message").GetString());
        // Counted in the database, to show that the refused request was turned away before an
        // identity was made.
        Assert.Equal(3, await CountIdentitiesAsync(server));
    }

    [Fact]
    public async Task Credentials_for_identities_already_made_are_not_held_back_by_the_identity_limit()
    {
        await using var server = await StartAsync(("IdentitiesPerAddress", "1"));
        var (_, id) = await GetIdAsync(server);
        var identity = id.GetProperty("IdentityId").GetString();

        var refused = await GetIdAsync(server);
        // The address has used its only identity and was just refused another, yet the identity it
        // already has can still get credentials.
        var credentials = await server.Aws.CognitoAsync("GetCredentialsForIdentity", $$"""{"IdentityId":"{{identity}}"}""");

        Assert.Equal(429, refused.Status);
        Assert.Equal(200, credentials.Status);
    }

    /// <summary>
    /// Runs a test once for each signed route, as the two report a refusal in different shapes.
    /// </summary>
    public static TheoryData<string> SignedRoutes => new() { "lambda", "wallet" };

    private static async Task<HttpResponseMessage> CallAsync(TestServer server, TestCredentials credentials, string route, string uid) =>
        route == "lambda"
            ? await server.Aws.InvokeAsync(credentials, "Framework-GetDBIDForUser", Payloads.Base(uid))
            : await server.Aws.SendSignedAsync(HttpMethod.Post, "/live/wallet", Encoding.UTF8.GetBytes(WalletBodies.Request(uid, "get")),
                credentials, new SignOptions { Service = "execute-api" });

    [Theory]
    [MemberData(nameof(SignedRoutes))]
    public async Task Calls_past_the_limit_of_an_identity_are_refused_and_other_identities_go_on(string route)
    {
        await using var server = await StartAsync(("CallsPerIdentity", "4"), ("CallWindowSeconds", "300"));
        var busy = await server.Aws.NewIdentityAsync();
        var other = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();

        var statuses = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            using var allowed = await CallAsync(server, busy, route, uid);
            statuses.Add((int)allowed.StatusCode);
        }
        using var refused = await CallAsync(server, busy, route, uid);
        // Sent from the same address after the refusal, so its success shows that the count
        // belongs to the identity and not to the address.
        using var another = await CallAsync(server, other, route, Payloads.NewUid());
        var body = JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement;

        Assert.Equal([200, 200, 200, 200], statuses);
        Assert.Equal(429, (int)refused.StatusCode);
        Assert.InRange(RetryAfter(refused), 1, 300);
        // The function route names the error in a header and writes "Message" with a capital,
        // while the wallet route uses a lower case "message" with another text. Property lookup is
        // case sensitive, so each needs its own check.
        if (route == "lambda")
        {
            Assert.Equal("TooManyRequestsException", refused.Headers.GetValues("x-amzn-ErrorType").Single());
            Assert.Equal("Rate exceeded", body.GetProperty("Message").GetString());
        }
        else
        {
            Assert.Equal("Too Many Requests", body.GetProperty("message").GetString());
        }
        Assert.Equal(200, (int)another.StatusCode);
    }

    [Theory]
    [MemberData(nameof(SignedRoutes))]
    public async Task Calls_from_one_address_are_limited_whatever_identities_sign_them(string route)
    {
        // The identity service's own calls count apart from the signed ones: four identities are made within the limit.
        await using var server = await StartAsync(("CallsPerAddress", "4"), ("CallsPerIdentity", "100"));
        var identities = new List<TestCredentials>();
        for (var i = 0; i < 4; i++)
            identities.Add(await server.Aws.NewIdentityAsync());

        var statuses = new List<int>();
        // Four identities call once and the first calls again, making five calls from one address.
        // No identity goes beyond two of its 100, so only the address limit of 4 can refuse the
        // fifth.
        foreach (var identity in (TestCredentials[])[.. identities, identities[0]])
        {
            using var response = await CallAsync(server, identity, route, Payloads.NewUid());
            statuses.Add((int)response.StatusCode);
            // Only the fifth response is a refusal with a Retry-After header. No window is set in
            // this test, so the bound of 60 depends on the server's configured one.
            if (statuses.Count == 5)
                Assert.InRange(RetryAfter(response), 1, 60);
        }

        Assert.Equal([200, 200, 200, 200, 429], statuses);
    }

    [Fact]
    public async Task An_unsigned_flood_is_refused_by_address_before_any_signature_is_checked()
    {
        await using var server = await StartAsync(("CallsPerAddress", "2"));

        var statuses = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await server.Http.PostAsync("/2015-03-31/functions/Framework-InitCheck/invocations",
                new StringContent("{}", Encoding.UTF8, "application/json"));
            statuses.Add((int)response.StatusCode);
        }

        // The first two calls get as far as the signature check and fail it with 403, yet they
        // still count, so the third is stopped by the limit of 2 instead.
        Assert.Equal([403, 403, 429], statuses);
    }

    [Fact]
    public async Task With_the_switch_off_nothing_is_limited()
    {
        // Starts the server directly because the StartAsync helper would turn limiting on. Both
        // limits are 1, so the second identity and the second call below would each go past one if
        // the switch were ignored.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Limits:RateLimiting"] = "false", ["Limits:IdentitiesPerAddress"] = "1", ["Limits:CallsPerIdentity"] = "1",
        });

        var credentials = await server.Aws.NewIdentityAsync();
        await server.Aws.NewIdentityAsync();
        using var first = await CallAsync(server, credentials, "lambda", Payloads.NewUid());
        using var second = await CallAsync(server, credentials, "lambda", Payloads.NewUid());

        Assert.Equal(200, (int)second.StatusCode);
    }

    /// <summary>
    /// An IPv4 address written in IPv6 form counts as the plain IPv4 address. Other IPv6 addresses
    /// are cut to their first 64 bits, so the two under 2001:db8:1:2 share one count while
    /// 2001:db8:1:3 has its own. Counting whole IPv6 addresses would give a subscriber a fresh
    /// limit with each address it picks from its network.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:ffff:ffff:ffff:ffff", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    public void Addresses_are_limited_by_the_network_one_subscriber_holds(string address, string partition) =>
        Assert.Equal(partition, Quizora.Server.Hosting.RateLimits.AddressKey(System.Net.IPAddress.Parse(address)));

    /// <summary>
    /// Asks the database file itself, so the count does not depend on what the server answered.
    /// </summary>
    private static async Task<long> CountIdentitiesAsync(TestServer server)
    {
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
            $"Data Source={Path.Combine(server.DataDirectory, Storage.SqliteServerStore.FileName)};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM identities;";
        // SQLite integers arrive as boxed longs, so the cast must be to long; unboxing straight to
        // int would throw.
        return (long)(await command.ExecuteScalarAsync())!;
    }
}
