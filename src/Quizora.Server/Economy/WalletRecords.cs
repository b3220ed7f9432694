using System.Text.Json.Serialization;

namespace Quizora.Server.Economy;

/// <summary>Every wallet request as the game sends it; the fields a request type does not use stay at their defaults.</summary>
public sealed record WalletRequest
{
    public string? requestType { get; init; }
    public string? UID { get; init; }
    public string? walletAddress { get; init; }
    public string? nftID { get; init; }
    public double amountToAdd { get; init; }
    public double amount { get; init; }
    public string? gamertag { get; init; }

    /// <summary>The client's key for one withdrawal; the debit is written under it, so it pays once however often sent.</summary>
    public string? idempotencyKey { get; init; }
}

/// <summary>Win timing: satoshis per timed win and when the next one is due (Unix milliseconds).</summary>
public sealed record WinConfig(float winRate, int amountPerWin, int winnableAmount, bool canPlayFeature, long nextWinTime);

/// <summary>A jackpot toast about another player's large win.</summary>
public sealed record NotificationData(int amount, string title, string body, string playerName, string jackpotName, bool Seen);

/// <summary>The answer of every wallet request.</summary>
public record WalletResponse
{
    public bool active { get; init; }
    public double currentAmount { get; init; }
    public WinConfig? winConfig { get; init; }
    public int withdrawMin { get; init; } = -1;
    public int nextWin_jackpotWheel { get; init; } = -1;
    public long nextWinTime_jackpotWheel { get; init; }
    public long serverTime { get; init; }
    public NotificationData[] jackpotNotifications { get; init; } = [];
    public bool zebedeeSupported { get; init; }

    /// <summary>The wallet's unit when it is not real satoshis ("practice satoshis"); left out by a hosted server.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? currencyLabel { get; init; }

    /// <summary>The balance is play money that no payout sends anywhere; left out by a hosted server.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool practice { get; init; }

    /// <summary>The linked NFT's state; left out of the answer when the request names no wallet.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public NFTServerInfo? nft { get; init; }
}

/// <summary>A withdrawal's answer: where the payout goes and how much; <c>currentAmount</c> is the balance left.</summary>
public sealed record WithdrawResponse : WalletResponse
{
    public string? gamertag { get; init; }
    public int withdrawalAmount { get; init; }

    /// <summary>
    /// Where the payout stands when the answer is written: "pending" (paid after the answer) or "review" (set aside
    /// until an operator approves it).
    /// </summary>
    public string payoutState { get; init; } = "pending";
}

/// <summary>The state of the wallet a request names and of its chosen NFT.</summary>
public sealed record NFTServerInfo
{
    public bool validNFTConnected { get; init; }
    public string walletID { get; init; } = "";
    public string partnerID { get; init; } = "";
    public string partnerName { get; init; } = "";
    public string nftImage { get; init; } = "";
    public double currentBonusAmount { get; init; }
    public double nextWin { get; init; }
    public double earningsMultiplier { get; init; }
    public NFTCashoutBreakdown? cashoutBreakdown { get; init; }
    public double currentTotalAmount { get; init; }
    public int currentWithdrawAmount { get; init; }
    public ValidNFT[] validNFTs { get; init; } = [];
}

/// <summary>One qualifying NFT the player may choose.</summary>
public sealed record ValidNFT(string id, string image, double multiplier);

/// <summary>How a withdrawal splits between the player and the NFT's guild.</summary>
public sealed record NFTCashoutBreakdown(int nftDisconnectedAmount, int totalBaseAmount, ConnectedEarnings nftConnectedEarnings,
    WithdrawAmounts withdrawAmounts);

/// <summary>Earnings while an NFT was connected.</summary>
public sealed record ConnectedEarnings(int @base, double bonus, double total);

/// <summary>Satoshis to the guild and to the player, and the shares behind them.</summary>
public sealed record WithdrawAmounts(int partner, int user, PartnerSplit split);

/// <summary>The two shares of a withdrawal, as fractions.</summary>
public sealed record PartnerSplit(double user, double partner);
