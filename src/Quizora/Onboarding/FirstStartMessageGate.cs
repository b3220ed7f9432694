using Quizora.Engine.Objects;
using Quizora.Monetisation;
using Tolva;
using Tolva.Messaging;
using Tolva.Wallet;
using Tolva.Wallet.UI;

namespace Quizora.Onboarding;

/// <summary>
/// Keeps message popups back while a new player's first screens are up: the consent popup, then the wallet's
/// welcome. Both come after the lobby is ready; a message over them would hide the question the player must answer
/// first. Once the welcome is gone the lobby is checked as the run's first screen (the event hub's last location may
/// then be a loading event's, not the lobby's), so a message meant for it is not lost to the onboarding.
/// </summary>
public sealed class FirstStartMessageGate : Component
{
    /// <summary>Where the onboarding screens sit, and where the player is once they are gone.</summary>
    public const string LobbyLocation = "Lobby";

    private Action? _lobbyReady;
    private bool _holding;
    private bool _lobbyIsReady;

    /// <summary>True while message popups are held back.</summary>
    public bool Holding => _holding;

    // Decided on the first frame: a message check needs the server's answers, which come in frames after it.
    protected override void Start()
    {
        // A returning player has answered both; nothing covers the lobby, so nothing is held.
        if (AdController.HasSeenGDPRPopup && !Prefs.GetBool(TolvaWalletController.NewPlayerKey, true))
            return;
        _holding = true;
        TolvaCommon.CanShowMessages = false;
        // Raised once consent is settled; the wallet shows its welcome on the same signal.
        _lobbyReady = () => _lobbyIsReady = true;
        Tolva.Wallet.Event.OnLobbyReady += _lobbyReady;
    }

    protected override void Update()
    {
        // Checked a frame after the signal, so the welcome it brings is on screen whatever order the listeners ran in.
        if (!_holding || !_lobbyIsReady || Host.Scenes.FindFirst<WelcomeScreen>() is not null)
            return;
        Release();
        TolvaMessaging.CheckShowMessagesAtLocation(LobbyLocation, TolvaMessaging.InitLocationKey);
    }

    protected override void OnDestroy()
    {
        if (_holding)
            Release();
    }

    private void Release()
    {
        _holding = false;
        TolvaCommon.CanShowMessages = true;
        if (_lobbyReady is not null)
            Tolva.Wallet.Event.OnLobbyReady -= _lobbyReady;
        _lobbyReady = null;
    }
}
