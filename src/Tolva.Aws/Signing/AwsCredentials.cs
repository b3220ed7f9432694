namespace Tolva.Aws.Signing;

/// <summary>
/// Keys that sign requests: long-lived (no token) or temporary, as the identity service issues them.
/// The secret is never logged or shown; <see cref="ToString"/> names the key id only.
/// </summary>
public sealed record AwsCredentials(string AccessKeyId, string SecretKey, string? SessionToken = null, DateTimeOffset? Expiration = null)
{
    public override string ToString() => $"credentials {AccessKeyId}";
}
