namespace Quizora.Server.Nft;

/// <summary>
/// Tells which qualifying NFTs an external wallet holds. The chain lookup is deployment-specific, so the server
/// takes whichever verifier is registered.
/// </summary>
public interface INftVerifier
{
    /// <summary>The wallet's qualifying NFTs; empty when it holds none.</summary>
    Task<NftHoldings> LookUpAsync(string walletAddress, CancellationToken cancellationToken = default);
}

/// <summary>The qualifying NFTs of one wallet and the partner (guild) that issued them.</summary>
public sealed record NftHoldings(IReadOnlyList<HeldNft> Nfts, string PartnerId, string PartnerName)
{
    public static NftHoldings None { get; } = new([], "", "");
}

/// <summary>One qualifying NFT: its id, its image address and the earnings multiplier it gives.</summary>
public sealed record HeldNft(string Id, string Image, double Multiplier);
