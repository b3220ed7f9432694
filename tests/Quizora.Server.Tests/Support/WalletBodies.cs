/*
 * Writes wallet bodies as text and posts them, signed, to the wallet path under a qualifier. Add
 * builds on Request, and SendAsync takes either result.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quizora.Server.Tests.Support;

/// <summary>Wallet request bodies as the game sends them, and a signed call of the wallet endpoint.</summary>
public static class WalletBodies
{
    /// <summary>
    /// The extra text lands just before the closing brace, so it must be empty or start with a
    /// comma.
    /// </summary>
    public static string Request(string uid, string requestType, string extra = "") =>
        $$"""{"gameName":"Quizora","UID":"{{uid}}","FBid":"{{uid}}","guest":true,"loginType":"None","version":"1.0","geo":"","platform":"Android","IDFA":"","deviceInfo":"{}","walletAddress":"","nftID":"","requestType":"{{requestType}}"{{extra}}}""";

    /// <summary>
    /// For 0.1 this appends ,"amountToAdd":0.1 with a point in any locale.
    /// </summary>
    public static string Add(string uid, double amountToAdd) =>
        Request(uid, "add", ",\"amountToAdd\":" + amountToAdd.ToString("R", CultureInfo.InvariantCulture));

    public static async Task<(int Status, JsonElement Body)> SendAsync(this AwsTestClient aws, TestCredentials credentials,
        string body, string qualifier = "live")
    {
        using var response = await aws.SendSignedAsync(HttpMethod.Post, $"/{qualifier}/wallet", Encoding.UTF8.GetBytes(body),
            credentials, new SignOptions { Service = "execute-api" });
        var text = await response.Content.ReadAsStringAsync();
        // Clone makes the element independent of its document. An answer that is not JSON throws
        // here.
        return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }
}
