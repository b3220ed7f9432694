namespace Quizora.Tests.Startup;

/// <summary>The start-up tests share the framework's statics, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartupCollection
{
    public const string Name = "Start-up";
}
