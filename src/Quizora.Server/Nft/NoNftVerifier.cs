namespace Quizora.Server.Nft;

/// <summary>The verifier of a deployment without NFTs: every wallet holds none.</summary>
public sealed class NoNftVerifier : INftVerifier
{
    public Task<NftHoldings> LookUpAsync(string walletAddress, CancellationToken cancellationToken = default) =>
        Task.FromResult(NftHoldings.None);
}
