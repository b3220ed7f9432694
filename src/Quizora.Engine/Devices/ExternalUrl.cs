using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Quizora.Engine.Devices;

/// <summary>
/// Which addresses may be handed to another application. Links come from server data, so only absolute web
/// (http, https) and mail (mailto) addresses pass; files, scripts, custom schemes and relative paths do not.
/// </summary>
public static class ExternalUrl
{
    private const int MaxLoggedLength = 120;

    /// <summary>
    /// Checks <paramref name="url"/>. On success <paramref name="uri"/> is the parsed address, whose
    /// <see cref="Uri.AbsoluteUri"/> (escaped) is what should be passed on; otherwise <paramref name="refusal"/> says why.
    /// </summary>
    public static bool TryValidate(string? url, [NotNullWhen(true)] out Uri? uri, [NotNullWhen(false)] out string? refusal)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            refusal = "it is empty";
            return false;
        }
        foreach (var c in url)
        {
            // A line break or NUL could split the address into more than the opener expects.
            if (char.IsControl(c))
            {
                refusal = "it contains a control character";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            refusal = "it is not an absolute address";
            return false;
        }
        // Uri lower-cases the scheme, and refuses http and https addresses without a host.
        var scheme = parsed.Scheme;
        if (scheme != Uri.UriSchemeHttp && scheme != Uri.UriSchemeHttps && scheme != Uri.UriSchemeMailto)
        {
            refusal = $"its scheme '{scheme}' is not http, https or mailto";
            return false;
        }
        uri = parsed;
        refusal = null;
        return true;
    }

    /// <summary>The address shortened and with control characters masked, so that it cannot forge log lines.</summary>
    public static string ForLog(string? url)
    {
        if (url is null)
            return "(null)";
        var length = Math.Min(url.Length, MaxLoggedLength);
        var text = new StringBuilder(length + 3);
        for (var i = 0; i < length; i++)
            text.Append(char.IsControl(url[i]) ? '?' : url[i]);
        if (url.Length > MaxLoggedLength)
            text.Append("...");
        return text.ToString();
    }
}
