using Quizora.Engine.Objects;
using Quizora.Monetisation;

namespace Quizora.Onboarding;

/// <summary>The older consent popup: one press settles the question and hides it. Nothing in the game listens.</summary>
public sealed class GDPRController : Component
{
    public static event Action<bool>? GDPRDetermined;

    /// <summary>Not used.</summary>
    public bool popupForced { get; set; }

    public void GDPRPress(bool consent)
    {
        AdController.HasSeenGDPRPopup = true;
        GDPRDetermined?.Invoke(consent);
        GameObject.SetActive(false);
    }

    internal static void ResetStatics() => GDPRDetermined = null;
}
