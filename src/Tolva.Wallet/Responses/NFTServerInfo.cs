namespace Tolva.Wallet.Responses;

/// <summary>The server's view of the linked NFT.</summary>
public sealed class NFTServerInfo
{
    public bool validNFTConnected;
    public string? walletID;
    public string? partnerID;
    public string? partnerName;
    public string? nftImage;
    public float currentBonusAmount;
    public float nextWin;
    public float earningsMultiplier;
    public NFTCashoutBreakdown? cashoutBreakdown;
    public float currentTotalAmount;
    public int currentWithdrawAmount;
    public List<ValidNFT>? validNFTs;
}

/// <summary>One qualifying NFT the player may choose.</summary>
public sealed class ValidNFT
{
    public string? id;
    public string? image;
    public float multiplier;
}

/// <summary>How a withdrawal splits between the player and the NFT's guild.</summary>
public sealed class NFTCashoutBreakdown
{
    public int nftDisconnectedAmount;
    public int totalBaseAmount;
    public ConnectedEarnings? nftConnectedEarnings;
    public WithdrawAmounts? withdrawAmounts;
}

public sealed class ConnectedEarnings
{
    public int @base;
    public float bonus;
    public float total;
}

public sealed class WithdrawAmounts
{
    public int partner;
    public int user;
    public PartnerSplit? split;
}

/// <summary>The two shares of a withdrawal, as fractions from 0 to 1.</summary>
public sealed class PartnerSplit
{
    public float user;
    public float partner;
}
