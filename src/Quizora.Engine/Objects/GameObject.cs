using Quizora.Engine.Hosting;
using Quizora.Engine.Scenes;

namespace Quizora.Engine.Objects;

/// <summary>
/// A node of the scene tree: a name, a transform, components and an active switch. Activity is inherited:
/// an object is active in the hierarchy when it and all its ancestors are active and its scene is activated.
/// Objects outside any scene (templates) are never active; <see cref="Instantiate"/> copies them into one.
/// </summary>
public sealed partial class GameObject
{
    internal readonly List<Component> ComponentList = [];
    private readonly Transform _transform;
    internal Scene? OwningScene;
    private bool _activeSelf = true;
    internal bool HierarchyActive;
    internal ObjectLifeStage LifeStage;

    /// <summary>A root of the scene being built, or else of the active scene of the current host.</summary>
    public GameObject(string name, bool rect = false)
        : this(rect, name)
    {
        var scene = SceneManager.AmbientSceneForNewObjects()
            ?? throw new InvalidOperationException(
                "No scene to put a new object in: create it under a parent or a scene, or as a template.");
        AttachAsRoot(scene);
    }

    /// <summary>A child of <paramref name="parent"/>, at the end of its children.</summary>
    public GameObject(string name, Transform parent, bool rect = false)
        : this(rect, name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SetParent(parent, worldPositionStays: false);
    }

    /// <summary>A root of <paramref name="scene"/>.</summary>
    public GameObject(string name, Scene scene, bool rect = false)
        : this(rect, name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        AttachAsRoot(scene);
    }

    private GameObject(bool rect, string name)
    {
        Name = name;
        _transform = rect ? new RectTransform() : new Transform();
        _transform.Owner = this;
        _transform.CurrentStage = ComponentLifeStage.Created;
        ComponentList.Add(_transform);
    }

    /// <summary>An object outside every scene: a template whose components only hold settings until instantiated.</summary>
    public static GameObject CreateTemplate(string name, bool rect = false) => new(rect, name);

    public string Name { get; set; }

    /// <summary>A free label for grouping and look-ups.</summary>
    public string Tag { get; set; } = "";

    /// <summary>The render layer; layers map onto canvases with sort orders.</summary>
    public int Layer { get; set; }

    public Transform Transform => _transform;

    /// <summary>The transform as a rect transform, for objects created with <c>rect: true</c>.</summary>
    public RectTransform RectTransform =>
        _transform as RectTransform ?? throw new InvalidOperationException($"'{Name}' has no rect transform.");

    public Scene? Scene => OwningScene;

    /// <summary>The host this object runs in (its scene's), or the host of this thread for templates.</summary>
    public GameHost Host =>
        OwningScene?.Manager.Host ?? GameHost.Current
        ?? throw new InvalidOperationException($"'{Name}' belongs to no running host.");

    /// <summary>False once destruction has been requested.</summary>
    public bool IsAlive => LifeStage == ObjectLifeStage.Alive;

    public bool IsDestroyed => LifeStage == ObjectLifeStage.Destroyed;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => HierarchyActive;

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>
    /// Switches the object on or off. Components of objects that become active in the hierarchy are created
    /// and enabled at once; those that become inactive are disabled and their tasks stopped.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshActivity();
    }

    public override string ToString() => Name;

    // Inside this type "Transform" names the property, so the type test goes through here.
    private static bool IsTransform(Component component) => component is global::Quizora.Engine.Objects.Transform;

    internal void AttachAsRoot(Scene scene)
    {
        SetSceneRecursive(scene);
        scene.Roots.Add(this);
        RefreshActivity();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        OwningScene = scene;
        foreach (var child in _transform.ChildList)
            child.GameObject.SetSceneRecursive(scene);
    }

    internal int SiblingListIndex() => OwningScene?.Roots.IndexOf(this) ?? 0;

    internal void MoveInSiblings(int index)
    {
        var list = _transform._parent is { } parent
            ? (System.Collections.IList)parent.ChildList
            : OwningScene?.Roots;
        if (list is null)
            return;
        var self = _transform._parent is null ? (object)this : _transform;
        list.Remove(self);
        list.Insert(Math.Clamp(index, 0, list.Count), self);
    }

    internal void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (!IsAlive)
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        if (parent == _transform._parent && (parent is not null || OwningScene is null || OwningScene.Roots.Contains(this)))
            return;
        if (parent is not null && parent.IsChildOf(_transform))
            throw new InvalidOperationException($"Cannot put '{Name}' under its own descendant '{parent.GameObject.Name}'.");

        var worldPosition = _transform.Position;
        var worldRotation = _transform.Rotation;
        var worldScale = _transform.LossyScale;

        if (_transform._parent is { } oldParent)
            oldParent.ChildList.Remove(_transform);
        else
            OwningScene?.Roots.Remove(this);

        _transform._parent = parent;
        if (parent is not null)
        {
            parent.ChildList.Add(_transform);
            if (parent.GameObject.OwningScene != OwningScene)
                SetSceneRecursive(parent.GameObject.OwningScene);
        }
        else
        {
            OwningScene?.Roots.Add(this);
        }

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? System.Numerics.Vector3.One;
            _transform.LocalScale = new System.Numerics.Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
            _transform.Rotation = worldRotation;
            _transform.Position = worldPosition;
        }
        RefreshActivity();
    }
}
