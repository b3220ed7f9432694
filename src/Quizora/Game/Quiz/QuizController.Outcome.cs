using Quizora.Engine.Scheduling;
using Tolva;
using Tolva.Wallet;
using Tolva.Wallet.Responses;

namespace Quizora.Game;

/// <summary>
/// When the game cannot tell how a start or an answer went (no reply, an error, a reply that makes no sense), it
/// asks the server what became of the prize and goes on from there; a paid prize always ends on the success screen,
/// also when the wallet is slow to show it.
/// </summary>
public sealed partial class QuizController
{
    public const int StatusAttempts = 3;
    public const float StatusRetrySeconds = 2f;
    public const int MaxResumes = 2;
    public const int WalletAttempts = 3;
    public const float WalletAnswerSeconds = 6f;
    public const float WalletRetrySeconds = 1.5f;
    public const string QuizOverNotice = "This quiz has ended, so its prize can no longer be played. Spin again for a new one!";
    public const string WalletLateNote = "Your prize is paid. Your wallet will show it as soon as it connects.";

    private GameTask? _findingOut;
    private GameTask? _walletWait;
    private Action<BaseResponse?, string?>? _walletAnswered;
    private Action<bool>? _walletSwitched;
    private int _resumes;

    /// <summary>True once the server has paid this quiz's prize: leaving can no longer lose it.</summary>
    public bool PrizeIsPaid { get; private set; }

    /// <summary>True from the wallet refresh of a won quiz until the wallet has answered or the retries are spent.</summary>
    public bool WaitingForWallet => _walletWait?.IsRunning == true;

    /// <summary>True while the game asks the server what became of the prize.</summary>
    public bool FindingOutOutcome => _findingOut?.IsRunning == true;

    private void FindOutOutcome()
    {
        if (_left || !IsAlive)
            return;
        _questionStarted = false;
        _questionOnScreen = false;
        StopTask(_questionTask);
        _quizScreen?.AnswerClicked();
        TolvaCommon.ShowLoading();
        StopTask(_findingOut);
        _findingOut = StartTask(AskStatus());
    }

    private IEnumerator<Wait> AskStatus()
    {
        for (var attempt = 0; attempt < StatusAttempts; attempt++)
        {
            if (attempt > 0)
                yield return Wait.Seconds(StatusRetrySeconds * attempt);
            var answered = false;
            string? error = null;
            QuizStatusResponse? status = null;
            TolvaCommon.CallServer<QuizStatusResponse>(ServerRequestType.AWS, startQuizFunctionName,
                new QuizStartPayload { op = QuizStartPayload.StatusOp }, (e, r) =>
                {
                    error = e;
                    status = r;
                    answered = true;
                });
            yield return Wait.Until(() => answered);
            if (string.IsNullOrEmpty(error) && status?.state is { Length: > 0 })
            {
                Settle(status);
                yield break;
            }
            Tolva.Debug.Log("Quiz status not known: " + (error ?? "no state"), LogLevel.Warning);
        }
        FailAndLeave();
    }

    private void Settle(QuizStatusResponse status)
    {
        TolvaCommon.HideLoading();
        switch (status.state)
        {
            case QuizStatusResponse.Paid:
                if (status.amount > 0)
                    ServerSettings.Outcomes.PlayFor(new SpinOutcome(status.prizeId ?? ServerSettings.Outcomes.ThisSpin?.Id, (int)status.amount));
                if (TotalQuestions <= 0)
                    TotalQuestions = status.quizQuestionCount;
                correctAnswers = TotalQuestions;
                Progress?.UpdateProgress(TotalQuestions, TotalQuestions, false);
                PrizePaid();
                break;
            // A failed run resumes too: the server says it failed, and the continue screen comes back.
            case QuizStatusResponse.Open or QuizStatusResponse.Failed when _resumes < MaxResumes:
                _resumes++;
                TolvaCommon.ShowLoading();
                TolvaCommon.CallServer<QuizStartedResponse>(ServerRequestType.AWS, startQuizFunctionName,
                    new QuizStartPayload { op = QuizStartPayload.ResumeOp }, StartQuizResponse);
                break;
            case QuizStatusResponse.Open or QuizStatusResponse.Failed or QuizStatusResponse.Ready:
                // The prize is still there to play for; the prize screen offers the quiz again.
                FailAndLeave();
                break;
            default:
                FailAndLeave(QuizOverNotice, prizeStillPlayable: false);
                break;
        }
    }

    /// <summary>The server has credited the prize: the wallet is refreshed so the coins fly in, then the success screen opens.</summary>
    private void PrizePaid()
    {
        PrizeIsPaid = true;
        _questionStarted = false;
        _questionOnScreen = false;
        Event.SetWalletJuiceStartPosition.Raise(_quizScreen?.GetRectForAnswer(_answer), -1f);
        StopTask(_walletWait);
        _walletWait = StartTask(RefreshWalletThenSucceed());
    }

    private IEnumerator<Wait> RefreshWalletThenSucceed()
    {
        var answered = false;
        for (var attempt = 0; attempt < WalletAttempts && !answered; attempt++)
        {
            if (attempt > 0)
                yield return Wait.Seconds(WalletRetrySeconds);
            var failed = false;
            StopListeningToWallet();
            _walletAnswered = (_, _) => answered = true;
            // A failed or inactive wallet answer switches the wallet off, and raises nothing else.
            _walletSwitched = enabled => failed |= !enabled;
            Event.OnServerResponse += _walletAnswered;
            TolvaWalletController.OnWalletEnabled += _walletSwitched;
            Event.RefreshWallet.Raise();
            var giveUpAt = Time.TimeAsDouble + WalletAnswerSeconds;
            yield return Wait.Until(() => answered || failed || Time.TimeAsDouble >= giveUpAt);
        }
        StopListeningToWallet();
        if (!answered)
            Tolva.Debug.Log("The wallet did not answer after a paid quiz; the success screen says so", LogLevel.Warning);
        TolvaEvents.RecordTransition("Quiz_Complete");
        _successScreen?.GetComponent<QuizCompleted>()?.SetNote(answered ? null : WalletLateNote);
        _successScreen?.SetActive(true);
    }

    private void StopListeningToWallet()
    {
        if (_walletAnswered is not null)
            Event.OnServerResponse -= _walletAnswered;
        if (_walletSwitched is not null)
            TolvaWalletController.OnWalletEnabled -= _walletSwitched;
        _walletAnswered = null;
        _walletSwitched = null;
    }

    private void StopFindingOut()
    {
        StopTask(_findingOut);
        StopTask(_walletWait);
        StopListeningToWallet();
    }
}
