namespace Quizora.Engine.Objects;

public sealed partial class GameObject
{
    /// <summary>
    /// Copies <paramref name="template"/> with its descendants and components under <paramref name="parent"/>
    /// (null: a root of the ambient scene). Every copy gets its own settings: references inside the template
    /// point to the matching copies, lists and arrays are new, and objects of <c>[Serializable]</c> classes are
    /// copied; other references (assets, services) are shared. The copies' lifecycle starts as for new objects.
    /// </summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false) =>
        InstantiateWithMap(template, parent, worldPositionStays, out _);

    /// <summary>Copies <paramref name="template"/> as a root of <paramref name="scene"/>, whatever scene is active.</summary>
    public static GameObject InstantiateInto(GameObject template, Scenes.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.IsUnloaded)
            throw new InvalidOperationException($"Scene '{scene.Name}' has been unloaded.");
        return InstantiateWithMap(template, null, false, out _, scene);
    }

    private static GameObject InstantiateWithMap(GameObject template, Transform? parent, bool worldPositionStays,
        out Dictionary<object, object> copies, Scenes.Scene? intoScene = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsAlive)
            throw new InvalidOperationException($"Template '{template.Name}' has been destroyed.");

        var map = copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, map);
        foreach (var (original, clone) in map.ToArray())
        {
            if (clone is Component component && !IsTransform(component))
                TemplateCloner.CopySettings((Component)original, component, map);
        }

        if (parent is not null)
        {
            copy.SetParent(parent, worldPositionStays);
        }
        else
        {
            var scene = intoScene ?? Scenes.SceneManager.AmbientSceneForNewObjects()
                ?? throw new InvalidOperationException("No scene to instantiate into: give a parent.");
            copy.AttachAsRoot(scene);
        }
        return copy;
    }

    /// <summary>Instantiates and returns the copy's component of the same type as <paramref name="templateComponent"/>.</summary>
    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        if (!templateComponent.IsAlive)
            throw new InvalidOperationException($"{templateComponent} has been destroyed.");
        InstantiateWithMap(templateComponent.GameObject, parent, worldPositionStays: false, out var copies);
        return (T)copies[templateComponent];
    }

    private static GameObject CloneTree(GameObject source, Dictionary<object, object> map)
    {
        var copy = new GameObject(source._transform is RectTransform, source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            _activeSelf = source._activeSelf,
        };
        copy._transform.CopyFrom(source._transform);
        map[source] = copy;
        map[source._transform] = copy._transform;

        foreach (var component in source.ComponentList)
        {
            if (IsTransform(component) || !component.IsAlive)
                continue;
            var clone = TemplateCloner.ShallowCopy(component);
            clone.Owner = copy;
            copy.ComponentList.Add(clone);
            map[component] = clone;
        }

        foreach (var child in source._transform.ChildList)
        {
            if (!child.GameObject.IsAlive)
                continue;
            var childCopy = CloneTree(child.GameObject, map);
            childCopy._transform._parent = copy._transform;
            copy._transform.ChildList.Add(childCopy._transform);
        }
        return copy;
    }
}
