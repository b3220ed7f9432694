namespace Tolva.Wallet.NFT;

/// <summary>One external wallet app the connection client supports.</summary>
public sealed class WalletRegistryEntry
{
    public string? name;
    public string? id;
}
