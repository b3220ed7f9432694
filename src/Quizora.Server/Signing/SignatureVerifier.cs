/*
 * Decides whether a request was signed with credentials this server issued, by computing the
 * signature again from the request as received and comparing the two. VerifyAsync runs the checks
 * in order and returns at the first that fails: header form and scope, clock, signed headers, then
 * the credential lookup, session token, signature and expiry. The checks that need only the
 * request and settings come before the lookup. An accepted request yields the identity stored with
 * the credential, not anything the request claims about itself.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Quizora.Server.Hosting;
using Quizora.Server.Identity;
using Quizora.Signing;

namespace Quizora.Server.Signing;

/// <summary>
/// Checks Signature V4 on incoming requests against the credentials this server issued: scope, clock, session
/// token and signature, the way the cloud services do for a request signed by any standard client.
/// </summary>
public sealed class SignatureVerifier(CredentialIssuer credentials, TimeProvider time, ServerSettings settings)
{
    public const string Mismatch =
        "The request signature we calculated does not match the signature you provided. Check your AWS Secret Access Key and signing method. Consult the service documentation for details.";
    public const string InvalidToken = "The security token included in the request is invalid.";
    public const string ExpiredToken = "The security token included in the request is expired";

    /// <summary>Verifies <paramref name="request"/>, whose whole body is <paramref name="body"/>, for a service.</summary>
    public async ValueTask<SignatureCheck> VerifyAsync(HttpRequest request, ReadOnlyMemory<byte> body, string service,
        CancellationToken cancellationToken = default)
    {
        var authorization = request.Headers.Authorization.ToString();
        if (authorization.Length == 0)
            return SignatureCheck.Refused("Missing Authentication Token");
        var header = AuthorizationHeader.TryParse(authorization);
        if (header is null)
            return SignatureCheck.Refused("Authorization header is malformed.");
        if (header.Service != service)
            return SignatureCheck.Refused($"Credential should be scoped to correct service: '{service}'.");
        if (header.Region != settings.Region)
            return SignatureCheck.Refused($"Credential should be scoped to a valid region, not '{header.Region}'.");

        var amzDate = request.Headers["X-Amz-Date"].ToString();
        if (!DateTimeOffset.TryParseExact(amzDate, SigV4.AmzDateFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var signedAt))
            return SignatureCheck.Refused("Missing or malformed X-Amz-Date header.");
        // The scope date goes into the signing key and X-Amz-Date into the string to sign, so both
        // must name the same day.
        if (!amzDate.StartsWith(header.Date, StringComparison.Ordinal))
            return SignatureCheck.Refused("Credential scope date does not match X-Amz-Date.");
        // Read once, so that the clock window and the credential's expiry are judged against the
        // same moment.
        var now = time.GetUtcNow();
        // Both ends of the window are allowed: with a skew of 5 minutes at 12:00:00, a request
        // signed at 11:55:00 passes and one at 11:54:59 is refused.
        if (signedAt < now - settings.AllowedClockSkew)
            return SignatureCheck.Refused(
                $"Signature expired: {amzDate} is now earlier than {Stamp(now - settings.AllowedClockSkew)} ({Stamp(now)} - 5 min.)");
        if (signedAt > now + settings.AllowedClockSkew)
            return SignatureCheck.Refused(
                $"Signature not yet current: {amzDate} is still later than {Stamp(now + settings.AllowedClockSkew)} ({Stamp(now)} + 5 min.)");

        // Exact comparison is enough because TryParse refuses header names that are not lower
        // case. Leaving out either name would let that header change without affecting the
        // signature.
        if (!Contains(header.SignedHeaders, "host") || !Contains(header.SignedHeaders, "x-amz-date"))
            return SignatureCheck.Refused("SignedHeaders must include host and x-amz-date.");
        foreach (var name in header.SignedHeaders)
        {
            if (!request.Headers.ContainsKey(name))
                return SignatureCheck.Refused($"Signed header '{name}' is missing from the request.");
        }

        var issued = await credentials.FindAsync(header.AccessKeyId, cancellationToken);
        if (issued is null)
            return SignatureCheck.Refused(InvalidToken);
        // The token must be sent and also be among the signed headers, which binds it to this
        // signature.
        var token = request.Headers["X-Amz-Security-Token"].ToString();
        if (token.Length == 0 || !Contains(header.SignedHeaders, "x-amz-security-token"))
            return SignatureCheck.Refused(InvalidToken);
        // The issued credential holds a hash of the session token, so the incoming token is hashed
        // the same way before comparing.
        if (!FixedEquals(CredentialIssuer.HashToken(token), issued.SessionTokenHash))
            return SignatureCheck.Refused(InvalidToken);

        var expected = ExpectedSignature(request, body.Span, header, amzDate, credentials.SecretFor(header.AccessKeyId));
        if (!FixedEquals(expected, header.Signature))
            return SignatureCheck.Refused(Mismatch);
        // Checked after the signature, so that only the key's holder learns that the key has run out.
        if (issued.Expiration <= now)
            return SignatureCheck.Refused(ExpiredToken);
        return SignatureCheck.Valid(new VerifiedCaller(issued.IdentityId, issued.AccessKeyId));
    }

    /// <summary>
    /// Rebuilds the signature from the request, using the scope and signed header list the caller
    /// sent. VerifyAsync has by then matched region, service and date, and found each listed header
    /// present.
    /// </summary>
    private static string ExpectedSignature(HttpRequest request, ReadOnlySpan<byte> body, AuthorizationHeader header,
        string amzDate, string secret)
    {
        // The target exactly as it came on the wire: the signer encoded this form, not the decoded path.
        var rawTarget = request.HttpContext.Features.Get<IHttpRequestFeature>()?.RawTarget
            ?? request.Path.ToUriComponent() + request.QueryString.ToUriComponent();
        // Splits at the first question mark and drops it: /a%20b?x=1 gives the path /a%20b and the
        // query x=1, still encoded. Without one the query is empty.
        var question = rawTarget.IndexOf('?');
        var rawPath = question < 0 ? rawTarget : rawTarget[..question];
        var rawQuery = question < 0 ? "" : rawTarget[(question + 1)..];
        // The body hash is computed from the bytes received, so a body altered after signing gives
        // a different signature.
        var canonical = SigV4.CanonicalRequest(request.Method, SigV4.CanonicalUri(rawPath), SigV4.CanonicalQuery(rawQuery),
            header.SignedHeaders, name => request.Headers[name].ToArray()!, SigV4.HexSha256(body));
        var scope = SigV4.Scope(header.Date, header.Region, header.Service);
        var key = SigV4.SigningKey(secret, header.Date, header.Region, header.Service);
        return SigV4.Signature(key, SigV4.StringToSign(amzDate, scope, canonical));
    }

    private static bool Contains(IReadOnlyList<string> names, string name)
    {
        foreach (var candidate in names)
        {
            if (candidate == name)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Takes the same time wherever the first difference lies, so timing does not show how much of
    /// a guess was right; texts of different length are unequal.
    /// </summary>
    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    private static string Stamp(DateTimeOffset at) => SigV4.AmzDate(at);
}
