namespace Tolva.Wallet;

/// <summary>The screens the wallet controller shows and hides.</summary>
public enum WalletScreenType
{
    WalletDisplay = 0,
    Welcome = 1,
    Withdraw = 2,
    Info = 3,
    NFTWallet = 4,
    NFTSelect = 5,
}
