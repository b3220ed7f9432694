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

    private Action? _continueAction;
    private Action? _endAction;
    private bool _bound;
    private GameTask? _unlock;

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
    public TextLabel? _rightAnswerText { get; set; }

    /// <summary>What holds the right answer's line; hidden when the answer is not known.</summary>
    public GameObject? _rightAnswer { get; set; }

    /// <summary>
    /// The right answer of the question just missed, and whether the time ran out; shown with the next
    /// <see cref="ShowScreen"/>. Unknown (null) hides the line.
    /// </summary>
    public void SetRightAnswer(string? rightAnswer, bool timedOut)
    {
        if (_title is not null)
            _title.Text = timedOut ? TimeOutTitle : WrongTitle;
        var known = !string.IsNullOrEmpty(rightAnswer);
        if (_rightAnswerText is not null)
            _rightAnswerText.Text = known ? string.Format(CultureInfo.InvariantCulture, RightAnswerFormat, rightAnswer) : "";
        (_rightAnswer ?? _rightAnswerText?.GameObject)?.SetActive(known);
    }

    public void ShowScreen(WheelOption? wheelOption, int current, int total, Action continueAction, Action endAction)
    {
        TolvaEvents.RecordTransition("Play_On");
        _progressBar?.ShowSummary(current, total);
        if (_prizeAmount is not null)
            _prizeAmount.Text = string.Format(CultureInfo.InvariantCulture, PrizeAmountFormat, ServerSettings.CurrentWinAmount);
        if (_prizeImage is not null)
            _prizeImage.Sprite = wheelOption?.Icon;
        _keepPlayingButton?.GameObject.SetActive(true);
        _continueAction = continueAction;
        _endAction = endAction;
        if (!_bound)
        {
            // Bound once: the screen is shown again after every wrong answer of a continued run.
            _bound = true;
            _keepPlayingButton?.AddAction(() => _continueAction?.Invoke());
            _leaveButton?.AddAction(() => _endAction?.Invoke());
            _toBoostScreenButton?.AddAction(() => _endAction?.Invoke());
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
