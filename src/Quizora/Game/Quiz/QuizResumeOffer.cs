using System.Globalization;
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.Game;

/// <summary>
/// When the lobby opens and the server still holds a quiz the player left open (the game was closed during it),
/// offers to resume it: "Resume your quiz for 25 sats?". Resuming opens the quiz screen on the server's quiz (same
/// prize, same right answers); giving it up closes it on the server. A run that failed (missed, or its time ran out
/// while the game was closed) and may still be continued is offered too: resuming brings back its continue screen.
/// </summary>
public sealed class QuizResumeOffer : Component
{
    public const string TitleFormat = "Resume your quiz for {0} sats?";
    public const string ProgressFormat = "{0} of {1} answered right so far";
    public const float ShowDelaySeconds = 0.8f;
    public const float PopSeconds = 0.3f;

    private QuizStatusResponse? _offered;
    private GameObject? _quiz;
    private Action? _quizFinished;
    private bool _asking;

    public GameObject? Panel { get; set; }

    public Transform? Card { get; set; }

    public TextLabel? _title { get; set; }

    public TextLabel? ProgressText { get; set; }

    public Image? _prizeImage { get; set; }

    public Button? ResumeButton { get; set; }

    public Button? GiveUpButton { get; set; }

    /// <summary>The lobby's spin flow: its quiz template, and where the quiz screen goes.</summary>
    public Spinner? Spinner { get; set; }

    public PrizeIcons? _prizeIcons { get; set; }

    public string startQuizFunctionName { get; set; } = "Coinora_StartQuiz";

    public string questionAnsweredFunctionName { get; set; } = "Coinora_AnswerQuestion";

    /// <summary>The server's last answer to the check, whatever it said.</summary>
    public QuizStatusResponse? LastStatus { get; private set; }

    /// <summary>The open quiz on offer, while the offer shows.</summary>
    public QuizStatusResponse? Offered => Panel?.ActiveSelf == true ? _offered : null;

    /// <summary>The quiz screen opened by resuming, until the quiz ends.</summary>
    public QuizController? ResumedQuiz => _quiz?.GetComponentInChildren<QuizController>(includeInactive: true);

    // Start, not OnCreate: the builder sets the buttons after adding the component to an active object.
    protected override void Start()
    {
        Panel?.SetActive(false);
        if (ResumeButton is not null)
            Quizora.ButtonExtensions.AddAction(ResumeButton, Resume);
        if (GiveUpButton is not null)
            Quizora.ButtonExtensions.AddAction(GiveUpButton, GiveUp);
        _quizFinished = OnQuizFinished;
        QuizController.QuizFinished += _quizFinished;
        TolvaCommon.GetGameLoaded(loaded =>
        {
            if (loaded && IsAlive)
                Check();
        });
    }

    protected override void OnDestroy() => QuizController.QuizFinished -= _quizFinished;

    /// <summary>Asks the server, without changing anything, whether a quiz is open; offers it if so.</summary>
    public void Check()
    {
        if (_asking || _quiz is not null)
            return;
        _asking = true;
        TolvaCommon.CallServer<QuizStatusResponse>(ServerRequestType.AWS, startQuizFunctionName,
            new QuizStartPayload { op = QuizStartPayload.StatusOp }, (error, status) =>
            {
                _asking = false;
                if (!IsAlive)
                    return;
                if (!string.IsNullOrEmpty(error))
                {
                    Tolva.Debug.Log("Open quiz not known: " + error, LogLevel.Warning);
                    return;
                }
                LastStatus = status;
                if (status is { amount: > 0, quizQuestionCount: > 0 }
                    && (status.state == QuizStatusResponse.Open || status is { state: QuizStatusResponse.Failed, canContinue: true }))
                    StartTask(Offer(status));
            });
    }

    private IEnumerator<Wait> Offer(QuizStatusResponse status)
    {
        // After the lobby has popped in, so the offer is what the player sees land.
        yield return Wait.Seconds(ShowDelaySeconds);
        if (_quiz is not null || Spinner?._quizController is not null)
            yield break;
        _offered = status;
        var amount = (int)status.amount;
        if (_title is not null)
            _title.Text = string.Format(CultureInfo.InvariantCulture, TitleFormat, amount);
        if (ProgressText is not null)
            ProgressText.Text = string.Format(CultureInfo.InvariantCulture, ProgressFormat, status.correctAnswers, status.quizQuestionCount);
        if (_prizeImage is not null)
            _prizeImage.Sprite = OptionFor(status).Icon;
        if (Panel is null)
            yield break;
        Panel.SetActive(true);
        if (Card is not null)
        {
            Card.KillTweens();
            Card.LocalScale = new Vector3(0.8f);
            Card.ScaleTo(Vector3.One, PopSeconds, Easing.OutBack);
        }
    }

    public void Resume()
    {
        var status = _offered;
        Panel?.SetActive(false);
        _offered = null;
        var template = Spinner?._quizTemplate;
        if (status is null || template is null || Spinner is null)
            return;
        ServerSettings.Outcomes.PlayFor(new SpinOutcome(status.prizeId, (int)status.amount));
        // Where the spin flow puts its quiz screen: right above the lobby, under the wallet's badge and the loading indicator.
        _quiz = GameObject.Instantiate(template, Spinner.Transform.Root);
        if (Spinner.Transform.Parent == Spinner.Transform.Root)
            _quiz.Transform.SetSiblingIndex(Spinner.Transform.GetSiblingIndex() + 1);
        _quiz.GetComponentInChildren<QuizController>()?.ResumeQuiz(OptionFor(status));
    }

    /// <summary>Gives the quiz up on the server, as closing it during a question does.</summary>
    public void GiveUp()
    {
        var status = _offered;
        Panel?.SetActive(false);
        _offered = null;
        if (status is null)
            return;
        var payload = new AnswerQuestionPayload { answer = "", prizeId = status.prizeId ?? "" };
        payload.walletAddress = Tolva.Wallet.NFT.Events.GetWalletAddress?.Invoke() ?? payload.walletAddress;
        TolvaCommon.CallServer<AnswerQuestionResponse>(ServerRequestType.AWS, questionAnsweredFunctionName, payload, (error, _) =>
        {
            if (!string.IsNullOrEmpty(error))
                Tolva.Debug.Log("Giving the open quiz up failed: " + error, LogLevel.Warning);
        });
    }

    private void OnQuizFinished()
    {
        if (_quiz is null)
            return;
        var failed = ResumedQuiz is { LeftAfterFailure: true };
        GameObject.Destroy(_quiz);
        _quiz = null;
        // The server could not be reached: the quiz is still open there, so it is offered again.
        if (failed && IsAlive)
            Check();
    }

    /// <summary>The wheel's option for the prize (with its icon), or one made from the server's id.</summary>
    private WheelOption OptionFor(QuizStatusResponse status)
    {
        if (ServerSettings.WheelOptions is { } options)
        {
            foreach (var option in options)
            {
                if (option is not null && option.id == status.prizeId)
                {
                    option.Icon ??= _prizeIcons?.GetPrizeIcon(option.spriteName);
                    return option;
                }
            }
        }
        return new WheelOption { id = status.prizeId ?? "", spriteName = status.prizeId ?? "", Icon = _prizeIcons?.GetPrizeIcon(status.prizeId) };
    }
}
