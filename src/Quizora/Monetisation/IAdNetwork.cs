namespace Quizora.Monetisation;

/// <summary>The advertising network behind <see cref="AdController"/>: readiness, loading and showing.</summary>
public interface IAdNetwork
{
    bool IsRewardedReady { get; }

    bool IsInterstitialReady { get; }

    void LoadRewarded();

    void LoadInterstitial();

    /// <summary><paramref name="rewarded"/> runs when the video pays out, <paramref name="failed"/> when it cannot show; closing early runs neither.</summary>
    void ShowRewarded(Action rewarded, Action failed);

    /// <summary><paramref name="closed"/> runs when it has been shown and closed, <paramref name="failed"/> when it cannot show.</summary>
    void ShowInterstitial(Action closed, Action failed);
}
