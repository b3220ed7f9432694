namespace Tolva.Common.Tests;

/// <summary>Tests that touch the framework's static facades run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkCollection
{
    public const string Name = "Framework statics";
}
