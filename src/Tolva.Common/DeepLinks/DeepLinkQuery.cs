namespace Tolva;

/// <summary>
/// How a link's query is read by both deep-link processors: parameters split at "&amp;", each at "=", keys and
/// values taken exactly as they stand (no unescaping, no trimming, case-sensitive keys), a later key replacing an
/// earlier one.
/// </summary>
public static class DeepLinkQuery
{
    public const string SOURCE_KEY = "utm_source";
    public const string CONTENT_KEY = "utm_content";

    /// <summary>The text between the first "?" and the next "?" (or the end); null when the link has no "?".</summary>
    public static string? QueryOf(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var start = url.IndexOf('?', StringComparison.Ordinal);
        if (start < 0)
            return null;
        var end = url.IndexOf('?', start + 1);
        return end < 0 ? url[(start + 1)..] : url[(start + 1)..end];
    }

    /// <summary>
    /// The parameters of <paramref name="paramsString"/>. A parameter without "=" has no value and is left out, so
    /// it neither stops the others nor replaces an earlier value of its key.
    /// </summary>
    public static Dictionary<string, string> Parse(string paramsString)
    {
        ArgumentNullException.ThrowIfNull(paramsString);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var parameter in paramsString.Split('&'))
        {
            var parts = parameter.Split('=');
            if (parts.Length < 2)
                continue;
            values[parts[0]] = parts[1];
        }
        return values;
    }

    /// <summary>The referral code the text carries ("utm_content"); null when it carries none or an empty one.</summary>
    public static string? ReferralCode(string paramsString) =>
        Parse(paramsString).TryGetValue(CONTENT_KEY, out var code) && code.Length > 0 ? code : null;
}
