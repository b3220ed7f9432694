using Quizora.Engine.Objects;
using Quizora.Monetisation;

namespace Quizora.Game;

public sealed partial class Spinner
{
    /// <summary>More spins for a rewarded video; without one ready the press only starts ad loading.</summary>
    public void WatchToGainMoreSpins()
    {
        var ads = AdController.instance;
        var loaded = ads?.IsARewardVideoLoaded() ?? false;
        Tolva.Debug.Log("WatchToGainMoreSpins. IsARewardVideoLoaded: " + Bool(loaded), Tolva.LogLevel.Message);
        if (loaded)
            ads!.ShowRewardedVideo(GainMoreSpins, null, "More_Spins");
        else
            ads?.loadAds();
    }

    /// <summary>
    /// After a finished video: the server granted the spins when the ad network recorded the reward, so the game
    /// asks for the allowance and shows it, adding nothing itself.
    /// </summary>
    public void GainMoreSpins() => GainMoreSpins(null);

    /// <summary>
    /// <paramref name="then"/> goes on only once the server's count has come: before it, the count still reads 0,
    /// and spinning again would ask for yet another video. Without it the notice offers to ask again.
    /// </summary>
    private void GainMoreSpins(Action? then)
    {
        Tolva.Debug.Log("GainMoreSpins", Tolva.LogLevel.Message);
        ServerSettings.RequestAllowance(allowance =>
        {
            if (!IsAlive || then is null)
                return;
            if (allowance is not null)
                then();
            else
                SpinNotice?.Show(UnreachedTitle, UnreachedBody, retry: () => GainMoreSpins(then));
        });
    }

    /// <summary>The prize screen's spin-again button.</summary>
    public void SpinAgainCheck()
    {
        var ads = AdController.instance;
        if (TotalSpinsLeft <= 0)
        {
            if (ads?.IsARewardVideoLoaded() == true)
                ads.ShowRewardedVideo(() => GainMoreSpins(SpinAgain), null, "Spinner");
            else
                ads?.loadAds();
            return;
        }
        if (ServerSettings.adSettings?.interAfterSpinAgain == true && ads?.IsAnInterstitialLoaded() == true)
        {
            ads.ShowInterstitial(SpinAgain, SpinAgain, "Spin_Again");
            return;
        }
        SpinAgain();
    }

    public void SpinAgain() => _lobbyUi?.BackToWheel(null);

    /// <summary>A reshuffled wheel of six prizes for a rewarded video.</summary>
    public void WatchToShuffle()
    {
        var ads = AdController.instance;
        if (ads?.IsARewardVideoLoaded() == true)
            ads.ShowRewardedVideo(() => _wheel?.ShuffleWheel(GetRandomPrizes()), null, "Shuffle");
        else
            ads?.loadAds();
    }

    /// <summary>The prize screen's quiz button.</summary>
    public void GoToQuiz()
    {
        Live.OnQuizStarted?.Invoke();
        if (_quizTemplate is null)
        {
            Tolva.Debug.Log("This build has no quiz screen yet: the prize stays on screen", Tolva.LogLevel.Warning);
            return;
        }
        _quizController = GameObject.Instantiate(_quizTemplate, Transform.Root);
        // Right above the lobby: the wallet's badge and the loading indicator stay over the quiz.
        if (Transform.Parent == Transform.Root)
            _quizController.Transform.SetSiblingIndex(Transform.GetSiblingIndex() + 1);
        _quizController.GetComponentInChildren<QuizController>()?.StartQuiz(_currentWheelOption);
    }

    public void QuizFinished()
    {
        var failed = _quizController?.GetComponentInChildren<QuizController>(includeInactive: true) is { LeftAfterFailure: true };
        Live.OnGoingToReturnToLobby?.Invoke();
        _lobbyUi?.ResetScreen();
        if (_quizController is not null)
            GameObject.Destroy(_quizController);
        _quizController = null;
        Live.OnReturnToLobby?.Invoke();
        // The server could not start or take the quiz, so the prize is still there to play for: back on its screen,
        // the player can try again instead of losing it to the next spin.
        if (failed && _currentWheelOption is { IsEmpty: false } prize)
            _lobbyUi?.SpinFinished(prize, prize.Icon, TotalSpinsLeft == 0);
    }
}
