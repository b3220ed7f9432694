using System.Threading.RateLimiting;

namespace Quizora.Server.Hosting;

/// <summary>
/// Signed calls per verified identity, in fixed windows. Taken after the signature check, so that nobody can spend
/// another identity's calls by naming its key.
/// </summary>
public sealed class IdentityCallLimiter : IDisposable
{
    private readonly LimitSettings _limits;
    private readonly PartitionedRateLimiter<string> _limiter;

    public IdentityCallLimiter(LimitSettings limits)
    {
        _limits = limits;
        _limiter = PartitionedRateLimiter.Create<string, string>(identity => RateLimitPartition.GetFixedWindowLimiter(identity,
            _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = limits.CallsPerIdentity,
                Window = limits.CallWindow,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>True when the identity may make one more call now; otherwise how long until it may.</summary>
    public bool TryAcquire(string identityId, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (!_limits.RateLimiting)
            return true;
        using var lease = _limiter.AttemptAcquire(identityId);
        if (lease.IsAcquired)
            return true;
        retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : _limits.CallWindow;
        return false;
    }

    public void Dispose() => _limiter.Dispose();
}
