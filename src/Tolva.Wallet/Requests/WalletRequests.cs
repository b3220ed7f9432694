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
