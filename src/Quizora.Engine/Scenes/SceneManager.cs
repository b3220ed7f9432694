using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;

namespace Quizora.Engine.Scenes;

/// <summary>
/// Named scene builders, the loaded scenes in load order, and the persistent scene whose objects survive
/// loads and unloads. Loads are asynchronous: a load requested in one frame is built and, unless
/// activation is held, activated at the start of the next.
/// </summary>
public sealed class SceneManager
{
    [ThreadStatic]
    private static Scene? _buildingScene;

    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _scenes = [];
    private readonly List<SceneLoadOperation> _pendingLoads = [];
    private Scene? _activeScene;

    internal SceneManager(GameHost host)
    {
        Host = host;
        PersistentScene = new Scene("DontDestroyOnLoad", this, isPersistent: true) { IsLoaded = true, IsActivated = true };
    }

    public GameHost Host { get; }

    /// <summary>Holds the objects marked to survive scene changes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Loaded scenes in load order (the persistent scene is not among them).</summary>
    public IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>Where new root objects go when no parent or scene is named.</summary>
    public Scene ActiveScene
    {
        get => _activeScene is { IsUnloaded: false } ? _activeScene : (_scenes.Count > 0 ? _scenes[0] : PersistentScene);
        set
        {
            if (value.Manager != this || value.IsUnloaded || !value.IsLoaded)
                throw new ArgumentException($"Scene '{value.Name}' is not loaded here.", nameof(value));
            _activeScene = value;
        }
    }

    public event Action<Scene>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>An empty scene, loaded and activated at once.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, this) { IsLoaded = true, IsActivated = true };
        _scenes.Add(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>The first loaded scene with this name.</summary>
    public Scene? GetScene(string name) => _scenes.Find(s => s.Name == name);

    /// <summary>Loads a registered scene beside the loaded ones.</summary>
    public SceneLoadOperation LoadAdditive(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var operation = new SceneLoadOperation(new Scene(name, this));
        _pendingLoads.Add(operation);
        return operation;
    }

    /// <summary>Unloads every loaded scene, then loads this one; persistent objects stay.</summary>
    public SceneLoadOperation Load(string name)
    {
        var operation = LoadAdditive(name);
        foreach (var scene in _scenes.ToArray())
            Unload(scene);
        return operation;
    }

    /// <summary>
    /// Removes the scene and destroys its objects (at the end of the frame). Objects moved to the
    /// persistent scene are not affected.
    /// </summary>
    public void Unload(Scene scene)
    {
        if (scene.IsPersistent)
            throw new InvalidOperationException("The persistent scene cannot be unloaded.");
        if (scene.IsUnloaded || scene.Manager != this)
            return;
        scene.IsUnloaded = true;
        _scenes.Remove(scene);
        // A load still in progress is cancelled, so it neither comes back nor holds the loads after it.
        var pending = _pendingLoads.FindIndex(o => o.Scene == scene);
        if (pending >= 0)
        {
            var cancelled = _pendingLoads[pending];
            _pendingLoads.RemoveAt(pending);
            cancelled.Error = $"Scene '{scene.Name}' was unloaded before it was activated.";
            cancelled.Finish(Host.ReportError);
        }
        foreach (var root in scene.Roots.ToArray())
            GameObject.Destroy(root);
        if (_activeScene == scene)
            _activeScene = null;
        Raise(SceneUnloaded, scene, "Scene unloaded");
    }

    private void Raise(Action<Scene>? handlers, Scene scene, string what)
    {
        try { handlers?.Invoke(scene); }
        catch (Exception e) { Host.ReportError($"{what} '{scene.Name}'", e); }
    }

    /// <summary>Every live component of type T in scene order: scenes in load order, then the persistent scene; each tree depth first.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in _scenes)
            CollectFrom(scene, results, includeInactive);
        CollectFrom(PersistentScene, results, includeInactive);
        return results;
    }

    /// <summary>The first match in scene order, or null.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var all = FindAll<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Visits every live object in scene order.</summary>
    internal void ForEachObject(Action<GameObject> visit)
    {
        foreach (var scene in _scenes.ToArray())
            VisitTree(scene.Roots, visit);
        VisitTree(PersistentScene.Roots, visit);
    }

    internal static Scene? AmbientSceneForNewObjects() => _buildingScene ?? GameHost.Current?.Scenes.ActiveScene;

    /// <summary>Builds requested scenes and activates them in request order; a held activation holds the ones after it.</summary>
    internal void ProcessLoads()
    {
        if (_pendingLoads.Count == 0)
            return;
        foreach (var operation in _pendingLoads.ToArray())
        {
            if (!operation.Built)
                Build(operation);
        }
        while (_pendingLoads.Count > 0)
        {
            var operation = _pendingLoads[0];
            // Loads requested by the completions below are built in the next frame, never activated unbuilt.
            if (!operation.Built)
                break;
            if (operation.Error is null)
            {
                if (!operation.AllowSceneActivation)
                    break;
                operation.Scene.Activate();
                operation.Progress = 1f;
                if (_activeScene is null && _scenes.Count == 1)
                    _activeScene = operation.Scene;
            }
            _pendingLoads.RemoveAt(0);
            if (operation.Error is null)
                Raise(SceneLoaded, operation.Scene, "Scene loaded");
            operation.Finish(Host.ReportError);
        }
    }

    private void Build(SceneLoadOperation operation)
    {
        var scene = operation.Scene;
        var previous = _buildingScene;
        _buildingScene = scene;
        try
        {
            _builders[scene.Name](scene);
            scene.IsLoaded = true;
            _scenes.Add(scene);
            operation.Progress = 0.9f;
        }
        catch (Exception e)
        {
            Host.ReportError($"Building scene '{scene.Name}'", e);
            operation.Error = $"Scene '{scene.Name}' failed to build: {e.Message}";
            scene.IsUnloaded = true;
            foreach (var root in scene.Roots.ToArray())
                GameObject.Destroy(root);
        }
        finally
        {
            _buildingScene = previous;
            operation.Built = true;
        }
    }

    private static void CollectFrom<T>(Scene scene, List<T> results, bool includeInactive) where T : class
    {
        foreach (var root in scene.Roots)
            root.CollectInChildren(results, includeInactive);
    }

    private static void VisitTree(List<GameObject> roots, Action<GameObject> visit)
    {
        foreach (var root in roots.ToArray())
            Visit(root, visit);
    }

    private static void Visit(GameObject gameObject, Action<GameObject> visit)
    {
        if (!gameObject.IsAlive)
            return;
        visit(gameObject);
        foreach (var child in gameObject.Transform.Children.ToArray())
            Visit(child.GameObject, visit);
    }
}
