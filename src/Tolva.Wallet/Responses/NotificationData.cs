namespace Tolva.Wallet.Responses;

/// <summary>A jackpot toast to show; <see cref="Seen"/> is set by the client once shown.</summary>
public sealed class NotificationData
{
    public int amount;
    public string? title;
    public string? body;
    public string? playerName;
    public string? jackpotName;
    public bool Seen;
}
