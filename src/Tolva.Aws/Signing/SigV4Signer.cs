using Quizora.Signing;

namespace Tolva.Aws.Signing;

/// <summary>
/// Signature Version 4 for HTTP requests. The canonical URI is normalised and encoded twice for every service
/// except the object store ("s3"), which takes the path as it is, encoded once. Headers a proxy may change
/// (connection, user-agent, …) are not signed, as standard clients do. The canonical forms, the key and the
/// signature come from <see cref="SigV4"/>, the core the backend verifies with.
/// </summary>
public static class SigV4Signer
{
    public const string Algorithm = SigV4.Algorithm;
    public const string EmptyPayloadHash = SigV4.EmptyPayloadHash;

    /// <summary>
    /// Signs a request. <paramref name="headers"/> are those the request will carry (Host is taken from the URL
    /// when absent); the result lists the headers to add to them.
    /// </summary>
    public static SignedRequest Sign(
        string method, Uri url, IEnumerable<KeyValuePair<string, string>> headers, ReadOnlySpan<byte> body,
        AwsCredentials credentials, string region, string service, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.IsAbsoluteUri)
            throw new ArgumentException("Only absolute URLs can be signed.", nameof(url));
        var host = url.IsDefaultPort ? url.Host : $"{url.Host}:{url.Port}";
        return Sign(method, host, url.AbsolutePath, url.Query, headers, body, credentials, region, service, now);
    }

    /// <summary>
    /// Signs a request given its path and query exactly as they go on the wire (already percent-encoded by
    /// whatever sends them).
    /// </summary>
    public static SignedRequest Sign(
        string method, string host, string wirePath, string wireQuery, IEnumerable<KeyValuePair<string, string>> headers,
        ReadOnlySpan<byte> body, AwsCredentials credentials, string region, string service, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(credentials);

        var amzDate = SigV4.AmzDate(now);
        var date = amzDate[..8];
        var isS3 = service == "s3";
        var payloadHash = SigV4.HexSha256(body);

        var all = new List<KeyValuePair<string, string>>(headers);
        var added = new List<KeyValuePair<string, string>> { new("X-Amz-Date", amzDate) };
        if (!all.Exists(h => string.Equals(h.Key, "host", StringComparison.OrdinalIgnoreCase)))
            all.Add(new("Host", host));
        if (credentials.SessionToken is { Length: > 0 } token)
            added.Add(new("X-Amz-Security-Token", token));
        if (isS3 && !all.Exists(h => string.Equals(h.Key, "x-amz-content-sha256", StringComparison.OrdinalIgnoreCase)))
            added.Add(new("x-amz-content-sha256", payloadHash));
        all.RemoveAll(h => string.Equals(h.Key, "x-amz-date", StringComparison.OrdinalIgnoreCase)
            || (credentials.SessionToken is { Length: > 0 } && string.Equals(h.Key, "x-amz-security-token", StringComparison.OrdinalIgnoreCase)));
        all.AddRange(added);

        var byName = SigV4.SignableHeaders(all);
        var names = byName.Keys.ToList();
        var signedHeaders = string.Join(';', names);
        var canonicalRequest = SigV4.CanonicalRequest(method, CanonicalUri(wirePath, isS3), SigV4.CanonicalQuery(wireQuery),
            names, name => byName[name], payloadHash);

        var scope = SigV4.Scope(date, region, service);
        var stringToSign = SigV4.StringToSign(amzDate, scope, canonicalRequest);
        var signature = SigV4.Signature(SigV4.SigningKey(credentials.SecretKey, date, region, service), stringToSign);
        added.Add(new("Authorization", SigV4.Authorization(credentials.AccessKeyId, scope, signedHeaders, signature)));
        return new SignedRequest(added, canonicalRequest, stringToSign, signature, signedHeaders);
    }

    /// <summary>kSigning = HMAC(HMAC(HMAC(HMAC("AWS4" + secret, date), region), service), "aws4_request").</summary>
    public static byte[] SigningKey(string secret, string date, string region, string service) =>
        SigV4.SigningKey(secret, date, region, service);

    /// <summary>
    /// The path as signed. <paramref name="wirePath"/> is the path as it goes on the wire (already percent-encoded);
    /// it is normalised (dot segments removed, repeated slashes collapsed) and encoded again, except for the
    /// object store, which signs it encoded once and untouched.
    /// </summary>
    internal static string CanonicalUri(string wirePath, bool isS3) =>
        isS3 ? SigV4.ObjectStoreUri(wirePath) : SigV4.CanonicalUri(wirePath);

    /// <summary>Keeps A–Z a–z 0–9 - . _ ~ (and '/' unless told otherwise); every other UTF-8 byte becomes %XY.</summary>
    public static string UriEncode(string text, bool encodeSlash) => SigV4.UriEncode(text, keepSlash: !encodeSlash);
}
