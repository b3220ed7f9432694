using Quizora.Server.Economy;

namespace Quizora.Server.Referrals;

/// <summary>"Framework-Codes": the base payload and the code the game was opened with.</summary>
public sealed record ProcessReferralPayload
{
    public string? UID { get; init; }
    public string? IDFA { get; init; }
    public string? code { get; init; }
}

/// <summary>"Framework-GetCodes": the player's code, spins earned from friends since the last ask, referrals left today.</summary>
public sealed record UnclaimedReferralRewardsResponse(int totalReferralsRemaining, int referralReward, string code);

/// <summary>"Framework-Codes": what the referred player was granted.</summary>
public sealed record ProcessReferralResponse(string message, ReferralReward[] rewards);

public sealed record ReferralReward(string rewardType, int rewardAmount);

/// <summary>The wallet's referral requests as the game sends them to "Framework-Wallet".</summary>
public sealed record WalletReferralPayload
{
    public string? requestType { get; init; }
    public string? referralRequestType { get; init; }
    public string? UID { get; init; }
    public string? IDFA { get; init; }
    public string? code { get; init; }

    /// <summary>The device's facts as a JSON text; its <c>deviceUniqueIdentifier</c> names the installation.</summary>
    public string? deviceInfo { get; init; }

    public string? walletAddress { get; init; }
    public string? nftID { get; init; }
}

/// <summary>A wallet answer with the referral's own keys: the player's code and the satoshis this answer reports.</summary>
public sealed record ReferralWalletResponse : WalletResponse
{
    public ReferralWalletResponse(WalletResponse wallet) : base(wallet)
    {
    }

    public string code { get; init; } = "";
    public string context { get; init; } = ReferralFunctions.SatoshisContext;
    public int referralReward { get; init; }
    public int newReferralCount { get; init; }
}
