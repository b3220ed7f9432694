namespace Quizora.Engine.Objects;

public sealed partial class GameObject
{
    private bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || _lifeStage != ObjectLifeStage.Alive)
            return false;
        if (_transform._parent is { } parent)
            return parent.GameObject._activeInHierarchy;
        return _scene is { IsActivated: true };
    }

    /// <summary>
    /// Re-derives activity for this subtree and runs the lifecycle for what changed, parents before children,
    /// components in order. Callbacks may change the tree; each step re-checks what it is about to do.
    /// </summary>
    internal void RefreshActivity()
    {
        var active = ComputeActiveInHierarchy();
        if (active != _activeInHierarchy)
        {
            _activeInHierarchy = active;
            if (active)
                ActivateComponents();
            else
                DeactivateComponents();
        }
        if (_transform._children.Count == 0)
            return;
        // Callbacks above may have flipped us again or reshaped the children; only walk what is still ours.
        foreach (var child in _transform._children.ToArray())
        {
            if (child._parent == _transform)
                child.GameObject.RefreshActivity();
        }
    }

    private void ActivateComponents()
    {
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++)
        {
            if (!_activeInHierarchy)
                return;
            var component = _components[i];
            if (IsTransform(component))
                continue;
            BringToLife(component);
        }
    }

    private void DeactivateComponents()
    {
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++)
        {
            // An OnDisable turned the object back on: that activation has already run the rest.
            if (_activeInHierarchy)
                return;
            var component = _components[i];
            if (IsTransform(component))
                continue;
            component.StopAllTasks();
            if (component._isLive)
                Disable(component);
        }
    }

    /// <summary>Creates the component if it has never been created, then enables it if it should be.</summary>
    private void BringToLife(Component component)
    {
        if (component._stage == ComponentLifeStage.Added)
        {
            component._stage = ComponentLifeStage.Created;
            component._wasCreated = true;
            Host.Components.Invoke(component, ComponentCallback.Create);
        }
        if (component._stage == ComponentLifeStage.Created && component.Enabled && _activeInHierarchy && !component._isLive)
            Enable(component);
    }

    private void Enable(Component component)
    {
        component._isLive = true;
        var registry = Host.Components;
        registry.Register(component);
        registry.Invoke(component, ComponentCallback.Enable);
    }

    private void Disable(Component component)
    {
        component._isLive = false;
        var registry = Host.Components;
        registry.Unregister(component);
        registry.Invoke(component, ComponentCallback.Disable);
    }

    internal void OnComponentEnabledChanged(Component component)
    {
        if (!_activeInHierarchy || component._stage != ComponentLifeStage.Created)
            return;
        if (component.Enabled && !component._isLive)
            Enable(component);
        else if (!component.Enabled && component._isLive)
            Disable(component);
    }
}
