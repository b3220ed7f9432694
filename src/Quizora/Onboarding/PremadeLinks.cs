namespace Quizora.Onboarding;

/// <summary>What a <see cref="Button_OpenExternal"/> opens; the numbers are the saved values.</summary>
public enum PremadeLinks
{
    None = 0,
    Share = 1,
    Facebook = 2,
    TAndCs = 3,
    PPs = 4,
    Discord = 5,
    Telegram = 6,
    Update = 7,
}
