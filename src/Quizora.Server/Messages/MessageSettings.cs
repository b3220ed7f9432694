using System.Globalization;

namespace Quizora.Server.Messages;

/// <summary>The <c>Messages</c> section: where pictures are said to be served from and how large a reward may be.</summary>
public sealed class MessageSettings
{
    /// <summary>
    /// Origin put in front of a bare picture name in answers (e.g. <c>https://api.example.com</c>); when empty, the
    /// origin the request itself was sent to.
    /// </summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>Most satoshis one message may grant.</summary>
    public int MaxRewardSatoshis { get; set; } = 1000;

    /// <summary>Most spins one message may grant.</summary>
    public int MaxRewardSpins { get; set; } = 10;

    /// <summary>How long browsers and the game may keep a picture before asking again.</summary>
    public TimeSpan PictureCacheAge { get; set; } = TimeSpan.FromDays(1);

    public static MessageSettings From(Microsoft.Extensions.Configuration.IConfiguration configuration)
    {
        var settings = new MessageSettings();
        int Positive(string key, int fallback) => int.TryParse(configuration[key], NumberStyles.Integer,
            CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
        settings.PublicBaseUrl = configuration["Messages:PublicBaseUrl"]?.Trim().TrimEnd('/') ?? "";
        if (settings.PublicBaseUrl.Length > 0
            && (!Uri.TryCreate(settings.PublicBaseUrl, UriKind.Absolute, out var origin) || origin.Scheme is not ("http" or "https")))
            throw new InvalidOperationException("Messages:PublicBaseUrl must be an http:// or https:// address, or empty.");
        settings.MaxRewardSatoshis = Positive("Messages:MaxRewardSatoshis", settings.MaxRewardSatoshis);
        settings.MaxRewardSpins = Positive("Messages:MaxRewardSpins", settings.MaxRewardSpins);
        settings.PictureCacheAge = TimeSpan.FromSeconds(Positive("Messages:PictureCacheSeconds", (int)settings.PictureCacheAge.TotalSeconds));
        return settings;
    }
}
