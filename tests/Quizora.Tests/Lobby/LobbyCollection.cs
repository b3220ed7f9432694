namespace Quizora.Tests.Lobby;

/// <summary>The lobby's tests share the game's and the framework's statics, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LobbyCollection
{
    public const string Name = "Lobby";
}
