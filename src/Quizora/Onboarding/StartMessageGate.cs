using Quizora.Engine.Objects;
using Quizora.Monetisation;
using Tolva;
using Tolva.Messaging;
using Tolva.Wallet;
using Tolva.Wallet.UI;

namespace Quizora.Onboarding;

/// <summary>
/// Keeps message popups back until the start is over: while the loading screen is up (the messages and the stats
/// often arrive before it goes, when no location has been recorded yet) and, for a new player, while the consent
/// popup and then the wallet's welcome are up, since a message over them would hide what the player must answer
/// first. Then the lobby is checked as the run's first screen (the event hub's last location may be a loading
/// event's by then, not the lobby's), so a message meant for it is not lost to the wait.
/// </summary>
public sealed class StartMessageGate : Component
{
    /// <summary>Where the player is once the start is over.</summary>
    public const string LobbyLocation = "Lobby";

    private Action? _lobbyReady;
    private bool _holding;
    private bool _waitForOnboarding;
    private bool _lobbyIsReady;

    /// <summary>True while message popups are held back.</summary>
    public bool Holding => _holding;

    // Decided on the first frame: a message check needs the server's answers, which come in frames after it.
    protected override void Start()
    {
        // A returning player has answered both; only the loading screen is waited for.
        _waitForOnboarding = !AdController.HasSeenGDPRPopup || Prefs.GetBool(TolvaWalletController.NewPlayerKey, true);
        if (TolvaCommon.LoadingComplete && !_waitForOnboarding)
            return;
        _holding = true;
        TolvaCommon.CanShowMessages = false;
        if (!_waitForOnboarding)
            return;
        // Raised once consent is settled; the wallet shows its welcome on the same signal.
        _lobbyReady = () => _lobbyIsReady = true;
        Tolva.Wallet.Event.OnLobbyReady += _lobbyReady;
    }

    protected override void Update()
    {
        if (!_holding || !TolvaCommon.LoadingComplete)
            return;
        // Checked a frame after the signal, so the welcome it brings is on screen whatever order the listeners ran in.
        if (_waitForOnboarding && (!_lobbyIsReady || Host.Scenes.FindFirst<WelcomeScreen>() is not null))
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
