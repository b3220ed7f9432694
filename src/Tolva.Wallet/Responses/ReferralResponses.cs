/*
 * Both referral requests are answered in one shape, the full wallet state plus the referral
 * fields, and the two sealed types only tell the answers apart.
 */
namespace Tolva.Wallet.Responses;

/// <summary>The answer of both referral requests.</summary>
public class ReferralBaseResponse : BaseResponse
{
    public string? code;
    public string? context;
    public int referralReward;
    public int newReferralCount;
}

public sealed class GetReferralCodeResponse : ReferralBaseResponse;

public sealed class UseReferralCodeResponse : ReferralBaseResponse;
