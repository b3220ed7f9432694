namespace Tolva.Wallet.UI;

/// <summary>The community links of the game settings key <c>walletURLs</c>.</summary>
public sealed class WalletURLS
{
    public string? NFTMarketplace;
    public string? Discord;
}

/// <summary>The game settings as far as the community links are concerned.</summary>
public sealed class WalletURLSWrapper
{
    public WalletURLS? walletURLs;
}
