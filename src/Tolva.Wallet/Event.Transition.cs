using Tolva.Wallet.Responses;

namespace Tolva.Wallet;

public static partial class Event
{
    /// <summary>Screen requests to the wallet controller; each starts with a handler that does nothing.</summary>
    public static class Transition
    {
        public static Action? HideWelcome { get; set; } = Nothing;

        /// <summary>Opens the ZEBEDEE download page.</summary>
        public static Action? ShowMoreInfo { get; set; } = Nothing;

        public static Action? GoToInfo { get; set; } = Nothing;

        public static Action? HideInfo { get; set; } = Nothing;

        public static Action? GoToWithdraw { get; set; } = Nothing;

        public static Action? HideWithdraw { get; set; } = Nothing;

        public static Action? OpenZebedee { get; set; } = Nothing;

        public static Action? OpenLightningWallet { get; set; } = Nothing;

        public static Action? GoToNFTWallet { get; set; } = Nothing;

        public static Action? HideNFTWallet { get; set; } = Nothing;

        /// <summary>Shows the NFT select screen with the NFTs to choose from.</summary>
        public static Action<List<ValidNFT>?>? GoToNFTSelect { get; set; } = Nothing;

        public static Action? HideNFTSelect { get; set; } = Nothing;

        internal static void Reset()
        {
            HideWelcome = Nothing;
            ShowMoreInfo = Nothing;
            GoToInfo = Nothing;
            HideInfo = Nothing;
            GoToWithdraw = Nothing;
            HideWithdraw = Nothing;
            OpenZebedee = Nothing;
            OpenLightningWallet = Nothing;
            GoToNFTWallet = Nothing;
            HideNFTWallet = Nothing;
            GoToNFTSelect = Nothing;
            HideNFTSelect = Nothing;
        }
    }
}
