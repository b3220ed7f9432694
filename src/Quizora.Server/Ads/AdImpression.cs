namespace Quizora.Server.Ads;

/// <summary>One filled ad and what became of it.</summary>
public sealed record AdImpression(
    string Id,
    string Uid,
    string AdUnitId,
    string Format,
    string? Placement,
    string Network,
    string Creative,
    double Revenue,
    DateTimeOffset FilledAt,
    DateTimeOffset? ShownAt = null,
    DateTimeOffset? ClickedAt = null,
    DateTimeOffset? RewardedAt = null);

/// <summary>Which step of an impression a request records.</summary>
public enum AdStep
{
    Shown,
    Clicked,
    Rewarded,
}
