namespace Quizora.Server.Ads;

/// <summary>The three ad formats, as the game names them in its requests.</summary>
public static class AdFormats
{
    public const string Rewarded = "rewarded";
    public const string Interstitial = "interstitial";
    public const string Banner = "banner";

    public static bool IsKnown(string? format) => format is Rewarded or Interstitial or Banner;
}
