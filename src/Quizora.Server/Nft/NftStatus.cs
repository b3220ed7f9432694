using System.Text.RegularExpressions;
using Quizora.Server.Economy;

namespace Quizora.Server.Nft;

/// <summary>Builds the wallet answer's <c>nft</c> record from what the verifier says the named wallet holds.</summary>
public static partial class NftStatus
{
    /// <summary>
    /// The state of the linked NFT, or null when the request names no wallet. An address that is not a wallet
    /// address is never handed to the verifier and holds nothing.
    /// </summary>
    public static async Task<NFTServerInfo?> ForAsync(INftVerifier verifier, string? walletAddress, string? nftId, long balance,
        CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(walletAddress))
            return null;
        var holdings = WalletAddress().IsMatch(walletAddress)
            ? await verifier.LookUpAsync(walletAddress, cancellationToken)
            : NftHoldings.None;
        HeldNft? chosen = null;
        var valid = new ValidNFT[holdings.Nfts.Count];
        for (var i = 0; i < valid.Length; i++)
        {
            var nft = holdings.Nfts[i];
            valid[i] = new ValidNFT(nft.Id, nft.Image, nft.Multiplier);
            if (nft.Id == nftId)
                chosen = nft;
        }
        // Bonus earnings need NFT accounting, which no deployment has yet: the total is the plain balance.
        return new NFTServerInfo
        {
            validNFTConnected = chosen is not null,
            walletID = walletAddress,
            partnerID = holdings.PartnerId,
            partnerName = holdings.PartnerName,
            nftImage = chosen?.Image ?? "",
            earningsMultiplier = chosen?.Multiplier ?? 1,
            currentTotalAmount = chosen is null ? 0 : balance,
            currentWithdrawAmount = chosen is null ? 0 : (int)Math.Min(balance, int.MaxValue),
            validNFTs = valid,
        };
    }

    [GeneratedRegex("^0x[0-9a-fA-F]{40}$")]
    private static partial Regex WalletAddress();
}
