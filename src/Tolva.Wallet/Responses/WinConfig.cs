using System.Text.Json.Serialization;

namespace Tolva.Wallet.Responses;

/// <summary>Win timing and amounts; only <see cref="amountPerWin"/> and <see cref="nextWinTime"/> steer the client.</summary>
public sealed class WinConfig
{
    public float winRate;
    public int amountPerWin;
    public int winnableAmount;
    public bool canPlayFeature;
    public long nextWinTime;

    /// <summary>The earliest time of the next credit, UTC.</summary>
    [JsonIgnore]
    public DateTime NextWinTime => WalletTime.FromUnixMilliseconds(nextWinTime);
}
