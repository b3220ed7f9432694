namespace Quizora.Onboarding;

/// <summary>A screen that opened the consent popup and wants its answer: the settings screen's consent switch.</summary>
public interface IConsentSettingsScreen
{
    void refreshConsentToggle(bool hasConsent);
}
