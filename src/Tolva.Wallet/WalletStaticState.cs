namespace Tolva.Wallet;

/// <summary>Returns every static of the wallet package to its fresh-process state in one call, for tests.</summary>
public static class WalletStaticState
{
    public static void Reset()
    {
        Event.Reset();
        NFT.Events.Reset();
        NFT.Wallet.Reset();
        TolvaWalletController.ResetStatics();
        UI.Juice.CoinCollect.IsAnimating = false;
    }
}
