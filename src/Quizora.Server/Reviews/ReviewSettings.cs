using System.Globalization;

namespace Quizora.Server.Reviews;

/// <summary>The <c>Reviews</c> section: how long a player's comment on a rating may be.</summary>
public sealed class ReviewSettings
{
    /// <summary>Most characters a rating's comment may hold; 0 takes stars only.</summary>
    public int MaxCommentLength { get; set; } = 1000;

    /// <summary>Reads the section; a value out of bounds stops the server at start.</summary>
    public static ReviewSettings From(Microsoft.Extensions.Configuration.IConfiguration configuration)
    {
        var settings = new ReviewSettings();
        var text = configuration["Reviews:MaxCommentLength"];
        if (!string.IsNullOrWhiteSpace(text))
        {
            // Bodies longer than the limits' text size are refused before any function runs, so a larger value could never be used.
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < 0 || value > 10_000)
                throw new InvalidOperationException("Reviews:MaxCommentLength must be a whole number from 0 to 10000.");
            settings.MaxCommentLength = value;
        }
        return settings;
    }
}
