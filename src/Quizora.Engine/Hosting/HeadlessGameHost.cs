using Quizora.Engine.Timing;

namespace Quizora.Engine.Hosting;

/// <summary>
/// A host with no window and a manual clock, for tests and tools: frames run as fast as they can and
/// time moves exactly as told. Without a data folder in the options it makes a temporary one and
/// removes it on dispose.
/// </summary>
public sealed class HeadlessGameHost : GameHost
{
    /// <summary>The frame length used when none is given: 60 frames a second.</summary>
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    private readonly string? _ownedDataDirectory;

    public HeadlessGameHost(HostOptions? options = null)
        : this(new ManualClock(), WithDataDirectory(options, out var owned))
    {
        _ownedDataDirectory = owned;
    }

    private HeadlessGameHost(ManualClock clock, HostOptions options)
        : base(clock, options)
    {
        ManualClock = clock;
    }

    public ManualClock ManualClock { get; }

    /// <summary>Pretends the window has this many pixels; canvases fit to it from the next frame.</summary>
    public void SetScreenSize(float width, float height) => ScreenSize = new System.Numerics.Vector2(width, height);

    /// <summary>Runs <paramref name="frames"/> frames, each <paramref name="frameSeconds"/> long.</summary>
    public void Step(int frames = 1, double frameSeconds = DefaultFrameSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentOutOfRangeException.ThrowIfNegative(frameSeconds);
        for (var i = 0; i < frames; i++)
        {
            ManualClock.Advance(frameSeconds);
            RunFrame();
        }
    }

    /// <summary>Moves time on by exactly <paramref name="seconds"/>, in frames of the default length (the last one shorter if need be).</summary>
    public void Step(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        var whole = (int)Math.Floor(seconds / DefaultFrameSeconds + 1e-9);
        Step(whole);
        var rest = seconds - whole * DefaultFrameSeconds;
        if (rest > 1e-9)
            Step(1, rest);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, or throws <see cref="TimeoutException"/> once
    /// <paramref name="maxSeconds"/> of game time have passed. While background work (a web request) is in
    /// flight, each frame also waits up to its own length in real time for it, so I/O can finish.
    /// </summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, double frameSeconds = DefaultFrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        // With no time passing per frame the deadline would never come.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);
        var deadline = ManualClock.CurrentSeconds + maxSeconds;
        while (!condition())
        {
            if (ManualClock.CurrentSeconds >= deadline - 1e-9)
                throw new TimeoutException($"The condition did not hold within {maxSeconds} s of game time (frame {Time.FrameCount}).");
            if (Dispatcher.PendingBackgroundWork > 0 && Dispatcher.QueuedCount == 0)
                Dispatcher.WaitForWork(TimeSpan.FromSeconds(frameSeconds));
            Step(1, frameSeconds);
        }
    }

    /// <summary>The longest <see cref="RunUntilIdle"/> waits, in game time, when not told.</summary>
    public const double DefaultIdleSeconds = 20.0;

    /// <summary>
    /// True while background work (a web request, a backend call) has started and not yet posted its completion,
    /// or completions and other main-thread work are queued for the next frame.
    /// </summary>
    public bool HasPendingWork => Dispatcher.PendingBackgroundWork > 0 || Dispatcher.QueuedCount > 0;

    /// <summary>
    /// Runs frames while <see cref="HasPendingWork"/> holds, so every answer already asked for has reached its
    /// callback, including answers to requests those callbacks start; with nothing pending it runs no frame.
    /// While the work is still out, each frame first waits up to its own length in real time for it. Throws
    /// <see cref="TimeoutException"/> once <paramref name="maxSeconds"/> of game time have passed.
    /// </summary>
    public void RunUntilIdle(double maxSeconds = DefaultIdleSeconds, double frameSeconds = DefaultFrameSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);
        var deadline = ManualClock.CurrentSeconds + maxSeconds;
        while (HasPendingWork)
        {
            if (ManualClock.CurrentSeconds >= deadline - 1e-9)
                throw new TimeoutException(
                    $"Background work was still pending after {maxSeconds} s of game time ({Dispatcher.PendingBackgroundWork} in flight, frame {Time.FrameCount}).");
            if (Dispatcher.QueuedCount == 0)
                Dispatcher.WaitForWork(TimeSpan.FromSeconds(frameSeconds));
            Step(1, frameSeconds);
        }
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames (what a click needs to be read and acted on), then
    /// <see cref="RunUntilIdle"/>: what the frames started has answered before this returns.
    /// </summary>
    public void StepIdle(int frames = 1, double maxSeconds = DefaultIdleSeconds)
    {
        Step(frames);
        RunUntilIdle(maxSeconds);
    }

    protected override void DisposeHost()
    {
        if (_ownedDataDirectory is null)
            return;
        try
        {
            Directory.Delete(_ownedDataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by the OS; the temp folder is cleaned by the system later.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static HostOptions WithDataDirectory(HostOptions? options, out string? owned)
    {
        // A copy: the caller's options may make more hosts, each with its own temporary folder.
        options = options?.Copy() ?? new HostOptions();
        owned = null;
        if (options.DataDirectory is null)
        {
            owned = Path.Combine(Path.GetTempPath(), "quizora-headless-" + Guid.NewGuid().ToString("N"));
            options.DataDirectory = owned;
        }
        return options;
    }
}
