using Quizora.Engine.Objects;

namespace Tolva.Wallet.NFT;

/// <summary>The NFT status badge on the wallet display; its states are what the NFT bus publishes.</summary>
public sealed partial class NFTStatus : Component
{
    /// <summary>The state of the NFT link.</summary>
    public enum Status
    {
        /// <summary>No wallet linked.</summary>
        None = -1,

        /// <summary>A verified NFT.</summary>
        Connected = 0,

        /// <summary>A wallet linked, NFT data loading.</summary>
        Disconnected = 1,

        /// <summary>A wallet linked without a qualifying NFT.</summary>
        Error = 2,
    }
}
