/*
 * Makes one accepted and one wrongly signed call, then searches the server's captured log lines:
 * the path, status and identity must be there, the secret key, session token and signature must
 * not.
 */
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Hosting;

public sealed class LoggingTests
{
    [Fact]
    public async Task Request_logs_name_the_call_but_never_a_key_token_or_signature()
    {
        await using var server = await TestServer.StartAsync();
        var credentials = await server.Aws.NewIdentityAsync();
        string? authorization = null;
        // The Authorization header exists only once the request is signed, so it is captured just
        // before sending.
        using (var response = await server.Aws.InvokeAsync(credentials, "Framework-GetDBIDForUser",
                   Payloads.Base(Payloads.NewUid()),
                   beforeSend: r => authorization = r.Headers.GetValues("Authorization").Single()))
            Assert.True(response.IsSuccessStatusCode);
        // A refused signature takes another path through the server, and what that path logs is
        // searched too.
        using (await server.Aws.InvokeAsync(credentials, "Framework-GetDBIDForUser", Payloads.Base(Payloads.NewUid()),
                   options: new SignOptions { Secret = "wrong" })) { }

        Assert.NotNull(authorization);
        // "Signature=" is 10 characters long, so the slice starts at the signature's first
        // character.
        var signature = authorization[(authorization.IndexOf("Signature=", StringComparison.Ordinal) + 10)..];
        var logs = string.Join('\n', server.Logs.Lines);
        Assert.Contains("/2015-03-31/functions/Framework-GetDBIDForUser/invocations 200", logs);
        Assert.Contains(credentials.IdentityId, logs);
        Assert.DoesNotContain(credentials.SecretKey, logs);
        Assert.DoesNotContain(credentials.SessionToken, logs);
        Assert.DoesNotContain(signature, logs);
    }
}
