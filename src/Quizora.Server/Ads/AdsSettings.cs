using System.Globalization;

namespace Quizora.Server.Ads;

/// <summary>
/// The house ad network's settings, under <c>Ads:</c>: how often a request fills, the error codes the game sees,
/// where the consent question applies, how long the full-screen ads run and what an impression earns.
/// </summary>
public sealed class AdsSettings
{
    /// <summary>The EEA, the United Kingdom and Switzerland: where personalised ads need the player's consent.</summary>
    public static readonly string[] DefaultConsentRegions =
    [
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB", "CH",
    ];

    /// <summary>The creatives the game knows how to draw: tips and promotions of its own features.</summary>
    public static readonly string[] DefaultCreatives = ["more_spins", "quiz_tip", "cash_out", "invite", "shuffle"];

    /// <summary>Share of ad requests that fill, 0 to 1.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>The code of a request that did not fill (the mediation SDKs' "no fill").</summary>
    public int NoFillErrorCode { get; set; } = 204;

    /// <summary>The code of an ad that could not be shown: unknown, someone else's, or shown already.</summary>
    public int DisplayErrorCode { get; set; } = -4205;

    /// <summary>Countries (ISO 3166 alpha-2) whose players are asked for advertising consent.</summary>
    public IReadOnlySet<string> ConsentRegions { get; set; } = new HashSet<string>(DefaultConsentRegions, StringComparer.OrdinalIgnoreCase);

    /// <summary>Seconds a rewarded video runs before it pays out.</summary>
    public int RewardedSeconds { get; set; } = 15;

    /// <summary>
    /// Least seconds from a rewarded video's impression to its reward; a reward recorded sooner (a script calling
    /// both back to back) is refused. 0 checks nothing, for clients whose clocks run apart from the server's. The
    /// default leaves a video of <see cref="RewardedSeconds"/> a few seconds for the network.
    /// </summary>
    public int RewardMinimumSeconds { get; set; } = 12;

    /// <summary>Seconds before an interstitial can be skipped.</summary>
    public int InterstitialSkipSeconds { get; set; } = 5;

    public string NetworkName { get; set; } = "Quizora House";

    /// <summary>Revenue of one impression per format, in US dollars.</summary>
    public double RewardedRevenue { get; set; } = 0.012;

    public double InterstitialRevenue { get; set; } = 0.008;

    public double BannerRevenue { get; set; } = 0.0004;

    public IReadOnlyList<string> Creatives { get; set; } = DefaultCreatives;

    public double RevenueOf(string format) => format switch
    {
        AdFormats.Rewarded => RewardedRevenue,
        AdFormats.Interstitial => InterstitialRevenue,
        _ => BannerRevenue,
    };

    /// <summary>Reads the <c>Ads</c> section; absent or unusable keys keep their defaults.</summary>
    public static AdsSettings From(IConfiguration configuration)
    {
        var settings = new AdsSettings();
        var section = configuration.GetSection("Ads");
        double Rate(string key, double fallback) =>
            double.TryParse(section[key], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value is >= 0 and <= 1
                ? value : fallback;
        double Money(string key, double fallback) =>
            double.TryParse(section[key], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0 && double.IsFinite(value)
                ? value : fallback;
        int Number(string key, int fallback) =>
            int.TryParse(section[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
        int Seconds(string key, int fallback) => Number(key, fallback) is var value and >= 0 ? value : fallback;

        settings.FillRate = Rate("FillRate", settings.FillRate);
        settings.NoFillErrorCode = Number("NoFillErrorCode", settings.NoFillErrorCode);
        settings.DisplayErrorCode = Number("DisplayErrorCode", settings.DisplayErrorCode);
        settings.RewardedSeconds = Seconds("RewardedSeconds", settings.RewardedSeconds);
        settings.InterstitialSkipSeconds = Seconds("InterstitialSkipSeconds", settings.InterstitialSkipSeconds);
        settings.RewardMinimumSeconds = Seconds("RewardMinimumSeconds", settings.RewardMinimumSeconds);
        if (section["NetworkName"] is { Length: > 0 } name)
            settings.NetworkName = name;
        settings.RewardedRevenue = Money("RewardedRevenue", settings.RewardedRevenue);
        settings.InterstitialRevenue = Money("InterstitialRevenue", settings.InterstitialRevenue);
        settings.BannerRevenue = Money("BannerRevenue", settings.BannerRevenue);
        // A list as array entries (Ads:ConsentRegions:0 …) or as one comma-separated text, as suits the source.
        if (List(section, "ConsentRegions") is { } regions)
            settings.ConsentRegions = new HashSet<string>(regions, StringComparer.OrdinalIgnoreCase);
        if (List(section, "Creatives") is { Count: > 0 } creatives)
            settings.Creatives = creatives;
        return settings;
    }

    private static List<string>? List(IConfigurationSection section, string key)
    {
        var child = section.GetSection(key);
        var items = new List<string>();
        if (child.Value is { } text)
            items.AddRange(text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        foreach (var entry in child.GetChildren())
        {
            if (entry.Value is { Length: > 0 } value)
                items.Add(value.Trim());
        }
        return child.Value is null && items.Count == 0 ? null : items;
    }
}
