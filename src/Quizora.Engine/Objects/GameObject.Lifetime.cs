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
        if (target._scene is null)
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
        component._stage = ComponentLifeStage.Destroying;
        var owner = component.GameObject;
        if (owner._scene is null)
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
        if (root._scene is null || !root.IsAlive)
            throw new InvalidOperationException($"'{target.Name}' is not in a scene.");
        var persistent = root._scene.Manager.PersistentScene;
        if (root._scene == persistent)
            return;
        root._scene._roots.Remove(root);
        root.SetSceneRecursive(persistent);
        persistent._roots.Add(root);
        root.RefreshActivity();
    }

    private void MarkDestroying()
    {
        _lifeStage = ObjectLifeStage.Destroying;
        foreach (var component in _components)
        {
            if (component.IsAlive)
                component._stage = ComponentLifeStage.Destroying;
        }
        foreach (var child in _transform._children)
        {
            if (child.GameObject.IsAlive)
                child.GameObject.MarkDestroying();
        }
    }

    /// <summary>End-of-frame half of <see cref="Destroy(GameObject)"/>: disable, destroy, detach.</summary>
    internal void FinishDestroy()
    {
        if (_lifeStage == ObjectLifeStage.Destroyed)
            return;
        // Activity is derived, so a destroying object now reads as inactive: this runs the disables.
        RefreshActivity();
        RunDestroyCallbacks();
        if (_transform._parent is { } parent)
            parent._children.Remove(_transform);
        else
            _scene?._roots.Remove(this);
        _transform._parent = null;
    }

    private void RunDestroyCallbacks()
    {
        _lifeStage = ObjectLifeStage.Destroyed;
        foreach (var component in _components)
            DestroyComponentNow(component);
        foreach (var child in _transform._children.ToArray())
            child.GameObject.RunDestroyCallbacks();
    }

    /// <summary>End-of-frame half of <see cref="Destroy(Component)"/>.</summary>
    internal void FinishDestroy(Component component)
    {
        if (component._stage == ComponentLifeStage.Destroyed)
            return;
        if (component._isLive)
            Disable(component);
        DestroyComponentNow(component);
        _components.Remove(component);
    }

    private void DestroyComponentNow(Component component)
    {
        if (component._stage == ComponentLifeStage.Destroyed)
            return;
        var wasCreated = !IsTransform(component) && WasCreated(component);
        component.StopAllTasks();
        component._stage = ComponentLifeStage.Destroyed;
        if (_scene is not null)
        {
            var registry = Host.Components;
            registry.Unregister(component);
            if (wasCreated)
                registry.Invoke(component, ComponentCallback.Destroy);
        }
    }

    // A component marked for destruction remembers whether OnCreate ran through the flag the registry keeps.
    private static bool WasCreated(Component component) => component._wasCreated;
}
