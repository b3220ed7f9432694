namespace Quizora.Engine.Objects;

public sealed partial class GameObject
{
    /// <summary>
    /// Attaches a new component. On an object active in the hierarchy it is created and enabled at once;
    /// otherwise when the object first becomes active.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        var component = (Component?)Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.Name} could not be created.", nameof(type));
        return Attach(component);
    }

    private Component Attach(Component component)
    {
        if (!IsAlive)
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        if (component.Owner is not null)
            throw new InvalidOperationException("The component is already attached.");
        component.Owner = this;
        ComponentList.Add(component);
        if (HierarchyActive)
            BringToLife(component);
        return component;
    }

    /// <summary>The first live component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in ComponentList)
        {
            if (component is T match && component.IsAlive)
                return match;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The existing component of this type, or a new one.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var results = new List<T>();
        CollectOwn(results);
        return results;
    }

    /// <summary>The first match on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !HierarchyActive && OwningScene is not null)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in _transform.ChildList)
        {
            if (child.GameObject.IsAlive && child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Matches on this object and its descendants, in tree order (parents first).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    /// <summary>The first match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t is not null; t = t._parent)
        {
            if (t.GameObject.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    internal void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!IsAlive || (!includeInactive && !HierarchyActive))
            return;
        CollectOwn(results);
        foreach (var child in _transform.ChildList)
            child.GameObject.CollectInChildren(results, includeInactive);
    }

    private void CollectOwn<T>(List<T> results) where T : class
    {
        foreach (var component in ComponentList)
        {
            if (component is T match && component.IsAlive)
                results.Add(match);
        }
    }
}
