namespace Tolva.Wallet;

/// <summary>Returns every static of the wallet package to its fresh-process state in one call, for tests.</summary>
public static class WalletStaticState
{
    /// <summary>
    /// Starts a fresh game state: the buses, the wallet's values and the clock all live in <see cref="TolvaState"/>,
    /// so this is the framework's reset, which replaces that object.
    /// </summary>
    public static void Reset() => TolvaStaticState.Reset();
}
