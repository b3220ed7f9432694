namespace Tolva.Wallet;

/// <summary>What the wallet controller asks of the NFT select screen.</summary>
public interface INFTSelectScreen
{
    void SetNFTs(List<Responses.ValidNFT>? nfts);
}
