namespace Tolva.Wallet.Tests.Support;

/// <summary>Tests that touch the framework's and the wallet's statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WalletCollection
{
    public const string Name = "Wallet statics";
}
