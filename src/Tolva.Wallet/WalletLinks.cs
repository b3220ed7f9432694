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

    /// <summary>A web page for desktop builds, which have no store; none means the default download page.</summary>
    public string? desktop;

    /// <summary>The Android page on Android builds, the iOS one on iPhones, the web page on the desktop.</summary>
    [JsonIgnore]
    public string? Link => OperatingSystem.IsAndroid() ? android : OperatingSystem.IsIOS() ? ios : desktop;
}
