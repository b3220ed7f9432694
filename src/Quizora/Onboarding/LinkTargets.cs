namespace Quizora.Onboarding;

/// <summary>The game configuration's outbound pages, each a full web address; a missing key reads as null.</summary>
public sealed class LinkTargets
{
    public string? facebookLink;
    public string? discordLink;
    public string? telegramLink;
    public string? tcLink;
}
