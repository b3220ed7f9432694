using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.UI;
using Tolva;
using Tolva.Wallet.UI.Juice;

namespace Quizora.Game;

/// <summary>
/// The screen after a wrong answer: the progress so far, the prize, keep playing (a rewarded video) or leave.
/// Leave and the boost button come in late, so a player tapping through does not give the prize up by accident.
/// </summary>
public sealed class ContinueScreenController : Component
{
    public const string PrizeAmountFormat = "<sprite index=0 color=#000000> {0}";
    public const float LateButtonsDelay = 1.4f;
    public const float LateButtonsFade = 0.6f;
    public const float LateButtonsPressableAfter = 2f;
    public const string RightAnswerFormat = "The answer was: {0}";
    public const string WrongTitle = "SO CLOSE!";
    public const string TimeOutTitle = "TIME'S UP!";
    public const string NoContinueSubtitle = "This quiz cannot be continued again. Spin again for a new prize!";
    public const string NoContinuePrizeSubtitle = "got away this time";
    public const string NoContinueLeaveCaption = "LEAVE";

    private Action? _continueAction;
    private Action? _endAction;
    private bool _bound;
    private GameTask? _unlock;
    private bool _canContinue = true;
    private string? _playOnSubtitle;
    private string? _prizeWaitingSubtitle;
    private string? _leaveCaption;
    private System.Numerics.Vector2? _leavePosition;

    public TextLabel? _title { get; set; }

    public TextLabel? _subtitle { get; set; }

    public TextLabel? _ticketsText { get; set; }

    public TextLabel? _prizeTitle { get; set; }

    public TextLabel? _prizeAmount { get; set; }

    public TextLabel? _prizeSubtitle { get; set; }

    public Image? _prizeImage { get; set; }

    public Button? _keepPlayingButton { get; set; }

    public Button? _leaveButton { get; set; }

    public Button? _toBoostScreenButton { get; set; }

    public QuizProgress? _progressBar { get; set; }

    /// <summary>Names the right answer, so a player who ran out of time learns it too.</summary>
    public TextLabel? RightAnswerText { get; set; }

    /// <summary>What holds the right answer's line; hidden when the answer is not known.</summary>
    public GameObject? RightAnswer { get; set; }

    /// <summary>Says, in place of the subtitle, why the run could not go on after a video.</summary>
    public TextLabel? NoticeText { get; set; }

    /// <summary>
    /// Whether the server still allows this run a continue; shown with the next <see cref="ShowScreen"/>. Without one
    /// the keep-playing button is not offered and the screen says why.
    /// </summary>
    public void SetCanContinue(bool canContinue) => _canContinue = canContinue;

    /// <summary>While the server is asked to continue, keep playing cannot be pressed again.</summary>
    public void SetBusy(bool busy)
    {
        if (_keepPlayingButton is not null)
            _keepPlayingButton.Interactable = !busy;
    }

    /// <summary>The continue was refused: the screen stays, saying so, and the player may try again or leave.</summary>
    public void ShowRefusal(string message)
    {
        _subtitle?.GameObject.SetActive(false);
        if (NoticeText is null)
            return;
        NoticeText.Text = message;
        NoticeText.GameObject.SetActive(true);
    }

    /// <summary>
    /// The right answer of the question just missed, and whether the time ran out; shown with the next
    /// <see cref="ShowScreen"/>. Unknown (null) hides the line.
    /// </summary>
    public void SetRightAnswer(string? rightAnswer, bool timedOut)
    {
        if (_title is not null)
            _title.Text = timedOut ? TimeOutTitle : WrongTitle;
        var known = !string.IsNullOrEmpty(rightAnswer);
        if (RightAnswerText is not null)
            RightAnswerText.Text = known ? string.Format(CultureInfo.InvariantCulture, RightAnswerFormat, rightAnswer) : "";
        (RightAnswer ?? RightAnswerText?.GameObject)?.SetActive(known);
    }

    public void ShowScreen(WheelOption? wheelOption, int current, int total, Action continueAction, Action endAction)
    {
        TolvaEvents.RecordTransition("Play_On");
        _progressBar?.ShowSummary(current, total);
        if (_prizeAmount is not null)
            _prizeAmount.Text = string.Format(CultureInfo.InvariantCulture, PrizeAmountFormat, ServerSettings.CurrentWinAmount);
        if (_prizeImage is not null)
            _prizeImage.Sprite = wheelOption?.Icon;
        // The builder's texts are the ones for a run that may go on.
        _playOnSubtitle ??= _subtitle?.Text;
        _prizeWaitingSubtitle ??= _prizeSubtitle?.Text;
        ShowOffer();
        SetBusy(false);
        _continueAction = continueAction;
        _endAction = endAction;
        if (!_bound)
        {
            // Bound once: the screen is shown again after every wrong answer of a continued run.
            _bound = true;
            if (_keepPlayingButton is not null)
                Quizora.ButtonExtensions.AddAction(_keepPlayingButton, () => _continueAction?.Invoke());
            if (_leaveButton is not null)
                Quizora.ButtonExtensions.AddAction(_leaveButton, () => _endAction?.Invoke());
            if (_toBoostScreenButton is not null)
                Quizora.ButtonExtensions.AddAction(_toBoostScreenButton, () => _endAction?.Invoke());
        }
        JuiceExtention.SlideScreenIn(GameObject, fromLeft: true);
        SetLate(_leaveButton, false);
        SetLate(_toBoostScreenButton, false);
        if (_leaveButton is not null)
            JuiceExtention.FadeIn(_leaveButton.GameObject, LateButtonsFade, LateButtonsDelay);
        if (_toBoostScreenButton is not null)
            JuiceExtention.FadeIn(_toBoostScreenButton.GameObject, LateButtonsFade, LateButtonsDelay);
        StopTask(_unlock);
        _unlock = StartTask(UnlockLater());
    }

    /// <summary>
    /// The run on screen can no longer be continued (the server refused a continue as used up): the screen stays, and
    /// offers leaving only.
    /// </summary>
    public void ShowNoContinue()
    {
        _canContinue = false;
        ShowOffer();
    }

    /// <summary>The texts and buttons for a run that may go on, or for one that cannot.</summary>
    private void ShowOffer()
    {
        if (_subtitle is not null)
        {
            _subtitle.Text = (_canContinue ? _playOnSubtitle : NoContinueSubtitle) ?? "";
            _subtitle.GameObject.SetActive(true);
        }
        if (_prizeSubtitle is not null)
            _prizeSubtitle.Text = (_canContinue ? _prizeWaitingSubtitle : NoContinuePrizeSubtitle) ?? "";
        NoticeText?.GameObject.SetActive(false);
        _keepPlayingButton?.GameObject.SetActive(_canContinue);
        ArrangeLeave();
    }

    /// <summary>With nothing to keep playing for, leaving takes the keep-playing button's place and says plainly what it does.</summary>
    private void ArrangeLeave()
    {
        if (_leaveButton is null)
            return;
        var caption = _leaveButton.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true);
        _leaveCaption ??= caption?.Text;
        _leavePosition ??= _leaveButton.GameObject.RectTransform.AnchoredPosition;
        if (caption is not null)
            caption.Text = (_canContinue ? _leaveCaption : NoContinueLeaveCaption) ?? "";
        _leaveButton.GameObject.RectTransform.AnchoredPosition = !_canContinue && _keepPlayingButton is not null
            ? _keepPlayingButton.GameObject.RectTransform.AnchoredPosition : _leavePosition.Value;
    }

    private IEnumerator<Wait> UnlockLater()
    {
        yield return Wait.Seconds(LateButtonsPressableAfter);
        SetLate(_leaveButton, true);
        SetLate(_toBoostScreenButton, true);
    }

    private static void SetLate(Button? button, bool pressable)
    {
        if (button is not null)
            button.Interactable = pressable;
    }

    public void CloseScreen(bool goLeft) => JuiceExtention.SlideScreenOut(GameObject, goLeft);
}
