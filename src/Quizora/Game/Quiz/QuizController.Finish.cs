using Quizora.Engine.Scheduling;
using Quizora.Monetisation;
using Tolva;
using Tolva.Wallet;
using Tolva.Wallet.Responses;

namespace Quizora.Game;

public sealed partial class QuizController
{
    public const string ContinueRefusedNotice = "Your video could not be confirmed, so the quiz cannot go on yet. Try again or leave.";

    private bool _left;

    /// <summary>Whether the server still allows a continue of the failed run (it said so with the miss).</summary>
    private bool _canContinue = true;

    /// <summary>True while the server is asked to continue the run after a video.</summary>
    private bool _continuing;

    /// <summary>True once the player has chosen to leave a failed run: its close is on its way.</summary>
    private bool _leavingFailed;

    /// <summary>True while the server is asked to continue the run after a video.</summary>
    public bool AskingToContinue => _continuing;

    public IEnumerator<Wait> FinishQuiz(float amountWon)
    {
        yield return Wait.Seconds(0.5f);
        if (correctAnswers >= TotalQuestions)
        {
            if (amountWon > 0f)
                PrizePaid();
            else
                // Every answer right and nothing credited by this one: paid before, or not at all. The server says.
                FindOutOutcome();
            yield break;
        }
        yield return Wait.Seconds(0.5f);
        _continueScreen?.SetCanContinue(_canContinue);
        _continueScreen?.ShowScreen(endWheelOption, correctAnswers, TotalQuestions, WatchAdToContinue, WatchAdAndLeave);
    }

    /// <summary>Starts a timed sequence that shows an interstitial after <paramref name="delay"/> seconds, or goes on without one.</summary>
    public IEnumerator<Wait> ServeInterDelayed(float delay, Action success, Action fail, string location)
    {
        yield return Wait.Seconds(delay);
        var ads = AdController.instance;
        if (ads?.IsAnInterstitialLoaded() == true)
            ads.ShowInterstitial(success, fail, location);
        else
            success();
    }

    public void WatchAdToContinue()
    {
        if (_continuing || _leavingFailed || !_canContinue)
            return;
        var ads = AdController.instance;
        if (ads?.IsARewardVideoLoaded() == true)
            ads.ShowRewardedVideo(AskToContinue, null, "Play_On");
        else
            ads?.loadAds();
    }

    /// <summary>
    /// The video has been paid, which the house network has recorded on the server: the server, not the game,
    /// decides whether the run goes on, and sends the question to go on with.
    /// </summary>
    private void AskToContinue()
    {
        if (!IsAlive || _left || _leavingFailed || _continuing)
            return;
        _continuing = true;
        _continueScreen?.SetBusy(true);
        TolvaCommon.ShowLoading();
        TolvaCommon.CallServer<QuizStartedResponse>(ServerRequestType.AWS, startQuizFunctionName,
            new QuizStartPayload { op = QuizStartPayload.ContinueOp }, ContinueReply);
    }

    private void ContinueReply(string? error, QuizStartedResponse? response)
    {
        if (!IsAlive || _left || _leavingFailed)
        {
            _continuing = false;
            TolvaCommon.HideLoading();
            return;
        }
        if (!string.IsNullOrEmpty(error) || response?.nextQuestion?.answers is not { Length: > 0 })
        {
            Tolva.Debug.Log("The quiz was not continued: " + (string.IsNullOrEmpty(error) ? "no question in the answer" : error), LogLevel.Warning);
            // The continue may have gone through and only its answer been lost, or the run may be past continuing:
            // the server says which, so that keep playing is never offered for a video that cannot help.
            TolvaCommon.CallServer<QuizStatusResponse>(ServerRequestType.AWS, startQuizFunctionName,
                new QuizStartPayload { op = QuizStartPayload.StatusOp }, ContinueStatusReply);
            return;
        }
        EndContinuing();
        GoOnWith(response);
    }

    private void ContinueStatusReply(string? error, QuizStatusResponse? status)
    {
        if (!IsAlive || _left || _leavingFailed)
        {
            _continuing = false;
            TolvaCommon.HideLoading();
            return;
        }
        switch (string.IsNullOrEmpty(error) ? status?.state : null)
        {
            case QuizStatusResponse.Open:
                // Continued, with its answer lost: the question it started, with the time it has left.
                TolvaCommon.CallServer<QuizStartedResponse>(ServerRequestType.AWS, startQuizFunctionName,
                    new QuizStartPayload { op = QuizStartPayload.ResumeOp }, ContinueResumeReply);
                break;
            case QuizStatusResponse.Failed:
                EndContinuing();
                ShowNotContinued(status!.canContinue);
                break;
            case null:
                Tolva.Debug.Log("The quiz's state after a continue is not known: " + (error ?? "no state"), LogLevel.Warning);
                EndContinuing();
                ShowNotContinued(canContinue: true);
                break;
            default:
                // Paid, closed or gone: there is no run to continue; what became of the prize decides the way out.
                EndContinuing();
                _continueScreen?.CloseScreen(goLeft: false);
                Settle(status!);
                break;
        }
    }

    private void ContinueResumeReply(string? error, QuizStartedResponse? response)
    {
        if (!IsAlive || _left || _leavingFailed)
        {
            _continuing = false;
            TolvaCommon.HideLoading();
            return;
        }
        EndContinuing();
        if (string.IsNullOrEmpty(error) && response?.nextQuestion?.answers is { Length: > 0 })
        {
            GoOnWith(response);
            return;
        }
        // The question's time ran out before it could be shown, or the server could not be asked.
        Tolva.Debug.Log("The continued quiz could not be resumed: " + (error ?? "no question in the answer"), LogLevel.Warning);
        ShowNotContinued(string.IsNullOrEmpty(error) && response is { failed: true } ? response.canContinue : true);
    }

    private void EndContinuing()
    {
        _continuing = false;
        TolvaCommon.HideLoading();
        _continueScreen?.SetBusy(false);
    }

    /// <summary>
    /// The continue screen stays: saying the video could not be confirmed while another may still go on, or offering
    /// leaving only once the run can no longer be continued.
    /// </summary>
    private void ShowNotContinued(bool canContinue)
    {
        _canContinue = canContinue;
        if (canContinue)
            _continueScreen?.ShowRefusal(ContinueRefusedNotice);
        else
            _continueScreen?.ShowNoContinue();
    }

    private void GoOnWith(QuizStartedResponse response)
    {
        nextQuestion = response.nextQuestion;
        // The continued question runs on the normal clock, which the server has just started.
        _resumedSeconds = response.secondsLeft > 0 ? (float)response.secondsLeft : 0f;
        Continue();
    }

    /// <summary>Back to the question at the same progress, with the fresh question the server sent for the continue.</summary>
    public void Continue()
    {
        if (!IsAlive || nextQuestion is null)
            return;
        _continueScreen?.CloseScreen(goLeft: true);
        _quizScreen?.SlideScreen(fromLeft: false);
        StartQuestion(ContinueQuestionDelay);
    }

    /// <summary>
    /// Leaves a failed run: the quiz is closed on the server first, as the close button does, so that the prize is
    /// given up there too; then the interstitial, when one is due.
    /// </summary>
    public void WatchAdAndLeave()
    {
        if (_left || _leavingFailed)
            return;
        _leavingFailed = true;
        _continueScreen?.SetBusy(true);
        TolvaCommon.ShowLoading();
        var payload = new AnswerQuestionPayload { answer = "", prizeId = PrizeId(endWheelOption) ?? "", questionId = nextQuestion?.id ?? _answeredQuestionId };
        payload.walletAddress = Tolva.Wallet.NFT.Events.GetWalletAddress?.Invoke() ?? payload.walletAddress;
        TolvaCommon.CallServer<AnswerQuestionResponse>(ServerRequestType.AWS, questionAnsweredFunctionName, payload, (error, _) =>
        {
            TolvaCommon.HideLoading();
            if (!string.IsNullOrEmpty(error))
                Tolva.Debug.Log("Closing the failed quiz: " + error, LogLevel.Warning);
            if (IsAlive)
                LeaveWithAd();
        });
    }

    private void LeaveWithAd()
    {
        var ads = AdController.instance;
        if (ServerSettings.adSettings?.interAfterNotContinuing != true)
        {
            Leave();
            return;
        }
        if (ads?.IsAnInterstitialLoaded() == true)
        {
            ads.ShowInterstitial(Leave, Leave, "Failed_Quiz_Leave");
            return;
        }
        ads?.loadAds();
        Leave();
    }

    /// <summary>
    /// The close button. A paid prize is safe, so it just leaves; otherwise it asks once whether to leave the prize,
    /// and leaving gives a question on screen up on the server. While a reply or the outcome is awaited there is
    /// nothing to give up: the server keeps the quiz, and the next start offers it again.
    /// </summary>
    public void Close()
    {
        if (_left)
            return;
        if (PrizeIsPaid)
        {
            _quizScreen?.CloseScreen();
            Leave();
            return;
        }
        if (LeaveDialog is not null)
            LeaveDialog.Ask(ServerSettings.CurrentWinAmount, GiveUp);
        else
            GiveUp();
    }

    private void GiveUp()
    {
        if (_left || !IsAlive)
            return;
        // With an answer on its way, the outcome being asked for or the server out of reach, there is nothing
        // to wait for: the server keeps what it decided, and the next start offers an open quiz again.
        if (_waitingForReply || _failing || FindingOutOutcome || WaitingForWallet)
        {
            StopFindingOut();
            TolvaCommon.HideLoading();
            Leave();
            return;
        }
        _questionOnScreen = false;
        _questionStarted = false;
        StopTask(_questionTask);
        TolvaCommon.ShowLoading();
        _quizScreen?.AnswerClicked();
        _questionStarted = false;
        _waitingForReply = true;
        var payload = new AnswerQuestionPayload { answer = "", prizeId = PrizeId(endWheelOption) ?? "", questionId = nextQuestion?.id ?? _answeredQuestionId };
        payload.walletAddress = Tolva.Wallet.NFT.Events.GetWalletAddress?.Invoke() ?? payload.walletAddress;
        TolvaCommon.CallServer<AnswerQuestionResponse>(ServerRequestType.AWS, questionAnsweredFunctionName, payload, CloseReply);
    }

    private void CloseReply(string? error, AnswerQuestionResponse? response)
    {
        _waitingForReply = false;
        TolvaCommon.HideLoading();
        if (!IsAlive)
            return;
        var ads = AdController.instance;
        if (ServerSettings.adSettings?.interAfterCloseQuestion == true && ads?.IsAnInterstitialLoaded() == true)
            ads.ShowInterstitial(Leave, Leave, "Close_Question");
        else
            Leave();
    }

    /// <summary>Leaves the quiz for the lobby, which then destroys the quiz screen.</summary>
    public void Leave()
    {
        // Ad callbacks and a late reply can all arrive after the player has gone.
        if (_left || !IsAlive)
            return;
        _left = true;
        StopFindingOut();
        LeaveDialog?.Hide();
        TolvaEvents.RecordTransition("Lobby");
        Live.OnGoingToLeave?.Invoke();
        TolvaEvents.RecordEvent("Quiz", "Quiz_Finished", ServerSettings.CurrentWinAmount, PrizeId(endWheelOption));
        Live.QuizFinished?.Invoke();
    }

    private void OnSuccessScreenClosed()
    {
        QuizCompleted.OnQuizSuccessClosed -= _successClosed;
        _quizScreen?.CloseScreen();
        Leave();
    }

    /// <summary>For the boost screen; the continue screen of this game sends its boost button to leaving.</summary>
    public void GoToBoostScreen()
    {
        _continueScreen?.CloseScreen(goLeft: false);
        _endScreen?.SetScreen(endWheelOption?.Icon, _tickets, BoostTickets, Leave);
    }

    public void BoostTickets()
    {
        var ads = AdController.instance;
        if (ads?.IsARewardVideoLoaded() == true)
            ads.ShowRewardedVideo(OnBoostSuccess, null, "Ticket_Boost");
        else
            ads?.loadAds();
    }

    public void OnBoostSuccess()
    {
        _tickets *= 5;
        TolvaCommon.HideLoading();
        var sum = _tickets + _carryOverTickets;
        if (sum <= 0)
            return;
        Prefs.Store.SetInt(EnteredDrawKey, 1);
        TolvaEvents.RecordEvent("Quiz", "Draw_Entered", sum, PrizeId(endWheelOption));
    }

    /// <summary>Does nothing.</summary>
    public void UnlockAndFinish() { }
}
