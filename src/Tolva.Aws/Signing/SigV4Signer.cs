using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tolva.Aws.Signing;

/// <summary>
/// Signature Version 4 for HTTP requests. The canonical URI is normalised and encoded twice for every service
/// except the object store ("s3"), which takes the path as it is, encoded once. Headers a proxy may change
/// (connection, user-agent, …) are not signed, as standard clients do.
/// </summary>
public static class SigV4Signer
{
    public const string Algorithm = "AWS4-HMAC-SHA256";
    public const string EmptyPayloadHash = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";

    private static readonly HashSet<string> UnsignedHeaders = new(StringComparer.Ordinal)
    {
        "authorization", "connection", "expect", "keep-alive", "proxy-authenticate", "proxy-authorization",
        "proxy-connection", "te", "trailer", "transfer-encoding", "upgrade", "user-agent", "x-amzn-trace-id",
    };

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

        var amzDate = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var date = amzDate[..8];
        var isS3 = service == "s3";
        var payloadHash = Hex(SHA256.HashData(body));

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

        var (canonicalHeaders, signedHeaders) = CanonicalHeaders(all);
        var canonicalRequest = string.Join('\n',
            method.ToUpperInvariant(),
            CanonicalUri(wirePath, isS3),
            CanonicalQuery(wireQuery),
            canonicalHeaders,
            signedHeaders,
            payloadHash);

        var scope = $"{date}/{region}/{service}/aws4_request";
        var stringToSign = string.Join('\n', Algorithm, amzDate, scope, Hex(SHA256.HashData(Encoding.UTF8.GetBytes(canonicalRequest))));
        var signature = Hex(HMACSHA256.HashData(SigningKey(credentials.SecretKey, date, region, service), Encoding.UTF8.GetBytes(stringToSign)));
        added.Add(new("Authorization", $"{Algorithm} Credential={credentials.AccessKeyId}/{scope}, SignedHeaders={signedHeaders}, Signature={signature}"));
        return new SignedRequest(added, canonicalRequest, stringToSign, signature, signedHeaders);
    }

    /// <summary>kSigning = HMAC(HMAC(HMAC(HMAC("AWS4" + secret, date), region), service), "aws4_request").</summary>
    public static byte[] SigningKey(string secret, string date, string region, string service)
    {
        var key = HMACSHA256.HashData(Encoding.UTF8.GetBytes("AWS4" + secret), Encoding.UTF8.GetBytes(date));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(region));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(service));
        return HMACSHA256.HashData(key, "aws4_request"u8);
    }

    /// <summary>
    /// The path as signed. <paramref name="wirePath"/> is the path as it goes on the wire (already percent-encoded);
    /// it is normalised (dot segments removed, repeated slashes collapsed) and encoded again, except for the
    /// object store, which signs it encoded once and untouched.
    /// </summary>
    internal static string CanonicalUri(string wirePath, bool isS3)
    {
        if (string.IsNullOrEmpty(wirePath))
            return "/";
        if (isS3)
            return UriEncode(Uri.UnescapeDataString(wirePath), encodeSlash: false);

        var segments = new List<string>();
        foreach (var segment in wirePath.Split('/'))
        {
            if (segment.Length == 0 || segment == ".")
                continue;
            if (segment == "..")
            {
                if (segments.Count > 0)
                    segments.RemoveAt(segments.Count - 1);
                continue;
            }
            segments.Add(segment);
        }
        var normalised = "/" + string.Join('/', segments);
        if (segments.Count > 0 && wirePath.EndsWith('/'))
            normalised += "/";
        // The wire text is encoded (again): a wire "%3A" signs as "%253A", a raw space as "%20".
        return UriEncode(normalised, encodeSlash: false);
    }

    /// <summary>Name=value pairs encoded once and sorted by name, then value; a name alone is "name=".</summary>
    internal static string CanonicalQuery(string query)
    {
        if (query.StartsWith('?'))
            query = query[1..];
        if (query.Length == 0)
            return "";
        var pairs = new List<(string Name, string Value)>();
        foreach (var part in query.Split('&'))
        {
            if (part.Length == 0)
                continue;
            var equals = part.IndexOf('=');
            var name = equals < 0 ? part : part[..equals];
            var value = equals < 0 ? "" : part[(equals + 1)..];
            pairs.Add((UriEncode(Unescape(name), encodeSlash: true), UriEncode(Unescape(value), encodeSlash: true)));
        }
        pairs.Sort(static (a, b) =>
        {
            var byName = string.CompareOrdinal(a.Name, b.Name);
            return byName != 0 ? byName : string.CompareOrdinal(a.Value, b.Value);
        });
        return string.Join('&', pairs.Select(p => p.Name + "=" + p.Value));
    }

    /// <summary>Lower-case names, values trimmed with inner runs of spaces collapsed, repeats joined by ",", sorted.</summary>
    internal static (string Canonical, string Signed) CanonicalHeaders(IEnumerable<KeyValuePair<string, string>> headers)
    {
        var byName = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (name, value) in headers)
        {
            var key = name.Trim().ToLowerInvariant();
            if (UnsignedHeaders.Contains(key) || key.StartsWith("proxy-", StringComparison.Ordinal))
                continue;
            if (!byName.TryGetValue(key, out var values))
                byName[key] = values = [];
            values.Add(CollapseSpaces(value));
        }
        var canonical = new StringBuilder();
        foreach (var (name, values) in byName)
            canonical.Append(name).Append(':').Append(string.Join(',', values)).Append('\n');
        return (canonical.ToString(), string.Join(';', byName.Keys));
    }

    /// <summary>Keeps A–Z a–z 0–9 - . _ ~ (and '/' unless told otherwise); every other UTF-8 byte becomes %XY.</summary>
    public static string UriEncode(string text, bool encodeSlash)
    {
        var result = new StringBuilder(text.Length);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            var c = (char)b;
            if (c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '.' or '_' or '~'
                || (c == '/' && !encodeSlash))
                result.Append(c);
            else
                result.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return result.ToString();
    }

    private static string Unescape(string text) => Uri.UnescapeDataString(text);

    private static string CollapseSpaces(string value)
    {
        var trimmed = value.Trim();
        var result = new StringBuilder(trimmed.Length);
        var lastWasSpace = false;
        foreach (var c in trimmed)
        {
            var space = c == ' ' || c == '\t';
            if (space && lastWasSpace)
                continue;
            result.Append(space ? ' ' : c);
            lastWasSpace = space;
        }
        return result.ToString();
    }

    private static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);
}
