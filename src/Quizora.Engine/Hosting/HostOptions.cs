namespace Quizora.Engine.Hosting;

/// <summary>Settings of a host. Null values take the defaults described on each.</summary>
public sealed class HostOptions
{
    /// <summary>The game's data folder (preferences and other files). Default: the user's data folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Seed of the process-wide random source; null leaves it unseeded.</summary>
    public int? RandomSeed { get; set; }

    /// <summary>Seconds of the fixed step. Default 0.02 (50 Hz).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many fixed steps run in one frame; the rest of a long gap is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Time-out of web requests. Default 30 s.</summary>
    public TimeSpan WebRequestTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Keep preferences in memory only (nothing is written to disk).</summary>
    public bool InMemoryPreferences { get; set; }

    /// <summary>
    /// The clock a windowed host reads frame times from; default the machine's. A test gives one it steps itself,
    /// so that what a window shows does not depend on how fast the machine draws. The headless host always runs
    /// on its own manual clock.
    /// </summary>
    public Timing.IClock? Clock { get; set; }

    /// <summary>The renderer; default draws nothing.</summary>
    public IRenderer? Renderer { get; set; }

    internal HostOptions Copy() => (HostOptions)MemberwiseClone();
}
