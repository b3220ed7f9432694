namespace Tolva.Wallet;

/// <summary>Where wallet requests go and with which qualifier.</summary>
public static class WalletEndpoint
{
    /// <summary>The path under the framework API; the transport fills {0} with the qualifier.</summary>
    public const string Path = "/{0}/wallet";

    /// <summary>The server function of the two referral requests.</summary>
    public const string ReferralFunction = "Framework-Wallet";

    /// <summary>The wallet HTTP endpoint template under the deployment's framework API.</summary>
    public static string Template => TolvaEndpoints.FrameworkApiBaseUrl.TrimEnd('/') + Path;

    /// <summary>
    /// The qualifier to pass with a wallet HTTP call: the wallet's own when the settings ask for it and it is not
    /// empty, otherwise none, so that the transport's configured qualifier applies.
    /// </summary>
    public static string? Qualifier(bool overrideConfigQualifier, string? walletHTTPQualifier) =>
        overrideConfigQualifier && !string.IsNullOrEmpty(walletHTTPQualifier) ? walletHTTPQualifier : null;
}
