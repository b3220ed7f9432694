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
    public object? nft { get; init; }
}

/// <summary>A withdrawal's answer: where the payout goes and how much; <c>currentAmount</c> is the balance left.</summary>
public sealed record WithdrawResponse : WalletResponse
{
    public string? gamertag { get; init; }
    public int withdrawalAmount { get; init; }
}
