using System.Globalization;

namespace Quizora.Server.Payouts;

/// <summary>The <c>Payouts</c> section: which provider pays withdrawals and how often the worker looks at them.</summary>
public sealed class PayoutSettings
{
    public const string ZebedeeProvider = "zebedee";

    /// <summary>"manual" (the default: an operator pays) or "zebedee".</summary>
    public string Provider { get; set; } = ManualPayoutProvider.ProviderName;

    /// <summary>Time between two passes of the payout worker when all goes well.</summary>
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest wait between passes while the provider keeps failing; the wait doubles up to it.</summary>
    public TimeSpan MaxBackoff { get; set; } = TimeSpan.FromMinutes(10);

    public ZebedeeSettings Zebedee { get; set; } = new();

    public static PayoutSettings From(Microsoft.Extensions.Configuration.IConfiguration configuration)
    {
        var settings = new PayoutSettings();
        string Text(string key, string fallback) => configuration[key] is { Length: > 0 } value ? value.Trim() : fallback;
        TimeSpan Seconds(string key, TimeSpan fallback) => int.TryParse(configuration[key], NumberStyles.Integer,
            CultureInfo.InvariantCulture, out var value) && value > 0 ? TimeSpan.FromSeconds(value) : fallback;
        settings.Provider = Text("Payouts:Provider", settings.Provider).ToLowerInvariant();
        settings.PollInterval = Seconds("Payouts:PollIntervalSeconds", settings.PollInterval);
        settings.MaxBackoff = Seconds("Payouts:MaxBackoffSeconds", settings.MaxBackoff);
        settings.Zebedee.ApiKey = configuration["Payouts:Zebedee:ApiKey"]?.Trim() ?? "";
        settings.Zebedee.BaseUrl = Text("Payouts:Zebedee:BaseUrl", settings.Zebedee.BaseUrl);
        settings.Zebedee.Timeout = Seconds("Payouts:Zebedee:TimeoutSeconds", settings.Zebedee.Timeout);
        return settings;
    }

    /// <summary>Throws <see cref="InvalidOperationException"/> naming the setting that keeps the server from paying.</summary>
    public void Validate()
    {
        if (Provider == ManualPayoutProvider.ProviderName)
            return;
        if (Provider != ZebedeeProvider)
            throw new InvalidOperationException(
                $"Payouts:Provider must be \"{ManualPayoutProvider.ProviderName}\" or \"{ZebedeeProvider}\", not \"{Provider}\".");
        if (Zebedee.ApiKey.Length == 0)
            throw new InvalidOperationException(
                "Payouts:Zebedee:ApiKey is required when Payouts:Provider is \"zebedee\"; set it through the environment " +
                "(QUIZORA__Payouts__Zebedee__ApiKey), never in appsettings.json.");
        if (Zebedee.ApiKey.Any(static c => c <= ' ' || c > '~'))
            throw new InvalidOperationException("Payouts:Zebedee:ApiKey holds characters that no API key has.");
        if (!Uri.TryCreate(Zebedee.BaseUrl, UriKind.Absolute, out var baseUri)
            || (baseUri.Scheme != Uri.UriSchemeHttps && !(baseUri.Scheme == Uri.UriSchemeHttp && baseUri.IsLoopback)))
            // The key travels in a header: plain HTTP only to this machine.
            throw new InvalidOperationException("Payouts:Zebedee:BaseUrl must be an https:// address (http:// only for loopback).");
    }
}
