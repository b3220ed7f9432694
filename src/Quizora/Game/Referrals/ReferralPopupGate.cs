using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Tolva;

namespace Quizora.Game;

/// <summary>
/// When a referral popup may show: once loading is over and the start-up popups (consent, welcome) are done, over
/// the lobby, while no prize is in play (the prize screen, the quiz, a prize result popup) and no other referral
/// popup is open. A new player who never wins a prize still sees the bonus spins a link brought.
/// </summary>
public static class ReferralPopupGate
{
    /// <summary>The lobby's transform to show a popup under, or null while a popup must wait.</summary>
    public static Transform? Parent(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!TolvaCommon.LoadingComplete || !TolvaCommon.CanShowMessages)
            return null;
        var scenes = host.Scenes;
        if (scenes.FindFirst<LobbyUIController>() is not { } lobby || lobby._infoScreen is { ActiveInHierarchy: true })
            return null;
        if (scenes.FindFirst<Spinner>() is { _quizController: not null })
            return null;
        if (scenes.FindFirst<PrizeRedemptionPopup>() is not null || scenes.FindFirst<PrizeLossPopup>() is not null)
            return null;
        if (scenes.FindFirst<ReferralPopup>() is not null)
            return null;
        return lobby.Transform;
    }
}
