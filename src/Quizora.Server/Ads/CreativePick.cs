namespace Quizora.Server.Ads;

/// <summary>
/// Which creative a fill draws, given the player's state the game reports with its request. The hint only steers the
/// advert; what a video grants is decided when its reward is recorded, never by the creative.
/// </summary>
public static class CreativePick
{
    /// <summary>The creative that offers spins to a player who has none left.</summary>
    public const string OutOfSpins = "more_spins";

    /// <summary>
    /// With spins left (<paramref name="spinsLeft"/> above 0) never <see cref="OutOfSpins"/>; with none left that one
    /// when it is offered; unknown (null or negative) any. Null when nothing offered fits.
    /// </summary>
    public static string? Choose(IReadOnlyList<string> creatives, int? spinsLeft, Random random)
    {
        ArgumentNullException.ThrowIfNull(creatives);
        ArgumentNullException.ThrowIfNull(random);
        if (spinsLeft == 0 && creatives.Contains(OutOfSpins, StringComparer.Ordinal))
            return OutOfSpins;
        var fitting = spinsLeft > 0 ? creatives.Where(c => !string.Equals(c, OutOfSpins, StringComparison.Ordinal)).ToList() : creatives;
        return fitting.Count == 0 ? null : fitting[random.Next(fitting.Count)];
    }
}
