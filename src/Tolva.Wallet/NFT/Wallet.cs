namespace Tolva.Wallet.NFT;

/// <summary>
/// The linked external wallet's address and the chosen NFT, carried by every wallet request. The external wallet
/// controller fills both ("" when nothing is linked or chosen); until it has started both are null.
/// </summary>
public static class Wallet
{
    public static string? MetamaskWalletAddress { get; set; }

    public static string? NFT_ID { get; set; }

    internal static void Reset()
    {
        MetamaskWalletAddress = null;
        NFT_ID = null;
    }
}
