using Quizora.Engine.Hosting;

namespace Quizora.Scenes;

/// <summary>Registers the game's scenes and starts the game with its splash.</summary>
public static class GameScenes
{
    public static void Register(GameHost host, QuizoraDeployment deployment, string? storePage = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(deployment);
        host.Scenes.Register(SplashScene.Name, SplashScene.Build);
        host.Scenes.Register(MainScene.Name, scene => MainScene.Build(scene, deployment, storePage));
    }

    /// <summary>Loads the splash, which brings in "Main" itself.</summary>
    public static void Start(GameHost host) => host.Scenes.LoadAdditive(SplashScene.Name);
}
