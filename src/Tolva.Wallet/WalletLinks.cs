using System.Text.Json.Serialization;

namespace Tolva.Wallet;

/// <summary>The wallet download pages, from the game settings.</summary>
public sealed class WalletLinks
{
    public string? zebedeeDownloadLink;
    public LightningLinks? lightningDownloadLink;
}

/// <summary>A Lightning wallet's store pages per platform.</summary>
public sealed class LightningLinks
{
    public string? android;
    public string? ios;

    /// <summary>The Android page on Android builds, the other one everywhere else.</summary>
    [JsonIgnore]
    public string? Link => OperatingSystem.IsAndroid() ? android : ios;
}
