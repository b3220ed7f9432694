using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Tolva;

namespace Quizora.Scenes;

/// <summary>The session tracker of "Main": it lives as long as the game runs, so it sees every pause and the quit.</summary>
public static class SessionBuilder
{
    /// <summary>A pause longer than this starts a new session when the player comes back.</summary>
    public const float GracePeriodSeconds = 1800f;

    public static SessionTracker Build(Scene scene)
    {
        var trackerObject = new GameObject("SessionTracker", scene);
        trackerObject.SetActive(false);
        var tracker = trackerObject.AddComponent<SessionTracker>();
        tracker.gracePeriodInSeconds = GracePeriodSeconds;
        trackerObject.SetActive(true);
        return tracker;
    }
}
