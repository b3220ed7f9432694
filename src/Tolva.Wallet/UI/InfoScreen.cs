using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva.Wallet.UI;

/// <summary>How the wallet works; both its close and continue buttons close it.</summary>
public sealed class InfoScreen : Component
{
    public Button? _closeButton;
    public Button? ContinueButton;

    protected override void OnCreate()
    {
        Tolva.ButtonExtensions.AddAction(_closeButton, Close, overwriteAll: true);
        Tolva.ButtonExtensions.AddAction(ContinueButton, Close, overwriteAll: true);
    }

    private static void Close() => Event.Transition.HideInfo.Raise();
}
