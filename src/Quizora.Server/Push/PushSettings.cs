using System.Globalization;

namespace Quizora.Server.Push;

/// <summary>
/// The <c>Push</c> section: how often an open stream looks for new pushes and shows it is alive, how long a push
/// waits for a player who is away, how many streams one player may hold open, and how long a push may be.
/// </summary>
public sealed class PushSettings
{
    /// <summary>Seconds between the comment lines that keep an idle stream (and the proxies on its way) open.</summary>
    public double HeartbeatSeconds { get; set; } = 15;

    /// <summary>Seconds between an open stream's looks for new rows: pushes are added by another process.</summary>
    public double PollSeconds { get; set; } = 2;

    /// <summary>Hours a push is kept for a player who has no stream open; older ones are never delivered.</summary>
    public int KeepHours { get; set; } = 72;

    public int MaxStreamsPerPlayer { get; set; } = 3;

    public int MaxTitleLength { get; set; } = 60;

    public int MaxTextLength { get; set; } = 240;

    /// <summary>The title of a push sent without one.</summary>
    public string DefaultTitle { get; set; } = "Quizora";

    public TimeSpan Keep => TimeSpan.FromHours(KeepHours);

    /// <summary>Reads the section; a value outside its bounds stops the server (or the command) at start.</summary>
    public static PushSettings From(Microsoft.Extensions.Configuration.IConfiguration configuration)
    {
        var settings = new PushSettings();
        double Number(string name, double fallback, double min, double max)
        {
            var text = configuration["Push:" + name];
            if (string.IsNullOrWhiteSpace(text))
                return fallback;
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
                || !double.IsFinite(value) || value < min || value > max)
                throw new InvalidOperationException($"Push:{name} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}.");
            return value;
        }
        int Whole(string name, int fallback, int min, int max)
        {
            var value = Number(name, fallback, min, max);
            if (value != Math.Floor(value))
                throw new InvalidOperationException($"Push:{name} must be a whole number from {min} to {max}.");
            return (int)value;
        }
        settings.HeartbeatSeconds = Number(nameof(HeartbeatSeconds), settings.HeartbeatSeconds, 0.05, 3600);
        settings.PollSeconds = Number(nameof(PollSeconds), settings.PollSeconds, 0.05, 600);
        settings.KeepHours = Whole(nameof(KeepHours), settings.KeepHours, 1, 24 * 365);
        settings.MaxStreamsPerPlayer = Whole(nameof(MaxStreamsPerPlayer), settings.MaxStreamsPerPlayer, 1, 100);
        settings.MaxTitleLength = Whole(nameof(MaxTitleLength), settings.MaxTitleLength, 1, 200);
        settings.MaxTextLength = Whole(nameof(MaxTextLength), settings.MaxTextLength, 1, 2000);
        if (configuration["Push:" + nameof(DefaultTitle)] is { Length: > 0 } title)
            settings.DefaultTitle = title;
        if (PushRules.Problem("The default title", settings.DefaultTitle, settings.MaxTitleLength) is { } problem)
            throw new InvalidOperationException("Push:DefaultTitle: " + problem);
        return settings;
    }
}
