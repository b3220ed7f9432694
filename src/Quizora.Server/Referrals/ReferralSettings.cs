using System.Globalization;

namespace Quizora.Server.Referrals;

/// <summary>
/// The <c>Referrals</c> section: what a redeemed code is worth to both players, when the referrer is paid, how many
/// referrals a day may pay, how long an invitation's click can be matched to a new install, and the landing page's
/// download address.
/// </summary>
public sealed class ReferralSettings
{
    /// <summary>Bonus spins the referred player gets at once for redeeming a code in the spins feature.</summary>
    public int ReferredSpins { get; set; } = 3;

    /// <summary>Bonus spins the referrer gets for each rewarded referral of the spins feature.</summary>
    public int ReferrerSpins { get; set; } = 3;

    /// <summary>Satoshis the referred player gets at once for redeeming a code in the wallet feature.</summary>
    public int ReferredSatoshis { get; set; } = 10;

    /// <summary>Satoshis the referrer gets for each rewarded referral of the wallet feature.</summary>
    public int ReferrerSatoshis { get; set; } = 25;

    /// <summary>Quizzes the referred player must have won before the referrer is paid; 0 pays at the redemption.</summary>
    public int QuizzesWonBeforeReward { get; set; } = 1;

    /// <summary>Referrals that may pay one referrer in a UTC day, per feature; the others are kept as capped.</summary>
    public int MaxRewardedPerDay { get; set; } = 10;

    /// <summary>How long after a click on an invitation a new install from the same network may take its code.</summary>
    public TimeSpan AttributionWindow { get; set; } = TimeSpan.FromMinutes(60);

    /// <summary>Where the landing page's download button leads.</summary>
    public string LandingDownloadUrl { get; set; } = "https://quizora.app/download";

    /// <summary>Landing page views and attribution asks one network address may make per <see cref="LinkWindow"/>.</summary>
    public int LinkRequestsPerAddress { get; set; } = 30;

    public TimeSpan LinkWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Reads the section; a value outside its bounds stops the server at start rather than paying wrongly.</summary>
    public static ReferralSettings From(Microsoft.Extensions.Configuration.IConfiguration configuration)
    {
        var settings = new ReferralSettings();
        int Bounded(string name, int fallback, int min, int max)
        {
            var text = configuration["Referrals:" + name];
            if (string.IsNullOrWhiteSpace(text))
                return fallback;
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
                throw new InvalidOperationException($"Referrals:{name} must be a whole number from {min} to {max}.");
            return value;
        }
        settings.ReferredSpins = Bounded(nameof(ReferredSpins), settings.ReferredSpins, 0, 100);
        settings.ReferrerSpins = Bounded(nameof(ReferrerSpins), settings.ReferrerSpins, 0, 100);
        settings.ReferredSatoshis = Bounded(nameof(ReferredSatoshis), settings.ReferredSatoshis, 0, 100_000);
        settings.ReferrerSatoshis = Bounded(nameof(ReferrerSatoshis), settings.ReferrerSatoshis, 0, 100_000);
        settings.QuizzesWonBeforeReward = Bounded(nameof(QuizzesWonBeforeReward), settings.QuizzesWonBeforeReward, 0, 100);
        settings.MaxRewardedPerDay = Bounded(nameof(MaxRewardedPerDay), settings.MaxRewardedPerDay, 1, 10_000);
        settings.AttributionWindow = TimeSpan.FromMinutes(Bounded("AttributionWindowMinutes",
            (int)settings.AttributionWindow.TotalMinutes, 1, 7 * 24 * 60));
        settings.LinkRequestsPerAddress = Bounded(nameof(LinkRequestsPerAddress), settings.LinkRequestsPerAddress, 1, 100_000);
        settings.LinkWindow = TimeSpan.FromSeconds(Bounded("LinkWindowSeconds", (int)settings.LinkWindow.TotalSeconds, 1, 86_400));
        var download = configuration["Referrals:LandingDownloadUrl"]?.Trim();
        if (!string.IsNullOrEmpty(download))
        {
            if (!Uri.TryCreate(download, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new InvalidOperationException("Referrals:LandingDownloadUrl must be an http:// or https:// address.");
            settings.LandingDownloadUrl = download;
        }
        return settings;
    }
}
