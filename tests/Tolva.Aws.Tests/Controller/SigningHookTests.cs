/*
 * Checks which HTTP requests get signed with the identity's credentials. One test sends a wallet
 * and a settings request through the loopback gateway, which verifies any signature and records
 * what it saw; the other asks the signing rule directly about single URLs, with no traffic. Both
 * depend on the static FrameworkApiBaseUrl, which must be set before a request is made or judged.
 */
namespace Tolva.Aws.Tests.Controller;

/// <summary>The controller's HTTP signing hook: wallet requests carry the identity's signature, public ones none.</summary>
public sealed class SigningHookTests : AwsFrameworkTest
{
    [Fact]
    public void Wallet_requests_are_signed_for_the_gateway_and_settings_requests_go_unsigned()
    {
        TolvaEndpoints.FrameworkApiBaseUrl = Server.BaseUrl;
        var http = new TolvaHTTP();
        StartController();

        string? wallet = null, settings = null;
        // The last argument fills {0}, giving /live/wallet. An error takes the place of the text,
        // so a failed request shows up in the comparison below.
        http.Call(Server.BaseUrl + "/{0}/wallet", new BasePayload(), (e, t) => wallet = e ?? t, "live");
        http.Call(Server.BaseUrl + "/live/GameSettings", new BasePayload(), (e, t) => settings = e ?? t);
        RunUntil(() => wallet is not null && settings is not null);

        Assert.Equal("{\"ok\":true}", wallet);
        Assert.Equal("{\"ok\":true}", settings);
        // The gateway also answers ok to unsigned requests, so only its record proves signing: a
        // service name with a null refusal means that the signature was verified.
        Assert.Contains(("/live/wallet", "execute-api", (string?)null), Server.GatewayRequests);
        Assert.Contains(("/live/GameSettings", (string?)null, (string?)null), Server.GatewayRequests);
    }

    /// <summary>
    /// After the base URL, one stage segment must come before the signed path. With base /prod,
    /// /prod/live/wallet leaves live/wallet and is signed, while /live/wallet lies outside the
    /// base; a/b/wallet has one segment too many. An empty base signs nothing.
    /// </summary>
    [Theory]
    [InlineData("https://api.example.com", "https://api.example.com/live/wallet", true)]
    [InlineData("https://api.example.com/", "https://api.example.com/dev/wallet", true)]
    [InlineData("https://api.example.com/prod", "https://api.example.com/prod/live/wallet", true)]
    [InlineData("https://api.example.com/prod", "https://api.example.com/live/wallet", false)]
    [InlineData("https://api.example.com", "https://api.example.com/live/GameSettings", false)]
    [InlineData("https://api.example.com", "https://api.example.com/live/geo", false)]
    [InlineData("https://api.example.com", "https://api.example.com/wallet", false)]
    [InlineData("https://api.example.com", "https://api.example.com/a/b/wallet", false)]
    [InlineData("https://api.example.com", "https://other.example.com/live/wallet", false)]
    [InlineData("", "https://api.example.com/live/wallet", false)]
    [InlineData("https://api.example.com", "https://api.example.com/live/ads/fill", true)]
    [InlineData("https://api.example.com/prod", "https://api.example.com/prod/live/ads/reward", true)]
    [InlineData("https://api.example.com/prod", "https://api.example.com/live/ads/fill", false)]
    [InlineData("https://api.example.com", "https://api.example.com/live/adsfill", false)]
    [InlineData("https://api.example.com", "https://other.example.com/live/ads/fill", false)]
    [InlineData("https://api.example.com", "https://api.example.com/live/push/register", true)]
    [InlineData("https://api.example.com", "https://api.example.com/live/push/stream", false)]
    [InlineData("https://api.example.com", "https://other.example.com/live/push/register", false)]
    public void Only_wallet_house_ad_and_push_registration_requests_to_the_framework_api_are_signed(string baseUrl, string url, bool signed)
    {
        TolvaEndpoints.FrameworkApiBaseUrl = baseUrl;

        Assert.Equal(signed, FrameworkApiSigner.IsSignedRequest(new Uri(url)));
    }
}
