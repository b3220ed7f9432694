namespace Quizora.Engine.Objects;

public sealed partial class GameObject
{
    private bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || LifeStage != ObjectLifeStage.Alive)
            return false;
        if (_transform._parent is { } parent)
            return parent.GameObject.HierarchyActive;
        return OwningScene is { IsActivated: true };
    }

    /// <summary>
    /// Re-derives activity for this subtree and runs the lifecycle for what changed, parents before children,
    /// components in order. Callbacks may change the tree; each step re-checks what it is about to do.
    /// </summary>
    internal void RefreshActivity()
    {
        var active = ComputeActiveInHierarchy();
        if (active != HierarchyActive)
        {
            HierarchyActive = active;
            if (active)
                ActivateComponents();
            else
                DeactivateComponents();
        }
        if (_transform.ChildList.Count == 0)
            return;
        // Callbacks above may have flipped us again or reshaped the children; only walk what is still ours.
        foreach (var child in _transform.ChildList.ToArray())
        {
            if (child._parent == _transform)
                child.GameObject.RefreshActivity();
        }
    }

    private void ActivateComponents()
    {
        var count = ComponentList.Count;
        for (var i = 0; i < count && i < ComponentList.Count; i++)
        {
            if (!HierarchyActive)
                return;
            var component = ComponentList[i];
            if (IsTransform(component))
                continue;
            BringToLife(component);
        }
    }

    private void DeactivateComponents()
    {
        var count = ComponentList.Count;
        for (var i = 0; i < count && i < ComponentList.Count; i++)
        {
            // An OnDisable turned the object back on: that activation has already run the rest.
            if (HierarchyActive)
                return;
            var component = ComponentList[i];
            if (IsTransform(component))
                continue;
            component.StopAllTasks();
            if (component.IsLive)
                Disable(component);
        }
    }

    /// <summary>Creates the component if it has never been created, then enables it if it should be.</summary>
    private void BringToLife(Component component)
    {
        if (component.CurrentStage == ComponentLifeStage.Added)
        {
            component.CurrentStage = ComponentLifeStage.Created;
            component.WasCreated = true;
            Host.Components.Invoke(component, ComponentCallback.Create);
        }
        if (component.CurrentStage == ComponentLifeStage.Created && component.Enabled && HierarchyActive && !component.IsLive)
            Enable(component);
    }

    private void Enable(Component component)
    {
        component.IsLive = true;
        var registry = Host.Components;
        registry.Register(component);
        registry.Invoke(component, ComponentCallback.Enable);
    }

    private void Disable(Component component)
    {
        component.IsLive = false;
        var registry = Host.Components;
        registry.Unregister(component);
        registry.Invoke(component, ComponentCallback.Disable);
    }

    internal void OnComponentEnabledChanged(Component component)
    {
        if (!HierarchyActive || component.CurrentStage != ComponentLifeStage.Created)
            return;
        if (component.Enabled && !component.IsLive)
            Enable(component);
        else if (!component.Enabled && component.IsLive)
            Disable(component);
    }
}
