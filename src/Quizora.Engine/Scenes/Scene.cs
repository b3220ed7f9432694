using Quizora.Engine.Objects;

namespace Quizora.Engine.Scenes;

/// <summary>
/// A set of root objects loaded together. While a load holds activation, its objects exist but are not
/// active; activation runs their lifecycle.
/// </summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = [];

    internal Scene(string name, SceneManager manager, bool isPersistent = false)
    {
        Name = name;
        Manager = manager;
        IsPersistent = isPersistent;
    }

    public string Name { get; }

    public SceneManager Manager { get; }

    /// <summary>The scene that keeps objects across loads and unloads.</summary>
    public bool IsPersistent { get; }

    /// <summary>True once its builder has run.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>True once its objects may be active.</summary>
    public bool IsActivated { get; internal set; }

    /// <summary>True once it has been unloaded (its objects are destroyed).</summary>
    public bool IsUnloaded { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => Roots;

    /// <summary>A new root object of this scene.</summary>
    public GameObject CreateObject(string name, bool rect = false) => new(name, this, rect);

    /// <summary>The first live root object with this name.</summary>
    public GameObject? FindRoot(string name)
    {
        foreach (var root in Roots)
        {
            if (root.Name == name && root.IsAlive)
                return root;
        }
        return null;
    }

    public override string ToString() => Name;

    internal void Activate()
    {
        IsActivated = true;
        foreach (var root in Roots.ToArray())
            root.RefreshActivity();
    }
}
