/*
 * Splits the Authorization header of a signed request into its parts and checks their form only.
 * SignatureVerifier calls TryParse first, then compares the parts with the request and looks up
 * the key. A header that departs from the expected shape gives null, not an exception.
 */
using Quizora.Signing;

namespace Quizora.Server.Signing;

/// <summary>The parts of a Signature V4 <c>Authorization</c> header.</summary>
public sealed record AuthorizationHeader(
    string AccessKeyId, string Date, string Region, string Service, IReadOnlyList<string> SignedHeaders, string Signature)
{
    /// <summary>Parses <c>AWS4-HMAC-SHA256 Credential=…, SignedHeaders=…, Signature=…</c>; null when malformed.</summary>
    public static AuthorizationHeader? TryParse(string? header)
    {
        if (header is null || !header.StartsWith(SigV4.Algorithm + " ", StringComparison.Ordinal))
            return null;
        string? credential = null, signedHeaders = null, signature = null;
        foreach (var rawPart in header[(SigV4.Algorithm.Length + 1)..].Split(','))
        {
            var part = rawPart.Trim();
            var equals = part.IndexOf('=');
            // A part needs a name before its equals sign, so a trailing comma, which leaves an
            // empty part, makes the whole header malformed.
            if (equals <= 0)
                return null;
            var value = part[(equals + 1)..];
            switch (part[..equals])
            {
                case "Credential": credential = value; break;
                case "SignedHeaders": signedHeaders = value; break;
                case "Signature": signature = value; break;
                default: return null;
            }
        }
        if (credential is null || signedHeaders is null || signature is null)
            return null;
        // KEY/DATE/REGION/SERVICE/aws4_request gives five pieces; an empty region or service
        // passes here and is left to the verifier's comparisons.
        var scope = credential.Split('/');
        if (scope.Length != 5 || scope[4] != "aws4_request" || scope[0].Length == 0 || scope[1].Length != 8)
            return null;
        if (signature.Length != 64 || !signature.All(Uri.IsHexDigit))
            return null;
        var names = signedHeaders.Split(';');
        foreach (var name in names)
        {
            if (name.Length == 0 || name != name.ToLowerInvariant())
                return null;
        }
        // Lower case, because the verifier compares the signature as text.
        return new AuthorizationHeader(scope[0], scope[1], scope[2], scope[3], names, signature.ToLowerInvariant());
    }
}
