using Tolva;

namespace Quizora.Game;

/// <summary>Asks for the player's own code and the bonus spins friends earned it since the last ask.</summary>
public sealed class UnclaimedReferralRewardsPayload : BasePayload
{
    public UnclaimedReferralRewardsPayload() => gameName = ReferralsController._gameName;
}

public sealed class UnclaimedReferralRewardsResponse
{
    /// <summary>Not read by the game.</summary>
    public int totalReferralsRemaining;

    /// <summary>Bonus spins the server has granted since the last ask.</summary>
    public int referralReward;

    public string? code;
}

/// <summary>Submits the code the game was opened with.</summary>
public sealed class ProcessReferralPayload : BasePayload
{
    public ProcessReferralPayload() => gameName = ReferralsController._gameName;

    public string? code;
}

public sealed class ProcessReferralResponse
{
    /// <summary>Not read by the game.</summary>
    public string? message;

    public List<ReferralReward>? rewards;
}

public sealed class ReferralReward
{
    /// <summary>Not read by the game.</summary>
    public string? rewardType;

    /// <summary>Bonus spins, already granted by the server.</summary>
    public int rewardAmount;
}
