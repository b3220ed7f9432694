/*
 * Sends invocations to a test server and checks which signatures it accepts and how it words a
 * refusal. InitializeAsync starts the server and then obtains an identity from it, so each test
 * has fresh credentials. The faults are made in two ways: SignOptions changes what gets signed,
 * and a beforeSend edit changes the request once it is signed. Signing times are taken from the
 * server's own clock, which the expiry test moves forward.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Signing;

/// <summary>Which signed invocations the server accepts, over real HTTP.</summary>
public sealed class SignatureAcceptanceTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private TestCredentials _credentials = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _credentials = await _server.Aws.NewIdentityAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Case
    {
        Good,
        TamperedBody,
        WrongSecret,
        ClockSixMinutesBehind,
        ClockSixMinutesAhead,
        UnknownKey,
        MissingToken,
        WrongToken,
        WrongService,
        WrongRegion,
        NoAuthorization,
        MalformedAuthorization,
    }

    [Theory]
    [InlineData(Case.Good, true)]
    [InlineData(Case.TamperedBody, false)]
    [InlineData(Case.WrongSecret, false)]
    [InlineData(Case.ClockSixMinutesBehind, false)]
    [InlineData(Case.ClockSixMinutesAhead, false)]
    [InlineData(Case.UnknownKey, false)]
    [InlineData(Case.MissingToken, false)]
    [InlineData(Case.WrongToken, false)]
    [InlineData(Case.WrongService, false)]
    [InlineData(Case.WrongRegion, false)]
    [InlineData(Case.NoAuthorization, false)]
    [InlineData(Case.MalformedAuthorization, false)]
    public async Task Only_a_correct_fresh_signature_with_its_token_is_accepted(Case @case, bool accepted)
    {
        // The body must contain "1.0" for TamperedBody to work; otherwise the signed and sent
        // bytes would be the same and the request would be accepted.
        var body = Payloads.Base(Payloads.NewUid());
        var now = _server.Clock.Now;
        // Each arm departs from a correct signature in one respect, so a refusal can be put down
        // to that alone. Good and the two Authorization cases take the default arm and are signed
        // correctly. TamperedBody signs the changed text while the unchanged body is sent.
        var options = @case switch
        {
            Case.TamperedBody => new SignOptions { At = now, SignedBody = Encoding.UTF8.GetBytes(body.Replace("1.0", "9.9")) },
            Case.WrongSecret => new SignOptions { At = now, Secret = "wJalrXUtnFEMI/K7MDENG+bPxRfiCYEXAMPLEKEY" },
            Case.ClockSixMinutesBehind => new SignOptions { At = now.AddMinutes(-6) },
            Case.ClockSixMinutesAhead => new SignOptions { At = now.AddMinutes(6) },
            Case.UnknownKey => new SignOptions { At = now, AccessKeyId = "ASIAUNKNOWNKEY000000" },
            Case.MissingToken => new SignOptions { At = now, IncludeToken = false },
            Case.WrongToken => new SignOptions { At = now, Token = "not-the-token" },
            Case.WrongService => new SignOptions { At = now, Service = "execute-api" },
            Case.WrongRegion => new SignOptions { At = now, Region = "us-east-1" },
            _ => new SignOptions { At = now },
        };
        // These edits run after signing, so they replace or drop a header that was valid until
        // then.
        Action<HttpRequestMessage>? edit = @case switch
        {
            Case.NoAuthorization => r => r.Headers.Remove("Authorization"),
            Case.MalformedAuthorization => r =>
            {
                // The old value has to go first, or the malformed one would be added beside it.
                r.Headers.Remove("Authorization");
                r.Headers.TryAddWithoutValidation("Authorization", "AWS4-HMAC-SHA256 Credential=x, Signature=y");
            },
            _ => null,
        };

        using var response = await _server.Aws.InvokeAsync(_credentials, "Framework-GetDBIDForUser", body, options: options,
            beforeSend: edit);

        if (accepted)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // Everything below describes a refusal, so the accepted case stops here.
            return;
        }
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        // Every refused case must give this same error type with status 403; only the message may
        // tell them apart.
        Assert.Equal("InvalidSignatureException", response.Headers.GetValues("x-amzn-ErrorType").Single());
        var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.False(string.IsNullOrEmpty(error.GetProperty("Message").GetString()));
    }

    [Fact]
    public async Task A_skewed_clock_is_refused_as_an_expired_signature()
    {
        using var response = await _server.Aws.InvokeAsync(_credentials, "Framework-GetDBIDForUser",
            Payloads.Base(Payloads.NewUid()), options: new SignOptions { At = _server.Clock.Now.AddMinutes(-6) });

        // The prefix shows that the time check refused the call, not the comparison of signatures.
        Assert.StartsWith("Signature expired: ", await MessageOf(response));
    }

    [Fact]
    public async Task Credentials_stop_working_when_they_expire()
    {
        // The two steps bracket the lifetime: the credentials must work after 59 minutes and be
        // refused after 61. Both calls are signed at the moved clock's time, so the second is not
        // refused merely for an old signing time.
        _server.Clock.Advance(TimeSpan.FromMinutes(59));
        using (var stillValid = await _server.Aws.InvokeAsync(_credentials, "Framework-GetDBIDForUser",
                   Payloads.Base(Payloads.NewUid()), options: new SignOptions { At = _server.Clock.Now }))
            Assert.Equal(HttpStatusCode.OK, stillValid.StatusCode);

        _server.Clock.Advance(TimeSpan.FromMinutes(2));
        using var expired = await _server.Aws.InvokeAsync(_credentials, "Framework-GetDBIDForUser",
            Payloads.Base(Payloads.NewUid()), options: new SignOptions { At = _server.Clock.Now });

        Assert.Equal(HttpStatusCode.Forbidden, expired.StatusCode);
        Assert.Contains("expired", await MessageOf(expired));
    }

    /// <summary>
    /// Throws when the answer is not JSON or has no "Message", so a refusal of another shape fails
    /// the test.
    /// </summary>
    private static async Task<string> MessageOf(HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("Message").GetString()!;
}
