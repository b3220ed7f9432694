namespace Quizora.Engine.Scenes;

/// <summary>
/// A scene load in progress. Progress reaches 0.9 when the scene is built; with
/// <see cref="AllowSceneActivation"/> false it stays there until activation is allowed, then reaches 1.
/// </summary>
public sealed class SceneLoadOperation
{
    private Action<SceneLoadOperation>? _completed;

    internal SceneLoadOperation(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    /// <summary>0 when requested, 0.9 when built, 1 when activated.</summary>
    public float Progress { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>Set when the builder failed; the scene was then dropped.</summary>
    public string? Error { get; internal set; }

    /// <summary>Runs once when the operation is done (at once if it already is).</summary>
    public event Action<SceneLoadOperation> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    internal bool Built { get; set; }

    internal void Finish(Action<string, Exception> reportError)
    {
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<SceneLoadOperation>)handler)(this);
            }
            catch (Exception e)
            {
                reportError($"Scene load completion of '{Scene.Name}'", e);
            }
        }
    }
}
