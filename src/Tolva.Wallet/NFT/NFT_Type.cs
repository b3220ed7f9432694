namespace Tolva.Wallet.NFT;

/// <summary>Who issued the selected NFT.</summary>
public enum NFT_Type
{
    Personal = 0,
    Guild = 1,
    Partner = 2,
}
