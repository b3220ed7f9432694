using System.Numerics;
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Networking;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Storage;
using Quizora.Engine.Threading;
using Quizora.Engine.Timing;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;

namespace Quizora.Engine.Hosting;

/// <summary>
/// Owns the game's services and runs its frames, all on one thread. One frame, in this order:
/// input (and the input phase) → main-thread dispatch queue → scene loads → starts → fixed steps (capped) → tasks → tweens →
/// starts of what those enabled → updates → late updates → deferred destruction → before-render → draw →
/// end-of-frame tasks → their destruction → preference flush.
/// </summary>
public abstract class GameHost : IDisposable
{
    private const int MaxRecordedErrors = 1000;

    [ThreadStatic]
    private static GameHost? _current;

    private readonly List<string> _errors = [];
    private readonly List<Canvas> _canvases = [];
    private bool _canvasOrderDirty;
    private readonly MainThreadSynchronizationContext _syncContext;
    private double _fixedAccumulator;
    private bool _disposed;

    protected GameHost(IClock clock, HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Clock = clock;
        DataDirectory = Options.DataDirectory ?? DataPaths.DefaultDataDirectory();
        Directory.CreateDirectory(DataDirectory);
        if (Options.RandomSeed is { } seed)
            GameRandom.Seed(seed);

        Time = new GameTime { FixedDeltaTime = Options.FixedDeltaTime };
        Time.StartAt(clock.CurrentSeconds);
        Dispatcher = new MainThreadDispatcher(ReportError);
        Components = new ComponentRegistry(ReportError);
        Scenes = new SceneManager(this);
        Tasks = new TaskRunner(Time, ReportError);
        Tweens = new TweenRunner(Time, ReportError);
        Renderer = Options.Renderer ?? new NullRenderer();
        Prefs = Options.InMemoryPreferences
            ? new MemoryPreferenceStore()
            : new JsonPreferenceStore(Path.Combine(DataDirectory, "prefs.json"));
        Web = new WebRequests(Dispatcher, new WebRequestOptions { Timeout = Options.WebRequestTimeout });
        _syncContext = new MainThreadSynchronizationContext(Dispatcher);

        _current = this;
    }

    /// <summary>The host whose frames run on this thread.</summary>
    public static GameHost? Current => _current;

    public HostOptions Options { get; }

    public IClock Clock { get; }

    public string DataDirectory { get; }

    public GameTime Time { get; }

    public MainThreadDispatcher Dispatcher { get; }

    public ComponentRegistry Components { get; }

    public SceneManager Scenes { get; }

    public TaskRunner Tasks { get; }

    public TweenRunner Tweens { get; }

    public IPreferenceStore Prefs { get; }

    public WebRequests Web { get; }

    public IRenderer Renderer { get; }

    /// <summary>Subsystems attached to this host, by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Raised once per frame right after the host has read its input devices: input routing runs here.</summary>
    public event Action? InputPhase;

    /// <summary>Raised after the components' fixed updates of each fixed step, with the step's length: physics runs here.</summary>
    public event Action<float>? FixedStepped;

    /// <summary>Raised once per frame after late updates and destruction, before drawing: particles and layout settle here.</summary>
    public event Action? BeforeRender;

    /// <summary>The drawable area in pixels (y down). A windowed host sets it from the window each frame.</summary>
    public Vector2 ScreenSize { get; protected set; } = Canvas.DefaultReferenceResolution;

    /// <summary>Enabled canvases, in drawing order: ascending sort order, then the order they were enabled in.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (_canvasOrderDirty)
            {
                _canvasOrderDirty = false;
                // A stable sort keeps enable order among equal sort orders.
                var ordered = _canvases.OrderBy(c => c.SortOrder).ToList();
                _canvases.Clear();
                _canvases.AddRange(ordered);
            }
            return _canvases;
        }
    }

    /// <summary>True while the application is in the background.</summary>
    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Errors caught from game callbacks, most recent last (kept to the last thousand).</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // New objects made without a scene go to the host whose frame is running.
        _current = this;
        // Game code awaiting inside the frame resumes on the main thread, through the dispatch queue. The context
        // is ours only while a frame runs, so code around the host (a test, a launcher) keeps its own.
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_syncContext);
        try
        {
            RunFramePhases();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void RunFramePhases()
    {
        Time.BeginFrame(Clock.CurrentSeconds);

        ProcessInput();
        FitCanvases();
        RaiseGuarded(InputPhase, "Input phase");
        Dispatcher.Drain();
        Scenes.ProcessLoads();
        Components.RunPendingStarts();
        RunFixedSteps();
        Tasks.RunFrame();
        Tweens.Update();
        Components.RunPendingStarts();
        Components.RunUpdates();
        Components.RunLateUpdates();
        Components.ProcessDestroyQueue();
        RaiseGuarded(BeforeRender, "Before render");
        Render();
        Tasks.RunEndOfFrame();
        Components.ProcessDestroyQueue();
        Prefs.FlushIfDirty();
    }

    /// <summary>The application goes to the background or comes back: tells every live component.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
            return;
        // The notification lives in its own method: a lambda capturing the parameter here would allocate
        // its closure on every call, and the window host calls this every frame.
        NotifyPause(paused);
    }

    private void NotifyPause(bool paused)
    {
        IsPaused = paused;
        ForEachLiveComponent(c => c.OnApplicationPause(paused), "OnApplicationPause");
        if (paused)
            Prefs.Save();
    }

    /// <summary>Tells every live component that the application is quitting and asks the loop to stop.</summary>
    public void Quit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        ForEachLiveComponent(c => c.OnApplicationQuit(), "OnApplicationQuit");
        Prefs.Save();
    }

    /// <summary>Logs an error caught from game code and keeps it in <see cref="Errors"/>.</summary>
    public void ReportError(string what, Exception exception)
    {
        EngineLog.Exception(what, exception);
        if (_errors.Count >= MaxRecordedErrors)
            _errors.RemoveAt(0);
        _errors.Add($"{what}: {exception.GetType().Name}: {exception.Message}");
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        try
        {
            ShutDown();
        }
        finally
        {
            _disposed = true;
            Web.Dispose();
            foreach (var service in Services.All)
            {
                try { (service as IDisposable)?.Dispose(); }
                catch (Exception e) { EngineLog.Exception("Disposing a host service", e); }
            }
            (Prefs as IDisposable)?.Dispose();
            if (_current == this)
                _current = null;
            DisposeHost();
            GC.SuppressFinalize(this);
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        _canvases.Add(canvas);
        _canvasOrderDirty = true;
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Sort orders may change at any time; re-sort before the next draw.</summary>
    internal void MarkCanvasOrderDirty() => _canvasOrderDirty = true;

    private void FitCanvases()
    {
        var canvases = Canvases;
        for (var i = 0; i < canvases.Count; i++)
            canvases[i].Fit(ScreenSize.X, ScreenSize.Y);
    }

    /// <summary>Where a windowed host reads its input devices; the headless host feeds input directly.</summary>
    protected virtual void ProcessInput() { }

    /// <summary>Releases what a derived host owns, after the scenes are gone.</summary>
    protected virtual void DisposeHost() { }

    private void RunFixedSteps()
    {
        var step = (double)Time.FixedDeltaTime;
        if (step <= 0)
            return;
        _fixedAccumulator += Time.DeltaTimeAsDouble;
        var steps = 0;
        Time.InFixedStep = true;
        try
        {
            while (_fixedAccumulator + 1e-9 >= step)
            {
                if (steps == Options.MaxFixedStepsPerFrame)
                {
                    // Too far behind: drop the backlog rather than spiral.
                    _fixedAccumulator = 0;
                    break;
                }
                _fixedAccumulator -= step;
                Time.FixedTimeAsDouble += step;
                Components.RunFixedUpdates();
                if (FixedStepped is { } fixedStepped)
                {
                    try { fixedStepped((float)step); }
                    catch (Exception e) { ReportError("Fixed step", e); }
                }
                steps++;
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    private void RaiseGuarded(Action? handlers, string what)
    {
        if (handlers is null)
            return;
        try
        {
            handlers();
        }
        catch (Exception e)
        {
            ReportError(what, e);
        }
    }

    private void Render()
    {
        try
        {
            Renderer.Render(this);
        }
        catch (Exception e)
        {
            ReportError("Rendering", e);
        }
    }

    private void ShutDown()
    {
        Quit();
        foreach (var scene in Scenes.Scenes.ToArray())
            Scenes.Unload(scene);
        foreach (var root in Scenes.PersistentScene.RootObjects.ToArray())
            GameObject.Destroy(root);
        Components.ProcessDestroyQueue();
        Tasks.StopEverything();
        Tweens.KillAll();
        Prefs.Save();
    }

    private void ForEachLiveComponent(Action<Component> callback, string what)
    {
        Scenes.ForEachObject(gameObject =>
        {
            foreach (var component in gameObject.Components.ToArray())
            {
                if (!component.IsActiveAndEnabled)
                    continue;
                try
                {
                    callback(component);
                }
                catch (Exception e)
                {
                    ReportError($"{what} of {component}", e);
                }
            }
        });
    }
}
