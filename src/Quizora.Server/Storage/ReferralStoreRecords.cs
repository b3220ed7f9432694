namespace Quizora.Server.Storage;

/// <summary>The two referral features; each keeps its own redemptions, rewards and daily cap.</summary>
public static class ReferralFeatures
{
    /// <summary>The game's referral codes, paid in bonus spins.</summary>
    public const string Spins = "spins";

    /// <summary>The wallet's referrals, paid in satoshis through the ledger.</summary>
    public const string Satoshis = "sats";
}

/// <summary>Where a redemption stands: its referrer not yet paid, paid, or never to be paid (over that day's cap).</summary>
public static class ReferralStates
{
    public const string Pending = "pending";
    public const string Rewarded = "rewarded";
    public const string Capped = "capped";
}

/// <summary>
/// What the referrer's rewards depend on: the amounts per feature, how many quizzes the referred player must have won
/// (counted as ledger entries of <c>WonQuizKind</c>), the cap per referrer and UTC day, and the spin rules of now.
/// </summary>
public sealed record ReferralTerms(int ReferrerSpins, int ReferrerSatoshis, int QuizzesWonBeforeReward, int MaxRewardedPerDay,
    string WonQuizKind, SpinRules Rules)
{
    public DateTimeOffset At => Rules.At;

    public int ReferrerRewardOf(string feature) => feature == ReferralFeatures.Spins ? ReferrerSpins : ReferrerSatoshis;

    /// <summary>The reference of the referred player's own reward in a feature: one per player and feature.</summary>
    public static string ReferredReference(string feature, string referredUid) => $"referral:referred:{feature}:{referredUid}";

    /// <summary>The reference of a referrer's reward for one referred player in a feature.</summary>
    public static string ReferrerReference(string feature, string referrerUid, string referredUid) =>
        $"referral:referrer:{feature}:{referrerUid}:{referredUid}";
}

/// <summary>
/// A code redeemed: by whom (and on which device, when the call named a usable one), whose code it is, and the
/// referred player's reward in the feature's unit, granted in the same transaction as the row.
/// </summary>
public sealed record ReferralRedemption(string Feature, string ReferredUid, string? DeviceId, string ReferrerUid, string Code,
    int ReferredReward);

public enum RedemptionOutcome
{
    Redeemed,
    PlayerAlreadyRedeemed,
    DeviceAlreadyRedeemed,
}

/// <summary>
/// A referrer's look at a feature: its code, the rewards paid since its last look (reported now and never again),
/// how many referrals they are for, and how many of today's rewarded referrals the cap has already taken.
/// </summary>
public sealed record ReferralCheck(string Code, int NewReward, int NewReferrals, int RewardedToday);

/// <summary>One redemption as stored.</summary>
public sealed record StoredRedemption(string Feature, string ReferredUid, string? DeviceId, string ReferrerUid, string State,
    int ReferrerReward, bool Reported);

/// <summary>A view of an invitation's landing page: the code when it is one we know, where from and with what.</summary>
public sealed record ReferralClick(string? Code, string Address, string UserAgent, string OsFamily, DateTimeOffset At);

/// <summary>A new install asking whether it came from an invitation: its device, where from, its system family.</summary>
public sealed record AttributionAsk(string DeviceId, string Address, string OsFamily, DateTimeOffset At, TimeSpan Window);
