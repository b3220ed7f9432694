/*
 * Checks that a player id stays with the identity that used it first. Each test binds an id by
 * calling Framework-GetDBIDForUser, then lets another identity try it through a function, an event
 * upload or a signed gateway route. The gateway case uses a small endpoint that the tests add to
 * the server.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quizora.Server.Signing;
using Quizora.Signing;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Lambda;

/// <summary>A <c>UID</c> belongs to the first identity that presents it, over Lambda and over signed gateway routes.</summary>
public sealed class PlayerBindingTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// The added route answers the caller's identity id, so a test can see that the request got
    /// through and also whom the server took the caller for.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(endpoints: app =>
            app.MapPost("/live/signed-echo", (HttpContext context) => TypedResults.Ok(context.SignedCaller().IdentityId))
                .RequireSignature());

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task The_database_id_is_stable_for_its_owner_and_refused_to_another_identity()
    {
        var owner = await _server.Aws.NewIdentityAsync();
        var other = await _server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();

        var first = await _server.Aws.InvokeJsonAsync(owner, "Framework-GetDBIDForUser", Payloads.Base(uid));
        var again = await _server.Aws.InvokeJsonAsync(owner, "Framework-GetDBIDForUser", Payloads.Base(uid));
        using var stolen = await _server.Aws.InvokeAsync(other, "Framework-GetDBIDForUser", Payloads.Base(uid));

        Assert.Equal(first.GetProperty("DBID").GetString(), again.GetProperty("DBID").GetString());
        // Over Lambda the refusal is a function error with type Forbidden and not an HTTP 403,
        // unlike on the gateway routes below.
        Assert.Equal("Unhandled", stolen.Headers.GetValues("X-Amz-Function-Error").Single());
        var error = JsonDocument.Parse(await stolen.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("Forbidden", error.GetProperty("errorType").GetString());
        // The refusal must not reveal the owner's database id to the other identity.
        Assert.DoesNotContain(first.GetProperty("DBID").GetString()!, error.GetRawText());
    }

    [Fact]
    public async Task Events_cannot_speak_for_another_identitys_player()
    {
        var owner = await _server.Aws.NewIdentityAsync();
        var other = await _server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        await _server.Aws.InvokeJsonAsync(owner, "Framework-GetDBIDForUser", Payloads.Base(uid));

        // The first event names an unused id and the second the owner's, so the check has to look
        // past the start of the batch.
        using var response = await _server.Aws.InvokeAsync(other, "Framework-RecordEventBatch",
            $$"""{"events":[{{Payloads.Event(Payloads.NewUid())}},{{Payloads.Event(uid)}}]}""");

        Assert.Equal("Unhandled", response.Headers.GetValues("X-Amz-Function-Error").Single());
        // Read from the store itself, since an error answer alone does not prove that nothing was
        // written for the owner.
        Assert.Empty(await _server.Server.Services.GetStore().ReadEventsAsync(uid, 10));
    }

    /// <summary>
    /// One condition is broken at a time, so each 403 has a single cause: a signature made for
    /// another service, or an id bound to someone else.
    /// </summary>
    [Theory]
    [InlineData(true, true, HttpStatusCode.OK)]
    [InlineData(true, false, HttpStatusCode.Forbidden)]
    [InlineData(false, true, HttpStatusCode.Forbidden)]
    public async Task Signed_gateway_routes_check_the_signature_and_the_owner(bool signedForGateway, bool ownUid,
        HttpStatusCode expected)
    {
        var caller = await _server.Aws.NewIdentityAsync();
        var someoneElse = await _server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        // The binding must exist before the signed request; otherwise the caller would be the
        // first to present the id and would become its owner.
        await _server.Aws.InvokeJsonAsync(ownUid ? caller : someoneElse, "Framework-GetDBIDForUser", Payloads.Base(uid));

        // The service name is part of what a signature covers, so one made for "lambda" does not
        // open a gateway route although the key is valid.
        using var response = await _server.Aws.SendSignedAsync(HttpMethod.Post, "/live/signed-echo",
            Encoding.UTF8.GetBytes(Payloads.Base(uid)), caller,
            new SignOptions { Service = signedForGateway ? "execute-api" : "lambda" });

        Assert.Equal(expected, response.StatusCode);
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        if (expected == HttpStatusCode.OK)
            Assert.Equal(caller.IdentityId, body.GetString());
        else
            Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
    }
}
