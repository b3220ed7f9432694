using Quizora.Engine.Objects;

namespace Quizora.Engine.Tests.Objects;

/// <summary>Writes every lifecycle callback it receives to a shared log, as "name:Callback".</summary>
internal sealed class Recorder : Component
{
    /// <summary>The log that new recorders on this thread write to, so that callbacks run inside AddComponent are kept.</summary>
    [ThreadStatic]
    public static List<string>? SharedLog;

    private List<string>? _log;

    public List<string> Log
    {
        get => _log ??= SharedLog ?? [];
        set => _log = value;
    }

    public string Label { get; set; } = "";

    /// <summary>Runs inside Update, for tests that act mid-frame.</summary>
    public Action<Recorder>? OnUpdate { get; set; }

    private string Name => Label.Length > 0 ? Label : GameObject.Name;

    protected internal override void OnCreate() => Log.Add($"{Name}:Create");
    protected internal override void OnEnable() => Log.Add($"{Name}:Enable");
    protected internal override void Start() => Log.Add($"{Name}:Start");
    protected internal override void FixedUpdate() => Log.Add($"{Name}:Fixed");

    protected internal override void Update()
    {
        Log.Add($"{Name}:Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Log.Add($"{Name}:Late");
    protected internal override void OnDisable() => Log.Add($"{Name}:Disable");
    protected internal override void OnDestroy() => Log.Add($"{Name}:Destroy");
    protected internal override void OnApplicationPause(bool paused) => Log.Add($"{Name}:Pause({paused})");
    protected internal override void OnApplicationQuit() => Log.Add($"{Name}:Quit");
}
