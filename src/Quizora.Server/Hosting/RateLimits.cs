using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Quizora.Server.Identity;

namespace Quizora.Server.Hosting;

/// <summary>
/// The rate limits by network address, applied by the rate-limiting middleware before a request is read: new
/// identities per address, and signed calls per address. The per-identity limit needs a verified signature and is
/// taken by <see cref="IdentityCallLimiter"/> once the signature is checked. Every window is fixed and nothing queues:
/// a caller over its limit is answered at once with when to come back.
/// </summary>
public static class RateLimits
{
    /// <summary>The identity service's route: <c>GetId</c> by identities per address, its other operations as calls.</summary>
    public const string IdentityPolicy = "quizora.identities";

    /// <summary>Every signed route, per address.</summary>
    public const string SignedCallPolicy = "quizora.signed-calls";

    public static IServiceCollection AddRateLimits(this IServiceCollection services, LimitSettings limits)
    {
        services.AddSingleton(_ => new IdentityCallLimiter(limits));
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = async (rejected, _) =>
            {
                var retryAfter = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : limits.CallWindow;
                var http = rejected.HttpContext;
                await TooManyRequests.For(http, ErrorProtocol.Of(http), retryAfter).ExecuteAsync(http);
            };
            options.AddPolicy(IdentityPolicy, http =>
            {
                if (!limits.RateLimiting)
                    return RateLimitPartition.GetNoLimiter("");
                var creates = http.Request.Headers["X-Amz-Target"] == CognitoApi.TargetPrefix + "GetId";
                return creates
                    ? Window("identities " + AddressKey(http.Connection.RemoteIpAddress), limits.IdentitiesPerAddress, limits.IdentityWindow)
                    : Window("calls " + AddressKey(http.Connection.RemoteIpAddress), limits.CallsPerAddress, limits.CallWindow);
            });
            options.AddPolicy(SignedCallPolicy, http => limits.RateLimiting
                ? Window(AddressKey(http.Connection.RemoteIpAddress), limits.CallsPerAddress, limits.CallWindow)
                : RateLimitPartition.GetNoLimiter(""));
        });
        return services;
    }

    /// <summary>The partition of an address: the network one subscriber holds, as withdrawals count it too.</summary>
    public static string AddressKey(IPAddress? address) => Economy.NetworkAddress.Of(address);

    private static RateLimitPartition<string> Window(string key, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
}
