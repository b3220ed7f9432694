/*
 * Plays the client side for the tests: it obtains credentials, signs requests and sends them.
 * NewIdentityAsync makes two CognitoAsync calls and yields the TestCredentials that the signed
 * calls need. InvokeAsync builds a function path and hands over to SendSignedAsync, which does the
 * signing with the SigV4 functions; InvokeJsonAsync adds success checks on top. SignOptions lets a
 * test spoil a single ingredient while the rest stays correct.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Quizora.Server.Signing;
using Quizora.Signing;

namespace Quizora.Server.Tests.Support;

/// <summary>Credentials as the identity endpoint handed them out.</summary>
public sealed record TestCredentials(string IdentityId, string AccessKeyId, string SecretKey, string SessionToken, double Expiration);

/// <summary>How a test request is signed; the defaults sign it correctly with the given credentials.</summary>
public sealed record SignOptions
{
    /// <summary>
    /// When null, the client's clock is used, and the real time if it has none.
    /// </summary>
    public DateTimeOffset? At { get; init; }
    public string? Secret { get; init; }
    /// <summary>
    /// Replaces only the key id in the Credential part; the signature is still made with the secret
    /// in use.
    /// </summary>
    public string? AccessKeyId { get; init; }
    /// <summary>
    /// When false, the token is left out of the signed headers as well as the request, so the
    /// signature still fits what is sent.
    /// </summary>
    public bool IncludeToken { get; init; } = true;
    /// <summary>
    /// Sent and signed in place of the real token, so only the token's value is wrong.
    /// </summary>
    public string? Token { get; init; }

    /// <summary>Body hashed into the signature when it differs from the body sent.</summary>
    public byte[]? SignedBody { get; init; }

    /// <summary>
    /// Suits function invocations; gateway routes need "execute-api".
    /// </summary>
    public string Service { get; init; } = "lambda";
    public string Region { get; init; } = TestServer.Region;
}

/// <summary>
/// The identity flow, signed invocations and signed gateway calls over real HTTP; requests are signed at
/// <paramref name="now"/> (the real time when null), so a test that moves the server clock can sign along with it.
/// </summary>
public sealed class AwsTestClient(HttpClient http, Func<DateTimeOffset>? now = null)
{
    /// <summary>
    /// Returns the status without checking it, so callers can examine refusals; the answer must be
    /// JSON either way.
    /// </summary>
    public async Task<(int Status, JsonElement Body)> CognitoAsync(string operation, string json)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/")
        {
            Content = new StringContent(json, Encoding.UTF8),
        };
        // Replaces the text/plain type that StringContent sets by default.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-amz-json-1.1");
        request.Headers.Add("X-Amz-Target", "AWSCognitoIdentityService." + operation);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// The identity id from the first call is the input of the second. A status other than 200
    /// fails the test here, before any signing.
    /// </summary>
    public async Task<TestCredentials> NewIdentityAsync()
    {
        var (idStatus, id) = await CognitoAsync("GetId", $$"""{"IdentityPoolId":"{{TestServer.PoolId}}"}""");
        Assert.Equal(200, idStatus);
        var identityId = id.GetProperty("IdentityId").GetString()!;
        var (status, body) = await CognitoAsync("GetCredentialsForIdentity", $$"""{"IdentityId":"{{identityId}}"}""");
        Assert.Equal(200, status);
        var c = body.GetProperty("Credentials");
        return new TestCredentials(identityId, c.GetProperty("AccessKeyId").GetString()!, c.GetProperty("SecretKey").GetString()!,
            c.GetProperty("SessionToken").GetString()!, c.GetProperty("Expiration").GetDouble());
    }

    public Task<HttpResponseMessage> InvokeAsync(TestCredentials credentials, string function, string body,
        string? qualifier = null, SignOptions? options = null, Action<HttpRequestMessage>? beforeSend = null)
    {
        // Escaping turns the ":" of a function name into "%3A"; CanonicalUri then encodes it again
        // to "%253A" for the signature.
        var path = $"/2015-03-31/functions/{Uri.EscapeDataString(function)}/invocations"
            + (qualifier is null ? "" : "?Qualifier=" + Uri.EscapeDataString(qualifier));
        return SendSignedAsync(HttpMethod.Post, path, Encoding.UTF8.GetBytes(body), credentials, options, beforeSend);
    }

    /// <summary>Invokes and reads the answer as JSON, for the successful calls most tests make.</summary>
    public async Task<JsonElement> InvokeJsonAsync(TestCredentials credentials, string function, string body)
    {
        using var response = await InvokeAsync(credentials, function, body);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {text}");
        // A function that fails can still answer with a success status and report the failure in
        // this header, so the status alone is not enough.
        Assert.False(response.Headers.Contains("X-Amz-Function-Error"), text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// Signs first and sends afterwards; the caller owns the returned response and must dispose it.
    /// The client needs a BaseAddress, since the host is part of the signature.
    /// </summary>
    public async Task<HttpResponseMessage> SendSignedAsync(HttpMethod method, string pathAndQuery, byte[] body,
        TestCredentials credentials, SignOptions? options = null, Action<HttpRequestMessage>? beforeSend = null)
    {
        options ??= new SignOptions();
        var request = new HttpRequestMessage(method, pathAndQuery) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var uri = new Uri(http.BaseAddress!, pathAndQuery);
        var at = (options.At ?? now?.Invoke() ?? DateTimeOffset.UtcNow).UtcDateTime;
        // T and Z are quoted as literals, giving for example 20150830T123600Z. The first eight
        // characters become the scope's date.
        var amzDate = at.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var date = amzDate[..8];
        // Ordinal sorting puts the names in the order the canonical request needs. The values must
        // equal what is sent: the host keeps a non-default port, and the content type matches the
        // one set on the content.
        var headers = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["host"] = uri.Authority,
            ["x-amz-date"] = amzDate,
            ["content-type"] = "application/json",
        };
        if (options.IncludeToken)
            headers["x-amz-security-token"] = options.Token ?? credentials.SessionToken;
        var signedHeaders = headers.Keys.ToList();
        // Hashes SignedBody when given, although body is what travels, which produces a mismatch
        // on purpose.
        var canonical = SigV4.CanonicalRequest(method.Method, SigV4.CanonicalUri(uri.AbsolutePath),
            SigV4.CanonicalQuery(uri.Query), signedHeaders, name => [headers[name]],
            SigV4.HexSha256(options.SignedBody ?? body));
        var scope = SigV4.Scope(date, options.Region, options.Service);
        var signature = SigV4.Signature(SigV4.SigningKey(options.Secret ?? credentials.SecretKey, date, options.Region,
            options.Service), SigV4.StringToSign(amzDate, scope, canonical));
        request.Headers.TryAddWithoutValidation("X-Amz-Date", amzDate);
        if (options.IncludeToken)
            request.Headers.TryAddWithoutValidation("X-Amz-Security-Token", headers["x-amz-security-token"]);
        request.Headers.TryAddWithoutValidation("Authorization",
            $"{SigV4.Algorithm} Credential={options.AccessKeyId ?? credentials.AccessKeyId}/{scope}, SignedHeaders={string.Join(';', signedHeaders)}, Signature={signature}");
        // Runs last, so changes made here are not covered by the signature.
        beforeSend?.Invoke(request);
        try
        {
            // The await matters: returning the task directly would dispose the request while it
            // was still being sent.
            return await http.SendAsync(request);
        }
        finally
        {
            request.Dispose();
        }
    }
}
