using Quizora.Engine.Graphics;
using Tolva.Wallet.Responses;

namespace Tolva.Wallet.NFT;

/// <summary>
/// The NFT bus. <see cref="UpdateUI"/>, <see cref="ConnectWallet"/>, <see cref="DisconnectWallet"/>,
/// <see cref="SwitchNFT"/> and <see cref="NFTSelected"/> start with a handler that does nothing;
/// <see cref="ConnectError"/> and <see cref="OnNFTStatusUpdated"/> start empty, so raising code checks first.
/// The providers are installed by the external wallet controller (the picture provider by the image cache); until
/// then they are absent, which readers take as "no NFT". Main thread only.
/// </summary>
public static class Events
{
    public static Action<NFTServerInfo?>? UpdateUI { get => Live.UpdateUI; set => Live.UpdateUI = value; }

    public static Action<WalletRegistryEntry?>? ConnectWallet { get => Live.ConnectWallet; set => Live.ConnectWallet = value; }

    /// <summary>The callback (may be absent) hears whether the wallet was disconnected.</summary>
    public static Action<Action<bool>?>? DisconnectWallet { get => Live.DisconnectWallet; set => Live.DisconnectWallet = value; }

    public static Action? ConnectError { get => Live.ConnectError; set => Live.ConnectError = value; }

    public static Action? SwitchNFT { get => Live.SwitchNFT; set => Live.SwitchNFT = value; }

    /// <summary>The chosen NFT's id.</summary>
    public static Action<string?>? NFTSelected { get => Live.NFTSelected; set => Live.NFTSelected = value; }

    public static Action<NFTStatus.Status>? OnNFTStatusUpdated { get => Live.OnNFTStatusUpdated; set => Live.OnNFTStatusUpdated = value; }

    public static Func<bool>? IsWalletConnected { get => Live.IsWalletConnected; set => Live.IsWalletConnected = value; }

    public static Func<bool>? IsNFTVerified { get => Live.IsNFTVerified; set => Live.IsNFTVerified = value; }

    public static Func<string?>? GetWalletAddress { get => Live.GetWalletAddress; set => Live.GetWalletAddress = value; }

    public static Func<string?>? GetNFT_ID { get => Live.GetNFT_ID; set => Live.GetNFT_ID = value; }

    /// <summary>The guild logo address for a partner id.</summary>
    public static Func<string?, string?>? GetLogoURL { get => Live.GetLogoURL; set => Live.GetLogoURL = value; }

    /// <summary>The logo of a wallet app by name, none when unknown.</summary>
    public static Func<string?, Sprite?>? GetWalletLogo { get => Live.GetWalletLogo; set => Live.GetWalletLogo = value; }

    public static Func<List<string>>? GetAvailableWallets { get => Live.GetAvailableWallets; set => Live.GetAvailableWallets = value; }

    public static Func<NFT_Type>? GetNFTType { get => Live.GetNFTType; set => Live.GetNFTType = value; }

    public static Func<float>? GetNFTMultiplier { get => Live.GetNFTMultiplier; set => Live.GetNFTMultiplier = value; }

    public static Func<NFTStatus.Status>? GetNFTStatus { get => Live.GetNFTStatus; set => Live.GetNFTStatus = value; }

    /// <summary>(image address, callback that receives the picture or none).</summary>
    public static Action<string?, Action<Sprite?>>? GetNFTSprite { get => Live.GetNFTSprite; set => Live.GetNFTSprite = value; }

    /// <summary>True only when the provider is installed and says so.</summary>
    public static bool NFTVerified => IsNFTVerified is { } verified && verified();

    private static State Live => TolvaState.Current.Of<State>();

    /// <summary>The NFT bus's handlers and providers in the running game.</summary>
    private sealed class State
    {
        public Action<NFTServerInfo?>? UpdateUI = Nothing;
        public Action<WalletRegistryEntry?>? ConnectWallet = Nothing;
        public Action<Action<bool>?>? DisconnectWallet = Nothing;
        public Action? ConnectError;
        public Action? SwitchNFT = Nothing;
        public Action<string?>? NFTSelected = Nothing;
        public Action<NFTStatus.Status>? OnNFTStatusUpdated;
        public Func<bool>? IsWalletConnected;
        public Func<bool>? IsNFTVerified;
        public Func<string?>? GetWalletAddress;
        public Func<string?>? GetNFT_ID;
        public Func<string?, string?>? GetLogoURL;
        public Func<string?, Sprite?>? GetWalletLogo;
        public Func<List<string>>? GetAvailableWallets;
        public Func<NFT_Type>? GetNFTType;
        public Func<float>? GetNFTMultiplier;
        public Func<NFTStatus.Status>? GetNFTStatus;
        public Action<string?, Action<Sprite?>>? GetNFTSprite;
    }

    private static void Nothing() { }

    private static void Nothing<T>(T a) { }
}
