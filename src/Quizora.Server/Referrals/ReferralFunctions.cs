using System.Globalization;
using System.Text.Json;
using Quizora.Server.Economy;
using Quizora.Server.Framework;
using Quizora.Server.Lambda;
using Quizora.Server.Storage;

namespace Quizora.Server.Referrals;

/// <summary>
/// The referral functions: the game's codes paid in bonus spins ("Framework-GetCodes", "Framework-Codes") and the
/// wallet's paid in satoshis (the <c>referral</c> requests of "Framework-Wallet"). Both share the player's one code;
/// every reward is decided and written here, once, under its own reference.
/// </summary>
public static class ReferralFunctions
{
    public const string GetCodes = "Framework-GetCodes";
    public const string Codes = "Framework-Codes";
    public const string Wallet = "Framework-Wallet";

    /// <summary>The unit the wallet's referral popup names.</summary>
    public const string SatoshisContext = "sats";

    public const string SpinsRewardType = "spins";

    public const string UnknownCode = "UnknownReferralCode";
    public const string OwnCode = "OwnReferralCode";
    public const string PlayerAlreadyReferred = "ReferralAlreadyUsed";
    public const string DeviceAlreadyReferred = "DeviceAlreadyReferred";
    public const string UnknownRequest = "UnknownRequestType";

    public const string UnknownCodeMessage = "This referral code does not belong to any player.";
    public const string OwnCodeMessage = "You cannot use your own referral code.";
    public const string PlayerAlreadyReferredMessage = "This player has already used a referral code.";
    public const string DeviceAlreadyReferredMessage = "A referral code has already been used on this device.";

    public static FunctionRegistry AddReferralFunctions(this FunctionRegistry registry)
    {
        registry.Register(GetCodes, GetCodesAsync);
        registry.Register(Codes, RedeemSpinsCodeAsync);
        registry.Register(Wallet, WalletReferralAsync);
        return registry;
    }

    /// <summary>The terms of the referrer's rewards as the settings give them now.</summary>
    public static ReferralTerms TermsAt(DateTimeOffset at, Hosting.ServerSettings settings)
    {
        var referrals = settings.Referrals;
        return new ReferralTerms(referrals.ReferrerSpins, referrals.ReferrerSatoshis, referrals.QuizzesWonBeforeReward,
            referrals.MaxRewardedPerDay, CoinoraFunctions.QuizPrizeKind, CoinoraFunctions.SpinRulesAt(at, settings));
    }

    /// <summary>A quiz the player won may be the one its referrers were waiting for.</summary>
    public static Task QuizWonAsync(FunctionServices services, string uid, DateTimeOffset now, CancellationToken cancellationToken) =>
        services.Store.SettleReferralsAsync(uid, TermsAt(now, services.Settings), cancellationToken);

    internal static async ValueTask<object?> GetCodesAsync(FunctionInvocation invocation)
    {
        var uid = PayloadReader.RequireUid(PayloadReader.Read<BasePayload>(invocation.Payload));
        var services = invocation.Services;
        var check = await services.Store.CheckReferralsAsync(uid, ReferralFeatures.Spins,
            TermsAt(services.Time.GetUtcNow(), services.Settings), invocation.CancellationToken);
        var remaining = Math.Max(0, services.Settings.Referrals.MaxRewardedPerDay - check.RewardedToday);
        return new UnclaimedReferralRewardsResponse(remaining, check.NewReward, check.Code);
    }

    internal static async ValueTask<object?> RedeemSpinsCodeAsync(FunctionInvocation invocation)
    {
        var payload = PayloadReader.Read<ProcessReferralPayload>(invocation.Payload);
        var uid = RequireUid(payload.UID);
        var spins = invocation.Services.Settings.Referrals.ReferredSpins;
        await RedeemAsync(invocation, uid, ReferralFeatures.Spins, payload.code, UsableDeviceId(payload.IDFA), spins);
        return spins > 0
            ? new ProcessReferralResponse(string.Create(CultureInfo.InvariantCulture, $"The referral code gave you {spins} bonus spins."),
                [new ReferralReward(SpinsRewardType, spins)])
            : new ProcessReferralResponse("The referral code was accepted.", []);
    }

    internal static async ValueTask<object?> WalletReferralAsync(FunctionInvocation invocation)
    {
        var payload = PayloadReader.Read<WalletReferralPayload>(invocation.Payload);
        var uid = RequireUid(payload.UID);
        if (payload.requestType != "referral")
            throw new FunctionException(UnknownRequest,
                "Framework-Wallet takes only referral requests; the wallet's others go to the wallet endpoint.");
        var services = invocation.Services;
        var store = services.Store;
        var cancellation = invocation.CancellationToken;
        var now = services.Time.GetUtcNow();
        string code;
        int reward, referrals = 0;
        switch (payload.referralRequestType)
        {
            case "get":
                var check = await store.CheckReferralsAsync(uid, ReferralFeatures.Satoshis, TermsAt(now, services.Settings), cancellation);
                (code, reward, referrals) = (check.Code, check.NewReward, check.NewReferrals);
                break;
            case "use":
                reward = services.Settings.Referrals.ReferredSatoshis;
                await RedeemAsync(invocation, uid, ReferralFeatures.Satoshis, payload.code,
                    DeviceIdOf(payload.deviceInfo) ?? UsableDeviceId(payload.IDFA), reward);
                code = await store.GetReferralCodeAsync(uid, now, cancellation);
                break;
            default:
                throw new FunctionException(UnknownRequest, "A referral request is \"get\" or \"use\".");
        }
        var wallet = await store.GetWalletAsync(uid, now, cancellation);
        var answer = await WalletApi.ResponseAsync(uid, wallet, services.Settings, services.Jackpots, services.Nfts, now, cancellation,
            payload.walletAddress, payload.nftID);
        return new ReferralWalletResponse(answer) { code = code, referralReward = reward, newReferralCount = referrals };
    }

    /// <summary>
    /// Redeems <paramref name="text"/> for the player in a feature, granting its reward at once; refuses, changing
    /// nothing, an unknown code, the player's own, and a second redemption by the player or the device.
    /// </summary>
    private static async Task RedeemAsync(FunctionInvocation invocation, string uid, string feature, string? text, string? deviceId,
        int reward)
    {
        var services = invocation.Services;
        var store = services.Store;
        var cancellation = invocation.CancellationToken;
        var code = ReferralCodes.Normalize(text) ?? throw new FunctionException(UnknownCode, UnknownCodeMessage);
        var referrer = await store.FindReferralCodeOwnerAsync(code, cancellation)
            ?? throw new FunctionException(UnknownCode, UnknownCodeMessage);
        if (referrer == uid)
            throw new FunctionException(OwnCode, OwnCodeMessage);
        var outcome = await store.RedeemReferralAsync(new ReferralRedemption(feature, uid, deviceId, referrer, code, reward),
            TermsAt(services.Time.GetUtcNow(), services.Settings), cancellation);
        switch (outcome)
        {
            case RedemptionOutcome.PlayerAlreadyRedeemed:
                throw new FunctionException(PlayerAlreadyReferred, PlayerAlreadyReferredMessage);
            case RedemptionOutcome.DeviceAlreadyRedeemed:
                throw new FunctionException(DeviceAlreadyReferred, DeviceAlreadyReferredMessage);
        }
    }

    /// <summary>
    /// An id that names one device: none when empty or all zeros, which is how a device with tracking switched off
    /// reports its advertising id (binding that would let one such player stand for all of them).
    /// </summary>
    internal static string? UsableDeviceId(string? id)
    {
        var trimmed = id?.Trim();
        return string.IsNullOrEmpty(trimmed) || trimmed.All(static c => c is '0' or '-') ? null : trimmed;
    }

    /// <summary>The installation's own id from a wallet request's device facts, when they carry one.</summary>
    internal static string? DeviceIdOf(string? deviceInfo)
    {
        if (string.IsNullOrWhiteSpace(deviceInfo))
            return null;
        try
        {
            using var document = JsonDocument.Parse(deviceInfo);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("deviceUniqueIdentifier", out var id) && id.ValueKind == JsonValueKind.String
                ? UsableDeviceId(id.GetString())
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string RequireUid(string? uid) =>
        string.IsNullOrEmpty(uid) ? throw new FunctionException(PayloadReader.InvalidPayload, "UID is required.") : uid;
}
