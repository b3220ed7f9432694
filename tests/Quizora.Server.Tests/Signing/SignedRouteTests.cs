/*
 * Calls the wallet and ad routes with four kinds of bad signature and checks the status, the
 * message and that nothing was stored. SignedRoutes is the shared list: Refusals pairs each route
 * with each fault, and the last test compares the list with the routes the server really maps.
 * That comparison keeps a new route from going untested. Each case starts its own server, so the
 * store checks begin from an empty state.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Quizora.Server.Ads;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Signing;

/// <summary>
/// Every route of the signed gateway resources refuses, in the gateway's shape and before its handler runs, a call
/// that is not signed by one of the server's identities for the gateway.
/// </summary>
public sealed class SignedRouteTests
{
    /// <summary>
    /// "/live/wallet" is a concrete address for the pattern "/{qualifier}/wallet"; the coverage
    /// test turns it back into the pattern before comparing.
    /// </summary>
    private static readonly string[] SignedRoutes =
        ["/live/wallet", AdsApi.InitPath, AdsApi.FillPath, AdsApi.ImpressionPath, AdsApi.ClickPath, AdsApi.RewardPath];

    /// <summary>
    /// Six routes with four faults give 24 cases. The fault text doubles as the key of the switch
    /// in the test, where an unknown text falls to the arm without a token, so a new fault needs
    /// its own arm too.
    /// </summary>
    public static TheoryData<string, string, string> Refusals()
    {
        var cases = new TheoryData<string, string, string>();
        foreach (var route in SignedRoutes)
        {
            cases.Add(route, "unsigned", "Missing Authentication Token");
            cases.Add(route, "signed for the invoke service", "Credential should be scoped to correct service: 'execute-api'.");
            cases.Add(route, "signed with another secret",
                "The request signature we calculated does not match the signature you provided. Check your AWS Secret Access Key and signing method. Consult the service documentation for details.");
            cases.Add(route, "signed without the session token", "The security token included in the request is invalid.");
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_call_not_signed_for_the_gateway_is_refused_before_its_handler(string route, string fault, string expected)
    {
        await using var server = await TestServer.StartAsync();
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        // The closing brace is cut off so that more members can be appended, which works only
        // while the base payload is an object that does not end in a nested one. One body carries
        // the fields for all the routes.
        var body = Encoding.UTF8.GetBytes(Payloads.Base(uid).TrimEnd('}') + ""","requestType":"get","format":"rewarded","adUnitId":"a1b2c3d4e5f60718","impressionId":"x"}""");

        // The last two arms name the correct service, leaving the secret or the token as the only
        // fault.
        using var response = fault switch
        {
            "unsigned" => await server.Http.PostAsync(route, new ByteArrayContent(body)),
            "signed for the invoke service" => await server.Aws.SendSignedAsync(HttpMethod.Post, route, body, credentials,
                new SignOptions { Service = "lambda" }),
            "signed with another secret" => await server.Aws.SendSignedAsync(HttpMethod.Post, route, body, credentials,
                new SignOptions { Service = "execute-api", Secret = "not-the-secret" }),
            _ => await server.Aws.SendSignedAsync(HttpMethod.Post, route, body, credentials,
                new SignOptions { Service = "execute-api", IncludeToken = false }),
        };

        Assert.Equal(403, (int)response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Requires exactly one member spelled "message" in lower case, unlike the "Message" of the
        // invoke errors.
        Assert.Equal(expected, Assert.Single(answer.RootElement.EnumerateObject(), p => p.Name == "message").Value.GetString());
        // Refused before the handler: nothing was filled, and the player id is still free for whoever claims it first.
        var store = server.Server.Services.GetStore();
        Assert.Empty(await store.ReadAdImpressionsAsync(uid, 10));
        // The claimant must be a new identity: had the refused call bound the player to its
        // signer, claiming with that same signer would not reveal it.
        var claimant = await server.Aws.NewIdentityAsync();
        Assert.Equal(claimant.IdentityId, (await store.BindPlayerAsync(uid, claimant.IdentityId, DateTimeOffset.UtcNow)).IdentityId);
    }

    [Fact]
    public async Task The_table_above_covers_every_route_of_the_signed_resources()
    {
        await using var server = await TestServer.StartAsync();

        // Takes the patterns from the running server's endpoint table, so a route newly mapped
        // under "/live/ads" or ending in "/wallet" fails this test until SignedRoutes lists it.
        var routes = server.Server.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Select(e => e.RoutePattern.RawText!.TrimEnd('/'))
            .Where(p => p.StartsWith("/live/ads", StringComparison.Ordinal) || p.EndsWith("/wallet", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

        // Both sides are sorted the same way because the sequences are compared in order. A
        // pattern mapped twice would also fail, as it would appear twice.
        Assert.Equal(SignedRoutes.Select(r => r.Replace("/live/wallet", "/{qualifier}/wallet", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal), routes);
    }
}
