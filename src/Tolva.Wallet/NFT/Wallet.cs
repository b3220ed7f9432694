namespace Tolva.Wallet.NFT;

/// <summary>
/// The linked external wallet's address and the chosen NFT, carried by every wallet request. The external wallet
/// controller fills both ("" when nothing is linked or chosen); until it has started both are null.
/// </summary>
public static class Wallet
{
    public static string? MetamaskWalletAddress { get => Live.MetamaskWalletAddress; set => Live.MetamaskWalletAddress = value; }

    public static string? NFT_ID { get => Live.NFT_ID; set => Live.NFT_ID = value; }

    private static State Live => TolvaState.Current.Of<State>();

    /// <summary>The connected wallet in the running game.</summary>
    private sealed class State
    {
        public string? MetamaskWalletAddress;
        public string? NFT_ID;
    }
}
