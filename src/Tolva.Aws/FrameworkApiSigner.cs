using Tolva.Aws.Signing;

namespace Tolva.Aws;

/// <summary>
/// The HTTP signing hook the AWS controller installs: wallet requests ("/{qualifier}/wallet"), the house ad
/// network's requests ("/live/ads/…") and the push registration ("/live/push/register") to the framework API under <see cref="TolvaEndpoints.FrameworkApiBaseUrl"/> are
/// signed with the identity's credentials, so the server can tell which identity sent them. Every other request
/// (settings, configuration, geo, time) goes out unsigned.
/// </summary>
public static class FrameworkApiSigner
{
    public const string Service = "execute-api";

    /// <summary>Where the house ad network's routes start under the framework API.</summary>
    public const string AdsPathPrefix = "live/ads/";

    /// <summary>The push registration binds a device's stream token to the player, so the server must know the caller.</summary>
    public const string PushRegisterPath = "live/push/register";

    public static void Sign(HttpSigningRequest request, Action<string?> done)
    {
        if (!IsSignedRequest(request.Url))
        {
            done(null);
            return;
        }
        var connection = TolvaAWSController.GetConnection();
        var region = connection is null ? null : AWSRegionNames.SystemName(connection.RegionName);
        if (region is null || TolvaAWSController.Credentials is not { } credentials)
        {
            done("No AWS connection to sign " + request.Url.AbsolutePath);
            return;
        }
        credentials.GetCredentials((error, issued) =>
        {
            if (error is not null || issued is null)
            {
                done("No credentials to sign the request: " + (error ?? "none issued"));
                return;
            }
            var signed = SigV4Signer.Sign(request.Method, request.Url, request.Headers, request.Body, issued, region, Service, DateTimeOffset.UtcNow);
            request.Headers.AddRange(signed.HeadersToAdd);
            done(null);
        });
    }

    /// <summary>True for the requests this hook signs: wallet, house-ad and push registration requests to the framework API.</summary>
    public static bool IsSignedRequest(Uri url) => RelativePath(url) is { } rest
        && (IsWalletPath(rest) || rest.StartsWith(AdsPathPrefix, StringComparison.Ordinal) || rest == PushRegisterPath);

    /// <summary>True for "{one segment}/wallet" under the framework API's base.</summary>
    private static bool IsWalletPath(string rest)
    {
        var slash = rest.IndexOf('/');
        return slash > 0 && rest[(slash + 1)..] == "wallet";
    }

    /// <summary>The path under the framework API's base, or null for a request elsewhere.</summary>
    private static string? RelativePath(Uri url)
    {
        if (string.IsNullOrEmpty(TolvaEndpoints.FrameworkApiBaseUrl)
            || !Uri.TryCreate(TolvaEndpoints.FrameworkApiBaseUrl.TrimEnd('/') + "/", UriKind.Absolute, out var root)
            || Uri.Compare(root, url, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            return null;
        var path = url.AbsolutePath;
        return path.StartsWith(root.AbsolutePath, StringComparison.Ordinal) ? path[root.AbsolutePath.Length..] : null;
    }
}
