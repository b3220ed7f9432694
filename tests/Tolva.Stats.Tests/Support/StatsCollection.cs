namespace Tolva.Stats.Tests.Support;

/// <summary>Tests that touch the framework's and the stats engine's statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StatsCollection
{
    public const string Name = "Stats statics";
}
