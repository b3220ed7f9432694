using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Monetisation;
using Quizora.Presentation;
using Tolva;

namespace Quizora.Game;

/// <summary>
/// The quiz's logic: starts the quiz on the server, asks each question against the timer, sends the answers,
/// marks the results, and ends on the success screen (all right, after the wallet has been refreshed) or on the
/// continue screen (a wrong answer or a time-out), from which the player goes on with a fresh question or leaves.
/// </summary>
public sealed partial class QuizController : Component
{
    public const string EnteredDrawKey = "EnteredDraw";
    public const float NextQuestionDelay = 1.5f;
    public const float ContinueQuestionDelay = 0.6f;
    public const string FailureNotice = "The quiz server could not be reached. Please try again later.";
    public const float FailureNoticeSeconds = 2.5f;

    private Action? _successClosed;
    private GameTask? _questionTask;
    private bool _waitingForReply;

    /// <summary>True from a question's intro until it is answered or given up: the close button gives it up.</summary>
    private bool _questionOnScreen;
    private float _resumedSeconds;

    /// <summary>The id of the question last answered, which a failed run's close names.</summary>
    private string? _answeredQuestionId;

    /// <summary>True once the quiz is on its way out after a failure, showing its notice.</summary>
    private bool _failing;

    /// <summary>(question count), when the first question arrives.</summary>
    public static event Action<int>? OnQuizStarted { add => Live.OnQuizStarted += value; remove => Live.OnQuizStarted -= value; }

    /// <summary>(correct answers, question count, false), for every correct answer.</summary>
    public static event Action<int, int, bool>? OnAnsweredCorrect { add => Live.OnAnsweredCorrect += value; remove => Live.OnAnsweredCorrect -= value; }

    /// <summary>Raised when the player leaves the quiz.</summary>
    public static event Action? OnGoingToLeave { add => Live.OnGoingToLeave += value; remove => Live.OnGoingToLeave -= value; }

    /// <summary>Raised last when leaving; the spin flow destroys the quiz screen.</summary>
    public static event Action? QuizFinished { add => Live.QuizFinished += value; remove => Live.QuizFinished -= value; }

    /// <summary>Declared for listeners; nothing raises it.</summary>
    public static Action<int, System.Numerics.Vector3>? OnCoinsWon { get => Live.OnCoinsWon; set => Live.OnCoinsWon = value; }

    /// <summary>True once the player has entered a draw ("EnteredDraw" = 1).</summary>
    public static bool HasEnteredDraw => Prefs.Store.GetInt(EnteredDrawKey, 0) == 1;

    public Quiz? _quizScreen { get; set; }

    public ContinueScreenController? _continueScreen { get; set; }

    public EndScreenController? _endScreen { get; set; }

    /// <summary>Not used by the game.</summary>
    public PrizeIcons? _icons { get; set; }

    public AudioEvent? _correctAudio { get; set; }

    public AudioEvent? _wrongAudio { get; set; }

    /// <summary>Not used by the game.</summary>
    public GameObject? _coinSpawnPoint { get; set; }

    /// <summary>The object holding <see cref="QuizCompleted"/>.</summary>
    public GameObject? _successScreen { get; set; }

    /// <summary>The question screen's progress strip, set to the server's count when a quiz resumes.</summary>
    public QuizProgress? Progress { get; set; }

    /// <summary>Asks "Leave your … prize?" before the close button gives the prize up.</summary>
    public LeavePrizeDialog? LeaveDialog { get; set; }

    public string startQuizFunctionName { get; set; } = "Coinora_StartQuiz";

    public string questionAnsweredFunctionName { get; set; } = "Coinora_AnswerQuestion";

    /// <summary>The prize being played for.</summary>
    public WheelOption? endWheelOption { get; private set; }

    /// <summary>The prize being played for (the lobby's name for it).</summary>
    public WheelOption? CurrentOption => endWheelOption;

    public int TotalQuestions { get; private set; }

    public int _roundIndex { get; private set; }

    public int correctAnswers { get; private set; }

    public int _tickets { get; private set; }

    public int _carryOverTickets { get; private set; }

    /// <summary>True while the answer timer runs.</summary>
    public bool _questionStarted { get; private set; }

    public float _currentTimer { get; private set; }

    public string _answer { get; private set; } = "";

    public Question? nextQuestion { get; private set; }

    public DateTime? _leaveTime { get; private set; }

    private static string? PrizeId(WheelOption? option) => option?.id;

    protected override void OnCreate()
    {
        _successClosed = OnSuccessScreenClosed;
        QuizCompleted.OnQuizSuccessClosed += _successClosed;
    }

    protected override void OnEnable() => _quizScreen?.SetCloseButton(Close);

    protected override void OnDestroy() => QuizCompleted.OnQuizSuccessClosed -= _successClosed;

    public void StartQuiz(WheelOption? option) => Begin(option, resume: false);

    /// <summary>
    /// Goes on with the quiz the server holds open for the spin in progress (the player closed the game during
    /// it): the same prize and right answers, and the open question with the time it has left.
    /// </summary>
    public void ResumeQuiz(WheelOption? option) => Begin(option, resume: true);

    private void Begin(WheelOption? option, bool resume)
    {
        _successScreen?.SetActive(false);
        TolvaEvents.RecordTransition("Quiz");
        endWheelOption = option;
        _canContinue = true;
        _tickets = _carryOverTickets = 0;
        _roundIndex = 0;
        correctAnswers = 0;
        _quizScreen?.SetCloseButton(Close);
        _quizScreen?.StartQuiz(option);
        TolvaEvents.RecordEvent("Quiz", "Quiz_Started", ServerSettings.CurrentWinAmount, PrizeId(option));
        var payload = new QuizStartPayload { op = resume ? QuizStartPayload.ResumeOp : null };
        TolvaCommon.CallServer<QuizStartedResponse>(ServerRequestType.AWS, startQuizFunctionName, payload, StartQuizResponse);
    }

    private void StartQuizResponse(string? error, QuizStartedResponse? response)
    {
        Tolva.Debug.Log("QuizController.StartQuizResponse", LogLevel.Message);
        if (!IsAlive || _left)
            return;
        // A failed run comes back without a question; anything else must bring one.
        if (!string.IsNullOrEmpty(error) || response is null || response.quizQuestionCount <= 0
            || (response.nextQuestion is null && !response.failed))
        {
            Tolva.Debug.Log("err: " + (string.IsNullOrEmpty(error) ? "no question in the answer" : error), LogLevel.Error);
            // The start may have gone through, or the prize been paid already: the server says which.
            FindOutOutcome();
            return;
        }
        nextQuestion = response.nextQuestion;
        TotalQuestions = response.quizQuestionCount;
        // A resumed quiz (also one resumed after a lost reply) goes on from the server's count.
        correctAnswers = Math.Clamp(response.correctAnswers, 0, TotalQuestions - 1);
        _roundIndex = correctAnswers;
        if (_quizScreen is not null)
            _quizScreen.TotalQuestions = TotalQuestions;
        _resumedSeconds = response.secondsLeft > 0 ? (float)response.secondsLeft : 0f;
        if (response.failed || response.timedOut)
        {
            // The run has failed (its time ran out while the game was closed, or it was missed before): the
            // continue screen, as after a miss in play.
            TolvaCommon.HideLoading();
            _answer = "";
            nextQuestion = null;
            _canContinue = response.canContinue;
            _wrongAudio?.Play();
            _continueScreen?.SetRightAnswer(response.correctAnswer, timedOut: response.timedOut);
            StartTask(FinishQuiz(0f));
        }
        else
        {
            StartQuestion(0);
        }
        Live.OnQuizStarted?.Invoke(TotalQuestions);
        if (correctAnswers > 0)
            Progress?.UpdateProgress(correctAnswers, TotalQuestions, false);
    }

    /// <summary>Starts the next question after <paramref name="delay"/> seconds, behind an interstitial when one is due.</summary>
    public void StartQuestion(float delay)
    {
        StopTask(_questionTask);
        _questionTask = StartTask(StartQuestionAfter(delay));
    }

    private IEnumerator<Wait> StartQuestionAfter(float delay)
    {
        if (delay > 0f)
            yield return Wait.Seconds(delay);
        _currentTimer = ServerSettings.QuizTimerStartAmount;
        _questionOnScreen = true;
        TolvaCommon.HideLoading();
        var ads = AdController.instance;
        var n = Spinner.QuestionsAnswered;
        if (ServerSettings.adSettings is { interAfterCorrectAnswer: true } settings
            && IsInterstitialDue(n, settings.interAfterCorrectAnswerStart, settings.interAfterCorrectAnswerInterval)
            && ads?.IsAnInterstitialLoaded() == true)
        {
            ads.ShowInterstitial(ShowQuestion, ShowQuestion, "After_Correct_" + n.ToString(CultureInfo.InvariantCulture));
            yield break;
        }
        ShowQuestion();
    }

    /// <summary>An interstitial comes at the start-th correct answer of the run and then every interval-th (never again for 0).</summary>
    public static bool IsInterstitialDue(int answered, int start, int interval) =>
        answered == start || (answered > start && interval != 0 && (answered - start) % interval == 0);

    private void ShowQuestion()
    {
        if (!IsAlive || nextQuestion is null || _left)
            return;
        if (_quizScreen is null)
        {
            AnswersShown();
            return;
        }
        _quizScreen.StartQuestion(_roundIndex, nextQuestion, QuestionAnswered, AnswersShown);
    }

    /// <summary>The answers are on screen and pressable: the clock starts now, not before.</summary>
    private void AnswersShown()
    {
        if (!_questionOnScreen)
            return;
        // A resumed question goes on with the time the server still gives it.
        _currentTimer = _resumedSeconds > 0f ? Math.Min(_resumedSeconds, ServerSettings.QuizTimerStartAmount) : ServerSettings.QuizTimerStartAmount;
        _resumedSeconds = 0f;
        _questionStarted = true;
        UpdateTimerView();
    }

    protected override void Update()
    {
        // While the game is in the background the pause compensation counts the time instead.
        if (!_questionStarted || Host.IsPaused)
            return;
        if (_currentTimer > 0f)
        {
            _currentTimer -= Time.DeltaTime;
        }
        else
        {
            _currentTimer = 0f;
            QuestionAnswered("");
            return;
        }
        UpdateTimerView();
    }

    private void UpdateTimerView()
    {
        var max = ServerSettings.QuizTimerStartAmount;
        var shown = Math.Max(0f, _currentTimer);
        _quizScreen?.UpdateTimer(shown, max > 0f ? shown / max : 0f);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _leaveTime = CurrentTime.Now(Host);
            return;
        }
        if (_leaveTime is { } left && _questionStarted)
        {
            _currentTimer -= (float)(CurrentTime.Now(Host) - left).TotalSeconds;
            UpdateTimerView();
        }
        _leaveTime = null;
    }

    /// <summary>The answer buttons' callback; empty text for a time-out.</summary>
    public void QuestionAnswered(string answer)
    {
        if (_waitingForReply || !_questionOnScreen)
            return;
        _questionOnScreen = false;
        answer ??= "";
        _answer = answer;
        _quizScreen?.ShowSelectedAnswer(answer);
        _answeredQuestionId = nextQuestion?.id;
        var payload = new AnswerQuestionPayload { answer = answer, questionId = _answeredQuestionId };
        payload.walletAddress = Tolva.Wallet.NFT.Events.GetWalletAddress?.Invoke() ?? payload.walletAddress;
        _waitingForReply = true;
        _quizScreen?.AnswerClicked();
        _questionStarted = false;
        TolvaCommon.CallServer<AnswerQuestionResponse>(ServerRequestType.AWS, questionAnsweredFunctionName, payload, ShowCorrectAnswer);
    }

    /// <summary>The reply to an answer: counts it, marks the buttons, and moves on.</summary>
    public void ShowCorrectAnswer(string? error, AnswerQuestionResponse? response)
    {
        _waitingForReply = false;
        if (!IsAlive || _left)
            return;
        if (!string.IsNullOrEmpty(error) || !Readable(response))
        {
            // No reply, an error or a reply that makes no sense: the answer may still have counted (even paid the
            // prize). The server says what became of it.
            Tolva.Debug.Log("QuizController answer error: " + (string.IsNullOrEmpty(error) ? "no readable answer" : error), LogLevel.Error);
            FindOutOutcome();
            return;
        }
        var prizeId = PrizeId(endWheelOption);
        TolvaEvents.RecordEvent("Quiz", response.correct ? "Question_Correct" : "Question_Incorrect", description2: prizeId);
        TolvaEvents.RecordEvent("Quiz", "Question_Answered", description2: prizeId);
        if (response.correct)
        {
            correctAnswers++;
            nextQuestion = response.nextQuestion;
            _correctAudio?.Play();
            Live.OnAnsweredCorrect?.Invoke(correctAnswers, TotalQuestions, false);
            if (correctAnswers >= TotalQuestions)
            {
                StartTask(FinishQuiz(response.addedToWallet));
            }
            else
            {
                _roundIndex++;
                StartQuestion(NextQuestionDelay);
            }
        }
        else
        {
            _wrongAudio?.Play();
            // The run has ended on the server: the question missed is closed, and only a continue brings a new one.
            nextQuestion = null;
            _canContinue = response.canContinue;
            _continueScreen?.SetRightAnswer(response.correctAnswer, timedOut: _answer.Length == 0);
            var ads = AdController.instance;
            if (ServerSettings.adSettings?.interAfterIncorrectAnswer == true && ads?.IsAnInterstitialLoaded() == true)
                StartTask(InterstitialThenFinish(ads));
            else
                StartTask(FinishQuiz(0f));
        }
        _quizScreen?.AnswerQuestion(_answer, response.correctAnswer, response.correct);
    }

    private IEnumerator<Wait> InterstitialThenFinish(AdController ads)
    {
        yield return Wait.Seconds(1f);
        ads.ShowInterstitial(FinishAfterAd, FinishAfterAd, "Wrong_Answer");
    }

    private void FinishAfterAd()
    {
        if (IsAlive)
            StartTask(FinishQuiz(0f));
    }

    /// <summary>
    /// A reply to an answer that can be acted on: the right answer named, and after a right answer that is not the
    /// last a question to go on with (a miss ends the run, so it brings none).
    /// </summary>
    private bool Readable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] AnswerQuestionResponse? response)
    {
        if (response is null || string.IsNullOrEmpty(response.correctAnswer))
            return false;
        var last = response.correct && correctAnswers + 1 >= TotalQuestions;
        return last || !response.correct || response.nextQuestion?.answers is { Length: > 0 };
    }

    /// <summary>
    /// A start or an answer the server could not take: the player is told in one sentence and goes back to the
    /// lobby. The prize stays on the server.
    /// </summary>
    private void FailAndLeave(string notice = FailureNotice, bool prizeStillPlayable = true)
    {
        _failing = true;
        LeftAfterFailure = prizeStillPlayable;
        _questionStarted = false;
        _questionOnScreen = false;
        TolvaCommon.HideLoading();
        _quizScreen?.AnswerClicked();
        _quizScreen?.ShowNotice(notice);
        StopTask(_questionTask);
        StartTask(LeaveAfterNotice());
    }

    /// <summary>True once the quiz has left because the server could not take a start or an answer.</summary>
    public bool LeftAfterFailure { get; private set; }

    private IEnumerator<Wait> LeaveAfterNotice()
    {
        yield return Wait.Seconds(FailureNoticeSeconds);
        Leave();
    }

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public Action<int>? OnQuizStarted;
        public Action<int, int, bool>? OnAnsweredCorrect;
        public Action? OnGoingToLeave;
        public Action? QuizFinished;
        public Action<int, System.Numerics.Vector3>? OnCoinsWon;
    }
}
