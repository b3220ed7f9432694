using System.Globalization;

namespace Quizora.Server.Hosting;

/// <summary>
/// The <c>Limits</c> section: how fast identities may be made and calls signed, how long texts and bodies may be, and
/// how long an idempotency key's answer is kept.
/// </summary>
public sealed class LimitSettings
{
    /// <summary>Whether requests are rate-limited at all; an embedded server on loopback starts with it off.</summary>
    public bool RateLimiting { get; set; } = true;

    /// <summary>New identities (<c>GetId</c>) one network address may make per <see cref="IdentityWindow"/>.</summary>
    public int IdentitiesPerAddress { get; set; } = 20;

    public TimeSpan IdentityWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Signed calls (functions, wallet, ads) one identity may make per <see cref="CallWindow"/>.</summary>
    public int CallsPerIdentity { get; set; } = 120;

    /// <summary>
    /// Signed calls from one network address per <see cref="CallWindow"/>, whatever identities sign them; higher than
    /// one player's share because households and carriers put many players behind one address.
    /// </summary>
    public int CallsPerAddress { get; set; } = 1200;

    public TimeSpan CallWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Longest player id (<c>UID</c>) accepted; a player id is stored and indexed in several tables.</summary>
    public int MaxUidLength { get; set; } = 128;

    /// <summary>Longest short text a call may store: game name, version, platform, ad unit, spin and idempotency ids.</summary>
    public int MaxFieldLength { get; set; } = 128;

    /// <summary>Longest text anywhere in a request body, events' descriptions included.</summary>
    public int MaxTextLength { get; set; } = 1024;

    /// <summary>Largest body of a signed call; no call of the game comes near it.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Largest body of an events upload, the one call that carries many records.</summary>
    public int MaxEventBatchBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// Events one identity may have stored per UTC day; an upload beyond it stores what fits and drops the rest, so
    /// that uploads cannot grow the database without end.
    /// </summary>
    public int EventsPerIdentityPerDay { get; set; } = 2000;

    /// <summary>How long the first answer to an idempotency key is kept and replayed.</summary>
    public TimeSpan IdempotencyRetention { get; set; } = TimeSpan.FromHours(24);

    public static LimitSettings From(Microsoft.Extensions.Configuration.IConfiguration configuration)
    {
        var settings = new LimitSettings();
        int Positive(string key, int fallback) => int.TryParse(configuration[key], NumberStyles.Integer,
            CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
        TimeSpan Seconds(string key, TimeSpan fallback) => TimeSpan.FromSeconds(Positive(key, (int)fallback.TotalSeconds));
        if (bool.TryParse(configuration["Limits:RateLimiting"], out var enabled))
            settings.RateLimiting = enabled;
        settings.IdentitiesPerAddress = Positive("Limits:IdentitiesPerAddress", settings.IdentitiesPerAddress);
        settings.IdentityWindow = Seconds("Limits:IdentityWindowSeconds", settings.IdentityWindow);
        settings.CallsPerIdentity = Positive("Limits:CallsPerIdentity", settings.CallsPerIdentity);
        settings.CallsPerAddress = Positive("Limits:CallsPerAddress", settings.CallsPerAddress);
        settings.CallWindow = Seconds("Limits:CallWindowSeconds", settings.CallWindow);
        settings.MaxUidLength = Positive("Limits:MaxUidLength", settings.MaxUidLength);
        settings.MaxFieldLength = Positive("Limits:MaxFieldLength", settings.MaxFieldLength);
        settings.MaxTextLength = Positive("Limits:MaxTextLength", settings.MaxTextLength);
        settings.MaxBodyBytes = Positive("Limits:MaxBodyBytes", settings.MaxBodyBytes);
        settings.MaxEventBatchBytes = Positive("Limits:MaxEventBatchBytes", settings.MaxEventBatchBytes);
        settings.EventsPerIdentityPerDay = Positive("Limits:EventsPerIdentityPerDay", settings.EventsPerIdentityPerDay);
        settings.IdempotencyRetention = Seconds("Limits:IdempotencyRetentionSeconds", settings.IdempotencyRetention);
        return settings;
    }
}
