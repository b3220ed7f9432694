using Quizora.Engine.Objects;

namespace Tolva.Wallet;

/// <summary>
/// Sits on the message popup: when a shown message pays out (click action "Reward" or "Local"), the coins start
/// from this popup's rectangle. The game connects the message engine's shown-message notification to
/// <see cref="OnShowMessage"/> while this component exists.
/// </summary>
public sealed class TolvaWallet_MessagingJuiceStartPoint : Component
{
    private RectTransform? _rect;

    /// <summary>(click action type of the shown message).</summary>
    public void OnShowMessage(string? clickActionType)
    {
        if (clickActionType is "Reward" or "Local")
            Event.SetWalletJuiceStartPosition.Raise(_rect, -1f);
    }

    protected override void OnCreate() => _rect = Transform as RectTransform;
}
