using System.Globalization;
using Quizora.Engine.Networking;

namespace Tolva;

/// <summary>
/// How the transports answer a 429 (Too Many Requests): wait what the server's <c>Retry-After</c> says (capped,
/// or a short default without one), send again, and after a bounded number of tries give the caller the error.
/// The desktop program sets <see cref="Current"/> from its configuration at start.
/// </summary>
public sealed class RetryAfterPolicy
{
    public const int TooManyRequests = 429;

    /// <summary>The policy every transport uses.</summary>
    public static RetryAfterPolicy Current
    {
        get => TolvaState.Current.Of<State>().Policy;
        set => TolvaState.Current.Of<State>().Policy = value;
    }

    /// <summary>Tries after the first; 0 gives the first 429 to the caller at once.</summary>
    public int MaxRetries { get; init; } = 3;

    /// <summary>Longest wait for one try, whatever the server asks: a player should not watch a spinner for minutes.</summary>
    public TimeSpan MaxWait { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The wait when a 429 says nothing of when to come back.</summary>
    public TimeSpan DefaultWait { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The wait before sending again after <paramref name="response"/>, when it is a 429 and
    /// <paramref name="retriesDone"/> is below the bound; null otherwise (the answer goes to the caller).
    /// </summary>
    public TimeSpan? WaitBefore(WebResponse response, int retriesDone)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.StatusCode != TooManyRequests || retriesDone >= MaxRetries)
            return null;
        var wait = response.Headers.TryGetValue("Retry-After", out var header) && Parse(header, new DateTimeOffset(DateTime.SpecifyKind(TolvaState.Current.Clock.UtcNow, DateTimeKind.Utc))) is { } asked
            ? asked
            : DefaultWait;
        return wait < TimeSpan.Zero ? TimeSpan.Zero : wait > MaxWait ? MaxWait : wait;
    }

    /// <summary><c>Retry-After</c> as seconds or as an HTTP date; null when it is neither.</summary>
    public static TimeSpan? Parse(string? header, DateTimeOffset now)
    {
        if (string.IsNullOrWhiteSpace(header))
            return null;
        header = header.Trim();
        if (long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            return TimeSpan.FromSeconds(Math.Min(seconds, int.MaxValue));
        if (DateTimeOffset.TryParseExact(header, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
            return at - now;
        return null;
    }

    private sealed class State
    {
        public RetryAfterPolicy Policy = new();
    }
}
