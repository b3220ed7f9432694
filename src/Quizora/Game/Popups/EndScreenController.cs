/*
 * Shows the ticket result of a quiz, slides the screen in and hands the player's choice back
 * through two callbacks. SetScreen is the entry point and may be called again: it replaces the
 * callbacks, while the buttons are bound only once. Leaving is held back at first, with
 * UnlockLeave running as a task that makes the button pressable after a delay.
 */
using System.Globalization;
using Quizora.Engine.Graphics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.UI;
using Tolva;
using Tolva.Wallet.UI.Juice;

namespace Quizora.Game;

/// <summary>The ticket-boost screen: the tickets earned, boost them with a video, or leave.</summary>
public sealed class EndScreenController : Component
{
    public const string AnsweredFormat = "{0} Questions answered correctly";
    public const string TicketsFormat = "{0} tickets";

    private Action? _boostAction;
    private Action? _endAction;
    private bool _bound;

    public TextLabel? _qustionAnsweredText { get; set; }

    public TextLabel? _tickets { get; set; }

    public Image? _prizeImage { get; set; }

    public Button? _boostButton { get; set; }

    public Button? _leaveButton { get; set; }

    public void SetScreen(Sprite? prizeSprite, int tickets, Action boostAction, Action endAction)
    {
        TolvaEvents.RecordTransition("Ticket_Boost");
        // The same number fills both texts: 7 gives "7 Questions answered correctly" and "7
        // tickets".
        if (_qustionAnsweredText is not null)
            _qustionAnsweredText.Text = string.Format(CultureInfo.InvariantCulture, AnsweredFormat, tickets);
        if (_tickets is not null)
            _tickets.Text = string.Format(CultureInfo.InvariantCulture, TicketsFormat, tickets);
        if (_prizeImage is not null)
            _prizeImage.Sprite = prizeSprite;
        _boostAction = boostAction;
        _endAction = endAction;
        // The bound lambdas read the fields at press time, so actions from a later SetScreen take
        // effect without binding again.
        if (!_bound)
        {
            _bound = true;
            if (_boostButton is not null)
                Quizora.ButtonExtensions.AddAction(_boostButton, () => _boostAction?.Invoke());
            if (_leaveButton is not null)
                Quizora.ButtonExtensions.AddAction(_leaveButton, () => _endAction?.Invoke());
        }
        JuiceExtention.SlideScreenIn(GameObject, fromLeft: true);
        if (_leaveButton is not null)
        {
            // Locked before the fade starts, so a button still fading in cannot be pressed;
            // UnlockLeave lifts this.
            _leaveButton.Interactable = false;
            JuiceExtention.FadeIn(_leaveButton.GameObject, ContinueScreenController.LateButtonsFade, ContinueScreenController.LateButtonsDelay);
            StartTask(UnlockLeave());
        }
    }

    private IEnumerator<Wait> UnlockLeave()
    {
        yield return Wait.Seconds(ContinueScreenController.LateButtonsPressableAfter);
        if (_leaveButton is not null)
            _leaveButton.Interactable = true;
    }
}
