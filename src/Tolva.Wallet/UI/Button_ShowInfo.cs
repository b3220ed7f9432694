using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva.Wallet.UI;

/// <summary>On a button: a tap opens the wallet info screen.</summary>
public sealed class Button_ShowInfo : Component
{
    /// <summary>The button on the same object when not set.</summary>
    public Button? _button;

    protected override void OnCreate() => Tolva.ButtonExtensions.AddAction(_button ?? GetComponent<Button>(), ShowInfo, overwriteAll: true);

    private static void ShowInfo() => Event.Transition.GoToInfo.Raise();
}
