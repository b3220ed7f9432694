using Quizora.Engine.Objects;
using Quizora.Monetisation;

namespace Quizora.Onboarding;

/// <summary>The older consent popup: one press settles the question and hides it. Nothing in the game listens.</summary>
public sealed class GDPRController : Component
{
    public static event Action<bool>? GDPRDetermined { add => Live.GDPRDetermined += value; remove => Live.GDPRDetermined -= value; }

    /// <summary>Not used.</summary>
    public bool popupForced { get; set; }

    public void GDPRPress(bool consent)
    {
        AdController.HasSeenGDPRPopup = true;
        Live.GDPRDetermined?.Invoke(consent);
        GameObject.SetActive(false);
    }

    private static State Live => Tolva.TolvaState.Current.Of<State>();

    private sealed class State
    {
        public Action<bool>? GDPRDetermined;
    }
}
