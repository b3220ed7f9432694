namespace Quizora.Engine.Timing;

/// <summary>
/// The time of the current frame, as game code sees it. Everything is measured from the host's clock;
/// scaled values follow <see cref="TimeScale"/>, unscaled ones ignore it, real-time ones are the raw clock.
/// During a fixed step, <see cref="DeltaTime"/> reads as <see cref="FixedDeltaTime"/>.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private double _startSeconds = double.NaN;
    private double _lastFrameSeconds;

    /// <summary>Seconds of the fixed step (50 Hz).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the game is told about; longer gaps (a debugger, a stalled window) are cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplier of scaled time; 0 freezes scaled time, unscaled and real time go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite value of 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    public float DeltaTime => InFixedStep ? FixedDeltaTime : (float)DeltaTimeAsDouble;
    public double DeltaTimeAsDouble { get; private set; }
    public float UnscaledDeltaTime => (float)UnscaledDeltaTimeAsDouble;
    public double UnscaledDeltaTimeAsDouble { get; private set; }

    /// <summary>Scaled seconds since start, as of the beginning of this frame.</summary>
    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble { get; private set; }

    /// <summary>Unscaled seconds since start (sum of clamped frame deltas).</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Real seconds since start, read from the clock at the beginning of this frame.</summary>
    public float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;
    public double RealtimeSinceStartupAsDouble { get; private set; }

    /// <summary>Scaled time of the fixed-step simulation.</summary>
    public double FixedTimeAsDouble { get; internal set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Sets the origin of time (the host's creation), so that the first frame has its real length.</summary>
    internal void StartAt(double nowSeconds)
    {
        _startSeconds = nowSeconds;
        _lastFrameSeconds = nowSeconds;
    }

    /// <summary>Starts a new frame at clock time <paramref name="nowSeconds"/>.</summary>
    internal void BeginFrame(double nowSeconds)
    {
        if (double.IsNaN(_startSeconds))
        {
            _startSeconds = nowSeconds;
            _lastFrameSeconds = nowSeconds;
        }
        var raw = Math.Max(0, nowSeconds - _lastFrameSeconds);
        _lastFrameSeconds = nowSeconds;
        UnscaledDeltaTimeAsDouble = Math.Min(raw, MaximumDeltaTime);
        DeltaTimeAsDouble = UnscaledDeltaTimeAsDouble * _timeScale;
        UnscaledTimeAsDouble += UnscaledDeltaTimeAsDouble;
        TimeAsDouble += DeltaTimeAsDouble;
        RealtimeSinceStartupAsDouble = nowSeconds - _startSeconds;
        FrameCount++;
    }
}
