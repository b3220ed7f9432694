namespace Quizora.Engine.Objects;

public sealed partial class GameObject
{
    /// <summary>
    /// Requests destruction of the object and its descendants. From now on they get no further updates and
    /// queries skip them; at the end of the frame their components are disabled and then destroyed.
    /// Templates (objects outside every scene) are dropped at once, since none of their callbacks ever ran.
    /// </summary>
    public static void Destroy(GameObject? target)
    {
        if (target is null || !target.IsAlive)
            return;
        target.MarkDestroying();
        if (target.OwningScene is null)
        {
            target.FinishDestroy();
            return;
        }
        target.Host.Components.QueueDestroy(target);
    }

    /// <summary>Requests destruction of one component, applied at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || !component.IsAlive)
            return;
        if (IsTransform(component))
            throw new InvalidOperationException("A transform goes with its object: destroy the object instead.");
        component.CurrentStage = ComponentLifeStage.Destroying;
        var owner = component.GameObject;
        if (owner.OwningScene is null)
        {
            owner.FinishDestroy(component);
            return;
        }
        owner.Host.Components.QueueDestroy(component);
    }

    /// <summary>Moves the object's root into the scene that survives scene loads and unloads.</summary>
    public static void DontDestroyOnLoad(GameObject target)
    {
        var root = target._transform.Root.GameObject;
        if (root.OwningScene is null || !root.IsAlive)
            throw new InvalidOperationException($"'{target.Name}' is not in a scene.");
        var persistent = root.OwningScene.Manager.PersistentScene;
        if (root.OwningScene == persistent)
            return;
        root.OwningScene.Roots.Remove(root);
        root.SetSceneRecursive(persistent);
        persistent.Roots.Add(root);
        root.RefreshActivity();
    }

    private void MarkDestroying()
    {
        LifeStage = ObjectLifeStage.Destroying;
        foreach (var component in ComponentList)
        {
            if (component.IsAlive)
                component.CurrentStage = ComponentLifeStage.Destroying;
        }
        foreach (var child in _transform.ChildList)
        {
            if (child.GameObject.IsAlive)
                child.GameObject.MarkDestroying();
        }
    }

    /// <summary>End-of-frame half of <see cref="Destroy(GameObject)"/>: disable, destroy, detach.</summary>
    internal void FinishDestroy()
    {
        if (LifeStage == ObjectLifeStage.Destroyed)
            return;
        // Activity is derived, so a destroying object now reads as inactive: this runs the disables.
        RefreshActivity();
        RunDestroyCallbacks();
        if (_transform._parent is { } parent)
            parent.ChildList.Remove(_transform);
        else
            OwningScene?.Roots.Remove(this);
        _transform._parent = null;
    }

    private void RunDestroyCallbacks()
    {
        LifeStage = ObjectLifeStage.Destroyed;
        foreach (var component in ComponentList)
            DestroyComponentNow(component);
        foreach (var child in _transform.ChildList.ToArray())
            child.GameObject.RunDestroyCallbacks();
    }

    /// <summary>End-of-frame half of <see cref="Destroy(Component)"/>.</summary>
    internal void FinishDestroy(Component component)
    {
        if (component.CurrentStage == ComponentLifeStage.Destroyed)
            return;
        if (component.IsLive)
            Disable(component);
        DestroyComponentNow(component);
        ComponentList.Remove(component);
    }

    private void DestroyComponentNow(Component component)
    {
        if (component.CurrentStage == ComponentLifeStage.Destroyed)
            return;
        var wasCreated = !IsTransform(component) && WasCreated(component);
        component.StopAllTasks();
        component.CurrentStage = ComponentLifeStage.Destroyed;
        if (OwningScene is not null)
        {
            var registry = Host.Components;
            registry.Unregister(component);
            if (wasCreated)
                registry.Invoke(component, ComponentCallback.Destroy);
        }
    }

    // A component marked for destruction remembers whether OnCreate ran through the flag the registry keeps.
    private static bool WasCreated(Component component) => component.WasCreated;
}
