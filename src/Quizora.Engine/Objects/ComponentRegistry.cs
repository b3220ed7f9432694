using Quizora.Engine.Diagnostics;

namespace Quizora.Engine.Objects;

/// <summary>
/// The host's lists of live components per callback, the queue of components waiting to start and of
/// destruction requests, and the guarded invocation of every lifecycle callback.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly SlotList _updates = new(static c => ref c.UpdateSlot);
    private readonly SlotList _lateUpdates = new(static c => ref c.LateUpdateSlot);
    private readonly SlotList _fixedUpdates = new(static c => ref c.FixedUpdateSlot);
    private readonly SlotList _pendingStarts = new(static c => ref c.StartSlot);
    private readonly List<object> _destroyQueue = [];
    private readonly Action<string, Exception> _reportError;

    internal ComponentRegistry(Action<string, Exception> reportError)
    {
        _reportError = reportError;
    }

    /// <summary>Components with an update callback that are currently enabled and active.</summary>
    public int UpdateCount => _updates.LiveCount;

    public int PendingDestroyCount => _destroyQueue.Count;

    internal void Register(Component component)
    {
        var info = ComponentTypeInfo.Of(component.GetType());
        if (info.HasUpdate) _updates.Add(component);
        if (info.HasLateUpdate) _lateUpdates.Add(component);
        if (info.HasFixedUpdate) _fixedUpdates.Add(component);
        if (!component.Started)
            _pendingStarts.Add(component);
    }

    internal void Unregister(Component component)
    {
        _updates.Remove(component);
        _lateUpdates.Remove(component);
        _fixedUpdates.Remove(component);
        // A component disabled before its start starts when it is next enabled.
        _pendingStarts.Remove(component);
    }

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    /// <summary>Starts every live component that has not started yet (and those its start callbacks enable).</summary>
    internal void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            _pendingStarts.BeginWalk();
            var count = _pendingStarts.Count;
            for (var i = 0; i < count; i++)
            {
                var component = _pendingStarts[i];
                if (component is null)
                    continue;
                _pendingStarts.Remove(component);
                if (!component.IsLive || component.Started || component.CurrentStage != ComponentLifeStage.Created)
                    continue;
                component.Started = true;
                Invoke(component, ComponentCallback.Start);
            }
            _pendingStarts.EndWalk();
            // Compact what this pass emptied; starts that enabled new components go round again.
            _pendingStarts.BeginWalk();
            _pendingStarts.EndWalk();
        }
    }

    internal void RunFixedUpdates() => Walk(_fixedUpdates, ComponentPhase.FixedUpdate);

    internal void RunUpdates() => Walk(_updates, ComponentPhase.Update);

    internal void RunLateUpdates() => Walk(_lateUpdates, ComponentPhase.LateUpdate);

    /// <summary>Applies the destruction requests of this frame, including those made by destroy callbacks.</summary>
    internal void ProcessDestroyQueue()
    {
        var processed = 0;
        while (processed < _destroyQueue.Count)
        {
            var target = _destroyQueue[processed++];
            try
            {
                switch (target)
                {
                    case GameObject gameObject:
                        gameObject.FinishDestroy();
                        break;
                    case Component component when component.Owner is { } owner:
                        owner.FinishDestroy(component);
                        break;
                }
            }
            catch (Exception e)
            {
                _reportError($"Destroying {target}", e);
            }
        }
        _destroyQueue.Clear();
    }

    internal void Invoke(Component component, ComponentCallback callback)
    {
        try
        {
            switch (callback)
            {
                case ComponentCallback.Create: component.OnCreate(); break;
                case ComponentCallback.Enable: component.OnEnable(); break;
                case ComponentCallback.Start: component.Start(); break;
                case ComponentCallback.Disable: component.OnDisable(); break;
                case ComponentCallback.Destroy: component.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            _reportError($"{callback} of {component}", e);
        }
    }

    private void Walk(SlotList list, ComponentPhase phase)
    {
        list.BeginWalk();
        try
        {
            // Components added during the walk sit past this count and wait for the next frame.
            var count = list.Count;
            for (var i = 0; i < count; i++)
            {
                var component = list[i];
                if (component is null || !component.IsLive || !component.Started || component.CurrentStage != ComponentLifeStage.Created)
                    continue;
                try
                {
                    switch (phase)
                    {
                        case ComponentPhase.FixedUpdate: component.FixedUpdate(); break;
                        case ComponentPhase.Update: component.Update(); break;
                        case ComponentPhase.LateUpdate: component.LateUpdate(); break;
                    }
                }
                catch (Exception e)
                {
                    _reportError($"{phase} of {component}", e);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    private enum ComponentPhase
    {
        FixedUpdate,
        Update,
        LateUpdate,
    }
}
