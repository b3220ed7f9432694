namespace Tolva;

/// <summary>The framework's keys of the game configuration; a missing key reads as false or null.</summary>
public sealed class BaseConfig
{
    public bool isLive;
    public bool mustUpdate;
    public bool isInReview;
    public bool verboseLogs;
    public string? updateLink;
    public string? awsQualifier;
    public string? httpQualifier;
}
