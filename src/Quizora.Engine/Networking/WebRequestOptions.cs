namespace Quizora.Engine.Networking;

/// <summary>
/// Settings a <see cref="WebRequests"/> service reads once, when it is created.
/// </summary>
public sealed class WebRequestOptions
{
    /// <summary>Longest timeout a request may have (the cancellation timer's own limit, rounded down).</summary>
    public static readonly TimeSpan MaxTimeout = TimeSpan.FromMilliseconds(int.MaxValue);

    /// <summary>64 MiB: far above any texture or save file, low enough that a runaway download cannot eat the heap.</summary>
    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    private TimeSpan _timeout = TimeSpan.FromSeconds(30);
    private string _userAgent = "Quizora";
    private long _maxResponseBytes = DefaultMaxResponseBytes;

    /// <summary>
    /// Time a request may take from start to last body byte, unless the call gives its own.
    /// <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> means no limit.
    /// </summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set => _timeout = ValidateTimeout(value, nameof(value));
    }

    /// <summary>Sent on every request that does not set its own User-Agent; empty sends none.</summary>
    public string UserAgent
    {
        get => _userAgent;
        set => _userAgent = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Largest body (after decompression) a request accepts before failing with "Response too large".</summary>
    public long MaxResponseBytes
    {
        get => _maxResponseBytes;
        set
        {
            // The body ends up in one byte[], so it cannot exceed the runtime's array limit.
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, (long)Array.MaxLength);
            _maxResponseBytes = value;
        }
    }

    internal static TimeSpan ValidateTimeout(TimeSpan timeout, string paramName)
    {
        if (timeout == System.Threading.Timeout.InfiniteTimeSpan)
            return timeout;
        if (timeout <= TimeSpan.Zero || timeout > MaxTimeout)
            throw new ArgumentOutOfRangeException(paramName, timeout, "Timeout must be positive and at most MaxTimeout, or infinite.");
        return timeout;
    }
}
