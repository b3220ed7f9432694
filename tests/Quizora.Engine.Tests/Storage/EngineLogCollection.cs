namespace Quizora.Engine.Tests.Storage;

/// <summary>Tests that swap the process-wide log sink run one at a time so they never read each other's lines.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLogCollection
{
    public const string Name = "EngineLog";
}
