using System.Text.Json.Serialization;

namespace Tolva.Wallet.Responses;

/// <summary>
/// What every wallet answer carries. Keys absent from an answer keep these initial values; a missing
/// <see cref="winConfig"/>, <see cref="nft"/> or <see cref="jackpotNotifications"/> means no change, no NFT and no toasts.
/// </summary>
public class BaseResponse : BasePayload
{
    public bool active;
    public float currentAmount;
    public WinConfig? winConfig;
    public int withdrawMin = -1;
    public int nextWin_jackpotWheel = -1;
    public long nextWinTime_jackpotWheel;
    public long serverTime;
    public List<NotificationData>? jackpotNotifications;
    public bool zebedeeSupported;
    public NFTServerInfo? nft;

    /// <summary>The wallet's unit when the server plays for something other than real satoshis, e.g. "practice satoshis"; absent from a hosted server.</summary>
    public string? currencyLabel;

    /// <summary>The balance is play money: a withdrawal sends nothing anywhere. Absent (false) from a hosted server.</summary>
    public bool practice;

    /// <summary><see cref="serverTime"/> as a UTC date-time.</summary>
    [JsonIgnore]
    public DateTime ServerTime => WalletTime.FromUnixMilliseconds(serverTime);

    /// <summary>The balance including the NFT bonus when the server reports one above 0; the balance the display moves to.</summary>
    [JsonIgnore]
    public float TotalAmount => nft is { currentTotalAmount: > 0 } withNft ? withNft.currentTotalAmount : currentAmount;
}

/// <summary>The answer of a <c>get</c>.</summary>
public sealed class GetWalletResponse : BaseResponse;

/// <summary>The answer of a withdrawal; <see cref="BaseResponse.currentAmount"/> is the balance left.</summary>
public sealed class WithdrawResponse : BaseResponse
{
    public string? gamertag;
    public int withdrawalAmount;

    /// <summary>
    /// What became of the payout when the answer was written ("pending", "processing", "settled", or "review" when
    /// it is set aside until the server's operator has checked it); pending when absent.
    /// </summary>
    public string? payoutState;

    /// <summary>The satoshis left the balance but wait for a check before they are sent.</summary>
    [JsonIgnore]
    public bool UnderReview => string.Equals(payoutState, "review", StringComparison.OrdinalIgnoreCase);

    /// <summary>The payout has been paid ("settled", or "sent"/"paid"); otherwise it is queued for the server to send.</summary>
    [JsonIgnore]
    public bool Sent => payoutState is { } state
        && (state.Equals("settled", StringComparison.OrdinalIgnoreCase) || state.Equals("sent", StringComparison.OrdinalIgnoreCase)
            || state.Equals("paid", StringComparison.OrdinalIgnoreCase));
}
