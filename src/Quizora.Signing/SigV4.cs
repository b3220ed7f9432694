using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quizora.Signing;

/// <summary>
/// The pieces of AWS Signature Version 4: canonical URI, query, headers and request, string to sign, signing key and
/// signature. Pure functions, shared by the side that signs and the side that checks, so that the two cannot drift.
/// </summary>
public static class SigV4
{
    public const string Algorithm = "AWS4-HMAC-SHA256";
    public const string EmptyPayloadHash = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";

    /// <summary>The form of <c>X-Amz-Date</c>; its first eight characters are the scope's date.</summary>
    public const string AmzDateFormat = "yyyyMMdd'T'HHmmss'Z'";

    /// <summary>Headers standard clients never sign: a proxy or the transport may change them on the way.</summary>
    private static readonly HashSet<string> NeverSigned = new(StringComparer.Ordinal)
    {
        "authorization", "connection", "expect", "keep-alive", "proxy-authenticate", "proxy-authorization",
        "proxy-connection", "te", "trailer", "transfer-encoding", "upgrade", "user-agent", "x-amzn-trace-id",
    };

    public static string AmzDate(DateTimeOffset at) => at.UtcDateTime.ToString(AmzDateFormat, CultureInfo.InvariantCulture);

    /// <summary>Percent-encodes every UTF-8 byte outside <c>A–Z a–z 0–9 - . _ ~</c> (and <c>/</c> when kept).</summary>
    public static string UriEncode(string value, bool keepSlash)
    {
        var builder = new StringBuilder(value.Length + 8);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            var c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '.' or '_' or '~'
                || (keepSlash && c == '/'))
                builder.Append(c);
            else
                builder.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return builder.ToString();
    }

    /// <summary>
    /// Canonical URI for every service but the object store: dot segments removed, runs of <c>/</c> collapsed, then
    /// the path as it came (already encoded on the wire) encoded once more, so a wire <c>%3A</c> signs as <c>%253A</c>.
    /// A trailing <c>/</c> is kept, as standard clients keep it.
    /// </summary>
    public static string CanonicalUri(string wirePath)
    {
        if (string.IsNullOrEmpty(wirePath))
            return "/";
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
        return UriEncode(normalised, keepSlash: true);
    }

    /// <summary>Canonical URI for the object store: the key's path untouched, encoded once.</summary>
    public static string ObjectStoreUri(string wirePath) =>
        string.IsNullOrEmpty(wirePath) ? "/" : UriEncode(Uri.UnescapeDataString(wirePath), keepSlash: true);

    /// <summary>
    /// Canonical query: each name and value decoded then encoded once, sorted by name then value; a name alone is
    /// <c>name=</c>. A leading <c>?</c> is ignored.
    /// </summary>
    public static string CanonicalQuery(string? query)
    {
        if (string.IsNullOrEmpty(query))
            return "";
        if (query[0] == '?')
            query = query[1..];
        var pairs = new List<(string Name, string Value)>();
        foreach (var part in query.Split('&'))
        {
            if (part.Length == 0)
                continue;
            var equals = part.IndexOf('=');
            var name = equals < 0 ? part : part[..equals];
            var value = equals < 0 ? "" : part[(equals + 1)..];
            pairs.Add((UriEncode(Uri.UnescapeDataString(name), false), UriEncode(Uri.UnescapeDataString(value), false)));
        }
        pairs.Sort(static (a, b) =>
        {
            var byName = string.CompareOrdinal(a.Name, b.Name);
            return byName != 0 ? byName : string.CompareOrdinal(a.Value, b.Value);
        });
        var builder = new StringBuilder();
        foreach (var (name, value) in pairs)
        {
            if (builder.Length > 0)
                builder.Append('&');
            builder.Append(name).Append('=').Append(value);
        }
        return builder.ToString();
    }

    /// <summary>A header value as signed: trimmed, inner runs of spaces and tabs collapsed to one space.</summary>
    public static string CanonicalHeaderValue(string value)
    {
        var builder = new StringBuilder(value.Length);
        var pendingSpace = false;
        foreach (var c in value.AsSpan().Trim())
        {
            if (c is ' ' or '\t')
            {
                pendingSpace = true;
                continue;
            }
            if (pendingSpace)
                builder.Append(' ');
            pendingSpace = false;
            builder.Append(c);
        }
        return builder.ToString();
    }

    /// <summary>
    /// The headers of a request as a standard client signs them: lower-case names in byte order, without those it
    /// never signs, each with its values in the order given.
    /// </summary>
    public static SortedDictionary<string, List<string>> SignableHeaders(IEnumerable<KeyValuePair<string, string>> headers)
    {
        var byName = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (name, value) in headers)
        {
            var key = name.Trim().ToLowerInvariant();
            if (NeverSigned.Contains(key) || key.StartsWith("proxy-", StringComparison.Ordinal))
                continue;
            if (!byName.TryGetValue(key, out var values))
                byName[key] = values = [];
            values.Add(value);
        }
        return byName;
    }

    /// <summary>
    /// The canonical request. <paramref name="headers"/> gives, for each signed lower-case name in
    /// <paramref name="signedHeaders"/> order, the header's values (repeated headers are joined with a comma).
    /// </summary>
    public static string CanonicalRequest(string method, string canonicalUri, string canonicalQuery,
        IReadOnlyList<string> signedHeaders, Func<string, IReadOnlyList<string>> headers, string payloadHash)
    {
        var builder = new StringBuilder(256);
        builder.Append(method.ToUpperInvariant()).Append('\n');
        builder.Append(canonicalUri).Append('\n');
        builder.Append(canonicalQuery).Append('\n');
        foreach (var name in signedHeaders)
        {
            builder.Append(name).Append(':');
            var values = headers(name);
            for (var i = 0; i < values.Count; i++)
            {
                if (i > 0)
                    builder.Append(',');
                builder.Append(CanonicalHeaderValue(values[i]));
            }
            builder.Append('\n');
        }
        builder.Append('\n');
        builder.Append(string.Join(';', signedHeaders)).Append('\n');
        builder.Append(payloadHash);
        return builder.ToString();
    }

    public static string Scope(string date, string region, string service) => $"{date}/{region}/{service}/aws4_request";

    public static string StringToSign(string amzDate, string scope, string canonicalRequest) =>
        $"{Algorithm}\n{amzDate}\n{scope}\n{HexSha256(Encoding.UTF8.GetBytes(canonicalRequest))}";

    /// <summary>kSigning = HMAC(HMAC(HMAC(HMAC("AWS4" + secret, date), region), service), "aws4_request").</summary>
    public static byte[] SigningKey(string secret, string date, string region, string service)
    {
        var kDate = Hmac(Encoding.UTF8.GetBytes("AWS4" + secret), date);
        var kRegion = Hmac(kDate, region);
        var kService = Hmac(kRegion, service);
        return Hmac(kService, "aws4_request");
    }

    public static string Signature(byte[] signingKey, string stringToSign) => Convert.ToHexStringLower(Hmac(signingKey, stringToSign));

    /// <summary>The <c>Authorization</c> header's value for a computed signature.</summary>
    public static string Authorization(string accessKeyId, string scope, string signedHeaders, string signature) =>
        $"{Algorithm} Credential={accessKeyId}/{scope}, SignedHeaders={signedHeaders}, Signature={signature}";

    public static string HexSha256(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static byte[] Hmac(byte[] key, string data) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(data));
}
