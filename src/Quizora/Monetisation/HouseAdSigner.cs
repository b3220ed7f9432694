using Tolva;
using Tolva.Aws;
using Tolva.Aws.Signing;

namespace Quizora.Monetisation;

/// <summary>
/// Signs the house network's requests ("/live/ads/…" on the framework API) with the identity's credentials, as the
/// wallet's are, so the backend knows whose ads it records; every other request goes to the AWS controller's signer.
/// </summary>
public static class HouseAdSigner
{
    public const string PathPrefix = "/live/ads/";

    /// <summary>Puts this signer in front of the AWS controller's one; does nothing when another signer is installed.</summary>
    public static void Install()
    {
        if (TolvaCommon.HttpRequestSigner == (HttpRequestSigner)FrameworkApiSigner.Sign)
            TolvaCommon.HttpRequestSigner = Sign;
    }

    /// <summary>Gives the hook back to the AWS controller's signer.</summary>
    public static void Uninstall()
    {
        if (TolvaCommon.HttpRequestSigner == (HttpRequestSigner)Sign)
            TolvaCommon.HttpRequestSigner = FrameworkApiSigner.Sign;
    }

    public static bool IsAdRequest(Uri url)
    {
        if (string.IsNullOrEmpty(TolvaEndpoints.FrameworkApiBaseUrl)
            || !Uri.TryCreate(TolvaEndpoints.FrameworkApiBaseUrl.TrimEnd('/') + "/", UriKind.Absolute, out var root)
            || Uri.Compare(root, url, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            return false;
        return url.AbsolutePath.StartsWith(root.AbsolutePath.TrimEnd('/') + PathPrefix, StringComparison.Ordinal);
    }

    public static void Sign(HttpSigningRequest request, Action<string?> done)
    {
        if (!IsAdRequest(request.Url))
        {
            FrameworkApiSigner.Sign(request, done);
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
            var signed = SigV4Signer.Sign(request.Method, request.Url, request.Headers, request.Body, issued, region,
                FrameworkApiSigner.Service, DateTimeOffset.UtcNow);
            request.Headers.AddRange(signed.HeadersToAdd);
            done(null);
        });
    }
}
