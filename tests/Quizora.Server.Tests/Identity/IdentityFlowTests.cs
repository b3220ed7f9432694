/*
 * Checks the identity service that hands out the credentials used for signed calls: their shape
 * and lifetime, that they differ from one identity to the next, and the error type for requests it
 * refuses. xUnit builds a new instance for each test case, so each one starts and disposes its own
 * server.
 */
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Identity;

public sealed class IdentityFlowTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task An_identity_gets_temporary_credentials_lasting_an_hour()
    {
        var credentials = await _server.Aws.NewIdentityAsync();

        Assert.Matches(@"^eu-west-2:[0-9a-f-]{36}$", credentials.IdentityId);
        Assert.StartsWith("ASIA", credentials.AccessKeyId);
        Assert.Equal(20, credentials.AccessKeyId.Length);
        Assert.NotEmpty(credentials.SecretKey);
        Assert.NotEmpty(credentials.SessionToken);
        // Compared with the test server's own clock and not the machine's, which makes an exact
        // match to the second possible.
        Assert.Equal(_server.Clock.Now.AddHours(1).ToUnixTimeSeconds(), credentials.Expiration);
    }

    [Fact]
    public async Task Each_GetId_is_a_new_identity_and_credentials_are_new_each_time()
    {
        var first = await _server.Aws.NewIdentityAsync();
        var second = await _server.Aws.NewIdentityAsync();

        Assert.NotEqual(first.IdentityId, second.IdentityId);
        Assert.NotEqual(first.AccessKeyId, second.AccessKeyId);
        Assert.NotEqual(first.SecretKey, second.SecretKey);
    }

    /// <summary>
    /// The cases separate the stages of a refusal: an unknown operation, a body that is cut off or
    /// not an object, a missing or malformed field, and a well-formed id that does not exist. The
    /// request with Logins is refused as not authorized, since it presents an outside login.
    /// </summary>
    [Theory]
    [InlineData("GetId", """{"IdentityPoolId":"eu-west-2:00000000-0000-0000-0000-000000000000"}""", "ResourceNotFoundException")]
    [InlineData("GetId", """{}""", "InvalidParameterException")]
    [InlineData("GetId", """{"IdentityPoolId":"eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43","Logins":{"graph.facebook.com":"t"}}""", "NotAuthorizedException")]
    [InlineData("GetCredentialsForIdentity", """{"IdentityId":"eu-west-2:5d1c1111-2222-3333-4444-555555555555"}""", "ResourceNotFoundException")]
    [InlineData("GetCredentialsForIdentity", """{"IdentityId":"../../etc"}""", "InvalidParameterException")]
    [InlineData("GetCredentialsForIdentity", """{"IdentityId":""", "SerializationException")]
    [InlineData("GetId", """[1,2]""", "SerializationException")]
    [InlineData("DeleteIdentityPool", """{}""", "UnknownOperationException")]
    public async Task Refusals_carry_the_protocol_error_type_and_a_message(string operation, string body, string type)
    {
        var (status, error) = await _server.Aws.CognitoAsync(operation, body);

        // The status is 400 even for something not found, so a client can tell the cases apart
        // only by __type.
        Assert.Equal(400, status);
        Assert.Equal(type, error.GetProperty("__type").GetString());
        Assert.False(string.IsNullOrEmpty(error.GetProperty("message").GetString()));
    }
}
