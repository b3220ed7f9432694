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
    public static Action<NFTServerInfo?>? UpdateUI { get; set; } = Nothing;

    public static Action<WalletRegistryEntry?>? ConnectWallet { get; set; } = Nothing;

    /// <summary>The callback (may be absent) hears whether the wallet was disconnected.</summary>
    public static Action<Action<bool>?>? DisconnectWallet { get; set; } = Nothing;

    public static Action? ConnectError { get; set; }

    public static Action? SwitchNFT { get; set; } = Nothing;

    /// <summary>The chosen NFT's id.</summary>
    public static Action<string?>? NFTSelected { get; set; } = Nothing;

    public static Action<NFTStatus.Status>? OnNFTStatusUpdated { get; set; }

    public static Func<bool>? IsWalletConnected { get; set; }

    public static Func<bool>? IsNFTVerified { get; set; }

    public static Func<string?>? GetWalletAddress { get; set; }

    public static Func<string?>? GetNFT_ID { get; set; }

    /// <summary>The guild logo address for a partner id.</summary>
    public static Func<string?, string?>? GetLogoURL { get; set; }

    /// <summary>The logo of a wallet app by name, none when unknown.</summary>
    public static Func<string?, Sprite?>? GetWalletLogo { get; set; }

    public static Func<List<string>>? GetAvailableWallets { get; set; }

    public static Func<NFT_Type>? GetNFTType { get; set; }

    public static Func<float>? GetNFTMultiplier { get; set; }

    public static Func<NFTStatus.Status>? GetNFTStatus { get; set; }

    /// <summary>(image address, callback that receives the picture or none).</summary>
    public static Action<string?, Action<Sprite?>>? GetNFTSprite { get; set; }

    /// <summary>True only when the provider is installed and says so.</summary>
    public static bool NFTVerified => IsNFTVerified is { } verified && verified();

    internal static void Reset()
    {
        UpdateUI = Nothing;
        ConnectWallet = Nothing;
        DisconnectWallet = Nothing;
        ConnectError = null;
        SwitchNFT = Nothing;
        NFTSelected = Nothing;
        OnNFTStatusUpdated = null;
        IsWalletConnected = null;
        IsNFTVerified = null;
        GetWalletAddress = null;
        GetNFT_ID = null;
        GetLogoURL = null;
        GetWalletLogo = null;
        GetAvailableWallets = null;
        GetNFTType = null;
        GetNFTMultiplier = null;
        GetNFTStatus = null;
        GetNFTSprite = null;
    }

    private static void Nothing() { }

    private static void Nothing<T>(T a) { }
}
