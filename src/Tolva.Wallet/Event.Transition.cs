/*
 * Lets wallet screens ask for a change of screen without a reference to whoever carries it out. A
 * property here stores nothing itself: it reads and writes a delegate in the state object that
 * TolvaState.Current supplies. Handlers join with += and leave with -=, and a screen raises the
 * request through BusExtensions, which runs the handlers in turn before returning.
 */
using Tolva.Wallet.Responses;

namespace Tolva.Wallet;

public static partial class Event
{
    /// <summary>Screen requests to the wallet controller; each starts with a handler that does nothing.</summary>
    public static class Transition
    {
        /// <summary>
        /// With +=, the getter, the combine and the setter run in turn, so a plain = would drop the
        /// handlers already there, the empty one included.
        /// </summary>
        public static Action? HideWelcome { get => Live.HideWelcome; set => Live.HideWelcome = value; }

        /// <summary>Opens the ZEBEDEE download page.</summary>
        public static Action? ShowMoreInfo { get => Live.ShowMoreInfo; set => Live.ShowMoreInfo = value; }

        public static Action? GoToInfo { get => Live.GoToInfo; set => Live.GoToInfo = value; }

        public static Action? HideInfo { get => Live.HideInfo; set => Live.HideInfo = value; }

        public static Action? GoToWithdraw { get => Live.GoToWithdraw; set => Live.GoToWithdraw = value; }

        /// <summary>
        /// CashoutController raises this from its close button and when BackPressed is set.
        /// </summary>
        public static Action? HideWithdraw { get => Live.HideWithdraw; set => Live.HideWithdraw = value; }

        public static Action? OpenZebedee { get => Live.OpenZebedee; set => Live.OpenZebedee = value; }

        public static Action? OpenLightningWallet { get => Live.OpenLightningWallet; set => Live.OpenLightningWallet = value; }

        public static Action? GoToNFTWallet { get => Live.GoToNFTWallet; set => Live.GoToNFTWallet = value; }

        public static Action? HideNFTWallet { get => Live.HideNFTWallet; set => Live.HideNFTWallet = value; }

        /// <summary>Shows the NFT select screen with the NFTs to choose from.</summary>
        public static Action<List<ValidNFT>?>? GoToNFTSelect { get => Live.GoToNFTSelect; set => Live.GoToNFTSelect = value; }

        public static Action? HideNFTSelect { get => Live.HideNFTSelect; set => Live.HideNFTSelect = value; }

        /// <summary>
        /// State here means the nested class below, which hides the one in Event, so these requests
        /// are held apart from the bus's own handlers.
        /// </summary>
        private static State Live => TolvaState.Current.Of<State>();

        /// <summary>The screen requests' handlers in the running game.</summary>
        private sealed class State
        {
            public Action? HideWelcome = Nothing;
            public Action? ShowMoreInfo = Nothing;
            public Action? GoToInfo = Nothing;
            public Action? HideInfo = Nothing;
            public Action? GoToWithdraw = Nothing;
            public Action? HideWithdraw = Nothing;
            public Action? OpenZebedee = Nothing;
            public Action? OpenLightningWallet = Nothing;
            public Action? GoToNFTWallet = Nothing;
            public Action? HideNFTWallet = Nothing;
            /// <summary>
            /// The list argument makes this bind to the generic Nothing overload declared in Event,
            /// while the plain actions take the one without parameters.
            /// </summary>
            public Action<List<ValidNFT>?>? GoToNFTSelect = Nothing;
            public Action? HideNFTSelect = Nothing;
        }
    }
}
