using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva.Wallet.UI;

/// <summary>The first-run wallet screen: continue closes it and brings back the badge's info button; more info opens the info screen.</summary>
public sealed class WelcomeScreen : Component
{
    public Button? ContinueButton;
    public Button? _moreInfoButton;

    protected override void OnCreate()
    {
        Tolva.ButtonExtensions.AddAction(ContinueButton, Continue, overwriteAll: true);
        Tolva.ButtonExtensions.AddAction(_moreInfoButton, MoreInfo, overwriteAll: true);
    }

    private static void Continue()
    {
        Event.Transition.HideWelcome.Raise();
        Event.SetWalletInfoButtonActive.Raise(true);
    }

    private static void MoreInfo() => Event.Transition.GoToInfo.Raise();
}
