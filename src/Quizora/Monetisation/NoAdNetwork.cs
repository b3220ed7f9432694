namespace Quizora.Monetisation;

/// <summary>A network that never fills: nothing is ever ready, so every caller takes its no-ad path.</summary>
public sealed class NoAdNetwork : IAdNetwork
{
    public int LoadRequests { get; private set; }

    public bool IsRewardedReady => false;

    public bool IsInterstitialReady => false;

    public void LoadRewarded() => LoadRequests++;

    public void LoadInterstitial() => LoadRequests++;

    public void ShowRewarded(Action rewarded, Action failed) => failed();

    public void ShowInterstitial(Action closed, Action failed) => failed();
}
