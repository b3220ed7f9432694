using Tolva.Aws.Signing;

namespace Tolva.Aws;

/// <summary>
/// The HTTP signing hook the AWS controller installs: wallet requests to the framework API ("/{qualifier}/wallet"
/// under <see cref="TolvaEndpoints.FrameworkApiBaseUrl"/>) are signed with the identity's credentials, so the server
/// can tell which identity sent them. Every other request (settings, configuration, geo, time) goes out unsigned.
/// </summary>
public static class FrameworkApiSigner
{
    public const string Service = "execute-api";

    public static void Sign(HttpSigningRequest request, Action<string?> done)
    {
        if (!IsWalletRequest(request.Url))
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

    /// <summary>True for "{base}/{one segment}/wallet" on the framework API's origin.</summary>
    public static bool IsWalletRequest(Uri url)
    {
        if (string.IsNullOrEmpty(TolvaEndpoints.FrameworkApiBaseUrl)
            || !Uri.TryCreate(TolvaEndpoints.FrameworkApiBaseUrl.TrimEnd('/') + "/", UriKind.Absolute, out var root)
            || Uri.Compare(root, url, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            return false;
        var path = url.AbsolutePath;
        if (!path.StartsWith(root.AbsolutePath, StringComparison.Ordinal))
            return false;
        var rest = path[root.AbsolutePath.Length..];
        var slash = rest.IndexOf('/');
        return slash > 0 && rest[(slash + 1)..] == "wallet";
    }
}
