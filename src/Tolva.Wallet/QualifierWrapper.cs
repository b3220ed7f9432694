namespace Tolva.Wallet;

/// <summary>The wallet's own transport qualifier, from the game settings.</summary>
public sealed class QualifierWrapper
{
    /// <summary>When true, wallet HTTP calls use <see cref="walletHTTPQualifier"/> instead of the transport's own.</summary>
    public bool overrideConfigQualifier;

    /// <summary>Empty is treated as none.</summary>
    public string? walletHTTPQualifier;

    /// <summary>Read and kept; no request uses it.</summary>
    public string? walletQualifier;
}
