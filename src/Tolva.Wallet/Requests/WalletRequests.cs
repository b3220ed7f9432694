namespace Tolva.Wallet.Requests;

/// <summary>Asks for the wallet's state.</summary>
public sealed class GetWalletPayload() : BaseWalletPayload("get");

/// <summary>Asks the server to credit a due win; the server decides the amount.</summary>
public sealed class AddToWalletPayload() : BaseWalletPayload("add")
{
    public float amountToAdd;
}

/// <summary>A withdrawal to a ZEBEDEE gamertag or an e-mail address.</summary>
public sealed class WithdrawWalletPayload() : BaseWalletPayload("withdraw")
{
    public float amount;
    public string? gamertag;

    /// <summary>
    /// One press of the withdraw button: made fresh for each press and sent again unchanged when that same request is
    /// retried, so the server can tell a retry from a second withdrawal.
    /// </summary>
    public string idempotencyKey = NewIdempotencyKey();

    /// <summary>128 random bits as 32 hex digits.</summary>
    public static string NewIdempotencyKey() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
}

/// <summary>Claims the jackpot the server has announced.</summary>
public sealed class ClaimJackpotPayload() : BaseWalletPayload("claimJackpot");

/// <summary>Asks for the player's own referral code.</summary>
public sealed class GetReferralCodePayload() : BaseWalletPayload("referral")
{
    public string referralRequestType = "get";
}

/// <summary>Redeems someone else's referral code.</summary>
public sealed class UseReferralCodePayload() : BaseWalletPayload("referral")
{
    public string referralRequestType = "use";
    public string? code;
}
