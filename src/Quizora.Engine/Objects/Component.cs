using Quizora.Engine.Hosting;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Timing;

namespace Quizora.Engine.Objects;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when it is added to an active object or when its object first becomes active;</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and its object active in the hierarchy;</item>
/// <item><see cref="Start"/> once, before its first fixed step or update;</item>
/// <item>per frame: <see cref="FixedUpdate"/> (0..n times), <see cref="Update"/>, <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> each time it stops being enabled and active;</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which it or its object was destroyed,
/// if <see cref="OnCreate"/> had run.</item>
/// </list>
/// Application notifications (<see cref="OnApplicationPause"/>, <see cref="OnApplicationQuit"/>) reach enabled,
/// active components. An exception thrown by a callback is logged and does not stop the frame.
/// </summary>
public abstract class Component
{
    internal GameObject? Owner;
    internal ComponentLifeStage CurrentStage;
    internal bool IsLive;
    internal bool WasCreated;
    internal bool Started;
    internal bool PendingStart;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int StartSlot = -1;
    internal List<GameTask>? Tasks;
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => Owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public GameHost Host => GameObject.Host;

    /// <summary>The frame's time (scaled, unscaled and real).</summary>
    public GameTime Time => Host.Time;

    public ComponentLifeStage Stage => CurrentStage;

    /// <summary>False once destruction has been requested.</summary>
    public bool IsAlive => CurrentStage is ComponentLifeStage.Added or ComponentLifeStage.Created;

    /// <summary>The component's own switch. Changing it on an active object calls OnEnable/OnDisable at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Owner?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True while enabled and its object is active in the hierarchy (OnEnable has run, OnDisable has not).</summary>
    public bool IsActiveAndEnabled => IsLive;

    public bool HasStarted => Started;

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>The application went to the background (<c>true</c>) or came back (<c>false</c>).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>
    /// Starts a task owned by this component: its first step runs now, the rest as its waits come due.
    /// It stops when the component is destroyed or its object becomes inactive.
    /// </summary>
    public GameTask StartTask(IEnumerator<Wait> routine) => Host.Tasks.Start(routine, this);

    public void StopTask(GameTask? task) => task?.Stop();

    /// <summary>Stops every task this component owns.</summary>
    public void StopAllTasks()
    {
        if (Tasks is null)
            return;
        // Stop() removes the task from the list; walk a copy.
        foreach (var task in Tasks.ToArray())
            task.Stop();
    }

    public override string ToString() => $"{GetType().Name} on {Owner?.Name ?? "(detached)"}";

    /// <summary>Clears the engine's bookkeeping on a fresh copy made from a template; settings stay.</summary>
    internal void ResetForCopy()
    {
        Owner = null;
        CurrentStage = ComponentLifeStage.Added;
        IsLive = false;
        WasCreated = false;
        Started = false;
        PendingStart = false;
        UpdateSlot = LateUpdateSlot = FixedUpdateSlot = StartSlot = -1;
        Tasks = null;
    }
}
