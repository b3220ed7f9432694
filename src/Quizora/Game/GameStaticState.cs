using Quizora.Monetisation;
using Quizora.Presentation;

namespace Quizora.Game;

/// <summary>Returns every static of the game's screens, and of the wallet package they show, to its fresh-process state, for tests.</summary>
public static class GameStaticState
{
    public static void Reset()
    {
        ServerSettings.ResetStatics();
        Wheel.ResetStatics();
        SnapToSegment.ResetStatics();
        Spinner.ResetStatics();
        LobbyUIController.ResetStatics();
        QuizController.ResetStatics();
        CollectablesController.ResetStatics();
        AnimateSequence.ResetStatics();
        AudioSettings.ResetStatics();
        AdController.ResetStatics();
        ButtonExtensions.Reset();
        LastSpinNotificationScheduler.Now = () => DateTime.Now;
        Tolva.Wallet.WalletStaticState.Reset();
    }
}
