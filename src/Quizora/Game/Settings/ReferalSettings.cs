namespace Quizora.Game;

/// <summary>Whether the lobby shows its referral entry.</summary>
public sealed class ReferalSettings
{
    public bool iosEnabled;
    public bool androidEnabled;
}
