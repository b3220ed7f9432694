using Quizora.Engine.Objects;
using Quizora.Game;
using Tolva;

namespace Quizora.Onboarding;

/// <summary>
/// Asks once per installation whether the game may post desktop notices, and only after the player's first draw,
/// when a notice ("your spins have refreshed", a reward waiting) has something to say. The ask goes through the
/// start-up popup queue and waits until the start is over and the player is in the lobby, so it never covers the
/// consent popup, the wallet's welcome or a quiz.
/// </summary>
public sealed class iosNotificationPermissionChecker : Component
{
    public const string HasSeenNotificationPromptKey = "HasSeenNotificationPrompt";

    /// <summary>The prompt's template (a <c>NotificationPopup</c> on its root).</summary>
    public GameObject? _notificationPrompt { get; set; }

    private Action<string?, string?>? _onTransition;
    private bool _startChecked;

    protected override void OnEnable()
    {
        _onTransition = (to, _) =>
        {
            if (to == StartMessageGate.LobbyLocation)
                DoChecks();
        };
        TolvaEvents.SubscribeToTransition(_onTransition);
    }

    protected override void OnDisable()
    {
        if (_onTransition is not null)
            TolvaEvents.UnsubscribeToTransition(_onTransition);
        _onTransition = null;
    }

    // A player who entered a draw in an earlier run is asked as soon as this run's start is over.
    protected override void Update()
    {
        if (_startChecked || !TolvaCommon.LoadingComplete || !TolvaCommon.CanShowMessages)
            return;
        _startChecked = true;
        DoChecks();
    }

    /// <summary>Queues the prompt if the player has entered a draw and has never been asked; true when it did.</summary>
    public bool DoChecks()
    {
        if (_notificationPrompt is null || !TolvaCommon.LoadingComplete || !TolvaCommon.CanShowMessages)
            return false;
        if (!QuizController.HasEnteredDraw || Prefs.GetBool(HasSeenNotificationPromptKey, false))
            return false;
        if (StartupPopupQueue.Instance is not { } queue)
            return false;
        Prefs.SetBool(HasSeenNotificationPromptKey, true);
        queue.AddPopupToQueue(_notificationPrompt);
        if (!queue.IsShowing)
            queue.OpenNextPopupInQueue();
        return true;
    }
}
