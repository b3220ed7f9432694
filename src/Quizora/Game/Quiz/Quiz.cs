using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Quizora.Monetisation;
using Quizora.Presentation;
using Tolva;
using Tolva.Wallet.UI.Juice;

namespace Quizora.Game;

/// <summary>
/// The question view: the prize played for, the timer text and its two bars, the question's intro, the question
/// and its answer buttons, and the marks that show the chosen, the right and the wrong answer.
/// </summary>
public sealed class Quiz : Component
{
    public const string PrizeFormat = "<sprite index=0> {0}";
    public const string RoundFormat = "{0} / {1}";
    /// <summary>Counted from 1, as the player counts: the first question reads "QUESTION 1".</summary>
    public const string QuestionNumberFormat = "QUESTION {0}";
    public const float DimmedAlpha = 0.2f;
    public const float AnswersFadeSeconds = 0.15f;
    public const float AnswersFirstAlpha = 0.5f;

    private Action? _close;
    private int _shownSeconds = int.MinValue;

    /// <summary>Declared; nothing reads it.</summary>
    public static int CurrentPrizeAmount { get => Live.CurrentPrizeAmount; set => Live.CurrentPrizeAmount = value; }

    public Button? closeButton { get; set; }

    public TextLabel? _prizeText { get; set; }

    /// <summary>Not used by the game.</summary>
    public TextLabel? _ticketsText { get; set; }

    public TextLabel? _timerText { get; set; }

    public Image? _timerSliderLeft { get; set; }

    public Image? _timerSliderRight { get; set; }

    public AnimationSequence? _animation { get; set; }

    /// <summary>Not used by the game.</summary>
    public GameObject? _questionHolder { get; set; }

    public TextLabel? _nextRoundText { get; set; }

    public TextLabel? _nextQuestionText { get; set; }

    public TextLabel? _roundText { get; set; }

    public TextLabel? _questionText { get; set; }

    public GameObject? _answerTemplate { get; set; }

    public Transform? _answersPanel { get; set; }

    public CanvasGroup? _answersCanvasGroup { get; set; }

    public AudioEvent? _whoosh { get; set; }

    /// <summary>Shown over the screen with a short sentence when the server cannot be reached.</summary>
    public GameObject? Notice { get; set; }

    public TextLabel? NoticeText { get; set; }

    public List<AnswerButton> _answers { get; } = [];

    /// <summary>The question count of the quiz being played, for the intro's "n / total".</summary>
    public int TotalQuestions { get; set; }

    /// <summary>True from a question's intro until its answers can be pressed.</summary>
    public bool IsShowingIntro { get; private set; }

    /// <summary>True while the answers of the question on screen can be pressed.</summary>
    public bool AnswersLive => _answersCanvasGroup?.Interactable == true;

    private Action? _shown;

    protected override void OnEnable()
    {
        if (_close is not null && closeButton is not null)
            Quizora.ButtonExtensions.AddAction(closeButton, _close, overwriteAll: true);
    }

    public void SetCloseButton(Action action)
    {
        _close = action;
        if (closeButton is not null)
            Quizora.ButtonExtensions.AddAction(closeButton, action, overwriteAll: true);
    }

    public void StartQuiz(WheelOption? option)
    {
        AdController.instance?.DisplayBanner();
        CurrentPrizeAmount = ServerSettings.CurrentWinAmount;
        if (_prizeText is not null)
            _prizeText.Text = string.Format(CultureInfo.InvariantCulture, PrizeFormat, ServerSettings.CurrentWinAmount);
        if (_questionText is not null)
            _questionText.Text = "";
        if (_roundText is not null)
            _roundText.Text = "";
        Notice?.SetActive(false);
        ClearAnswers();
        UpdateTimer(ServerSettings.QuizTimerStartAmount, 1f);
        SlideScreen(fromLeft: true);
        TolvaCommon.ShowLoading();
    }

    /// <summary>
    /// Plays the question's intro, then shows its text and answers together: the answers can be pressed from the
    /// frame they appear, and <paramref name="shown"/> runs in that frame (the answer clock starts there).
    /// </summary>
    public void StartQuestion(int roundIndex, Question question, Action<string> callback, Action? shown = null)
    {
        ArgumentNullException.ThrowIfNull(question);
        ClearAnswers();
        _shown = shown;
        // The card behind the intro must not show the question just answered.
        if (_questionText is not null)
            _questionText.Text = "";
        if (_roundText is not null)
            _roundText.Text = string.Format(CultureInfo.InvariantCulture, QuestionNumberFormat, roundIndex + 1);
        if (_nextRoundText is not null)
            _nextRoundText.Text = string.Format(CultureInfo.InvariantCulture, RoundFormat, roundIndex + 1, TotalQuestions);
        if (_nextQuestionText is not null)
            _nextQuestionText.Text = question.question ?? "";
        if (_answerTemplate is not null && _answersPanel is not null && question.answers is { } answers)
        {
            foreach (var answer in answers)
            {
                var instance = GameObject.Instantiate(_answerTemplate, _answersPanel);
                instance.SetActive(true);
                var button = instance.GetComponent<AnswerButton>();
                if (button is null)
                    continue;
                button.Set(answer, callback);
                _answers.Add(button);
            }
        }
        if (_answersCanvasGroup is not null)
        {
            _answersCanvasGroup.KillTweens();
            _answersCanvasGroup.Alpha = 0f;
            _answersCanvasGroup.Interactable = false;
        }
        ShowQuestion(roundIndex, question.question ?? "");
    }

    public void ShowQuestion(int roundIndex, string text)
    {
        IsShowingIntro = true;
        StartTask(Intro(roundIndex, text));
    }

    private IEnumerator<Wait> Intro(int roundIndex, string text)
    {
        var playing = false;
        if (_animation is not null)
        {
            playing = true;
            _animation.Play(() => playing = false);
        }
        _whoosh?.Play();
        if (playing)
            yield return Wait.While(() => playing);
        if (_roundText is not null)
            _roundText.Text = string.Format(CultureInfo.InvariantCulture, QuestionNumberFormat, roundIndex + 1);
        if (_questionText is not null)
            _questionText.Text = text;
        if (_answersCanvasGroup is not null)
        {
            // Visible from this frame on (the fade only finishes the look), and pressable from this frame on.
            _answersCanvasGroup.Alpha = AnswersFirstAlpha;
            _answersCanvasGroup.FadeTo(1f, AnswersFadeSeconds);
            _answersCanvasGroup.Interactable = true;
        }
        IsShowingIntro = false;
        var shown = _shown;
        _shown = null;
        shown?.Invoke();
    }

    /// <summary>The seconds left as a whole number; both bars filled by <paramref name="fraction"/>.</summary>
    public void UpdateTimer(float time, float fraction)
    {
        // A new text only when the whole number changes, so the ticking frames allocate nothing.
        var whole = (int)MathF.Round(time, MidpointRounding.AwayFromZero);
        if (_timerText is not null && whole != _shownSeconds)
        {
            _shownSeconds = whole;
            _timerText.Text = time.ToString("N0", CultureInfo.InvariantCulture);
        }
        fraction = Math.Clamp(float.IsFinite(fraction) ? fraction : 0f, 0f, 1f);
        if (_timerSliderLeft is not null)
            _timerSliderLeft.FillAmount = fraction;
        if (_timerSliderRight is not null)
            _timerSliderRight.FillAmount = fraction;
    }

    public void ShowSelectedAnswer(string answer)
    {
        foreach (var button in _answers)
        {
            var chosen = button.publicAnswer == answer;
            button.SetOpacity(chosen ? 1f : DimmedAlpha);
            if (chosen)
                button.ShowSelected();
        }
    }

    /// <summary>Marks the chosen button right or wrong; after a wrong answer or a time-out the right one gets its tick.</summary>
    public void AnswerQuestion(string answer, string? correctAnswer, bool correct)
    {
        foreach (var button in _answers)
        {
            if (answer.Length > 0 && button.publicAnswer == answer)
            {
                if (correct)
                    button.ShowCorrect();
                else
                    button.ShowIncorrect();
            }
            if (!correct && correctAnswer is not null && button.publicAnswer == correctAnswer)
                button.ShowCorrectTick();
        }
    }

    /// <summary>The rectangle of the button with that text, where the won coins start.</summary>
    public RectTransform? GetRectForAnswer(string answer)
    {
        foreach (var button in _answers)
        {
            if (button.publicAnswer == answer)
                return button.Transform as RectTransform;
        }
        return null;
    }

    public void AnswerClicked()
    {
        if (_answersCanvasGroup is not null)
            _answersCanvasGroup.Interactable = false;
    }

    public void CloseScreen() => AdController.instance?.HideBanner();

    public void SlideScreen(bool fromLeft) => JuiceExtention.SlideScreenIn(GameObject, fromLeft);

    /// <summary>Shows a short sentence over the question, for failures.</summary>
    public void ShowNotice(string text)
    {
        if (NoticeText is not null)
            NoticeText.Text = text;
        Notice?.SetActive(true);
    }

    private void ClearAnswers()
    {
        foreach (var button in _answers)
        {
            if (button.IsAlive)
                GameObject.Destroy(button.GameObject);
        }
        _answers.Clear();
    }

    private static State Live => Tolva.TolvaState.Current.Of<State>();

    private sealed class State
    {
        public int CurrentPrizeAmount;
    }
}
